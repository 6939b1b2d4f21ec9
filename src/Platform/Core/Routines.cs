using System.Collections;

namespace Platform.Core;

/// <summary>Wait for scaled seconds; freezes while the time scale is 0. Instances are immutable and can be cached.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Wait for real seconds, ignoring the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resume on the first frame the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>Resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>Identifies a started routine; stale handles are harmless.</summary>
public readonly record struct RoutineHandle(int Id)
{
    public bool IsValid => Id != 0;
}

/// <summary>
/// Runs IEnumerator routines once per frame after Update. Yield null (one frame), a
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>,
/// <see cref="WaitWhile"/>, a nested IEnumerator or a <see cref="RoutineHandle"/> to wait for another routine.
/// </summary>
public sealed class RoutineScheduler
{
    sealed class Routine
    {
        public int Id;
        public Component? Owner;
        public readonly Stack<IEnumerator> Stack = new();
        public double WaitUntilTime;
        public bool WaitRealtime;
        public object? Waiting;      // WaitUntil / WaitWhile / RoutineHandle
        public bool Done;
        public int StartedFrame;
    }

    sealed class Delayed
    {
        public Component Owner = null!;
        public string Name = "";
        public Action Action = null!;
        public double At;
        public bool Cancelled;
    }

    readonly World _world;
    readonly List<Routine> _running = new();
    readonly List<Routine> _added = new();
    readonly Stack<Routine> _pool = new();
    readonly List<Delayed> _delayed = new();
    readonly Dictionary<int, Routine> _byId = new();
    int _nextId;

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _running.Count + _added.Count;

    public RoutineHandle Start(Component? owner, IEnumerator routine)
    {
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.Id = ++_nextId; r.Owner = owner; r.Done = false; r.Waiting = null; r.WaitUntilTime = 0; r.WaitRealtime = false;
        r.StartedFrame = _world.Clock.FrameCount;
        r.Stack.Clear();
        r.Stack.Push(routine);
        _byId[r.Id] = r;
        // Like the engine we model: a routine runs to its first yield immediately.
        Advance(r);
        if (!r.Done) _added.Add(r); else Recycle(r);
        return new RoutineHandle(r.Id);
    }

    public bool IsRunning(RoutineHandle h) => h.IsValid && _byId.TryGetValue(h.Id, out var r) && !r.Done;

    public void Stop(RoutineHandle h)
    {
        if (h.IsValid && _byId.TryGetValue(h.Id, out var r)) r.Done = true;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _running) if (r.Owner == owner) r.Done = true;
        foreach (var r in _added) if (r.Owner == owner) r.Done = true;
        foreach (var d in _delayed) if (d.Owner == owner) d.Cancelled = true;
    }

    public void Invoke(Component owner, string name, Action action, float delay)
        => _delayed.Add(new Delayed { Owner = owner, Name = name, Action = action, At = _world.Clock.Time + Math.Max(0f, delay) });

    public void CancelInvoke(Component owner, string? name)
    {
        foreach (var d in _delayed) if (d.Owner == owner && (name == null || d.Name == name)) d.Cancelled = true;
    }

    public bool IsInvoking(Component owner, string name)
    {
        foreach (var d in _delayed) if (!d.Cancelled && d.Owner == owner && d.Name == name) return true;
        return false;
    }

    internal void Tick()
    {
        if (_added.Count > 0) { _running.AddRange(_added); _added.Clear(); }
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Done) continue;
            if (r.Owner != null && (r.Owner.IsDestroyed || !r.Owner.IsActiveAndEnabled)) { r.Done = true; continue; }
            if (r.StartedFrame == _world.Clock.FrameCount) continue; // started this frame: resumes next frame
            if (!Ready(r)) continue;
            r.Waiting = null;
            Advance(r);
        }
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Done) Recycle(r); else _running[w++] = r;
        }
        _running.RemoveRange(w, _running.Count - w);

        if (_delayed.Count > 0)
        {
            double now = _world.Clock.Time;
            for (int i = 0; i < _delayed.Count; i++)
            {
                var d = _delayed[i];
                if (d.Cancelled || d.At > now) continue;
                d.Cancelled = true;
                if (d.Owner.IsDestroyed) continue;
                try { d.Action(); } catch (Exception e) { _world.Log.Error($"Delayed call '{d.Name}' threw: {e}"); }
            }
            _delayed.RemoveAll(static d => d.Cancelled);
        }
    }

    bool Ready(Routine r)
    {
        switch (r.Waiting)
        {
            case WaitUntil wu: return wu.Condition();
            case WaitWhile ww: return !ww.Condition();
            case RoutineHandle h: return !IsRunning(h);
        }
        var now = r.WaitRealtime ? _world.Clock.UnscaledTime : _world.Clock.Time;
        return now >= r.WaitUntilTime - 1e-9;
    }

    void Advance(Routine r)
    {
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _world.Log.Error($"Routine of {r.Owner?.GetType().Name ?? "world"} threw: {e}");
                r.Done = true; return;
            }
            if (r.Done) return; // stopped from inside
            if (!moved) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: r.WaitUntilTime = 0; r.WaitRealtime = false; return;
                case WaitForSeconds ws: r.WaitRealtime = false; r.WaitUntilTime = _world.Clock.Time + ws.Seconds; return;
                case WaitForSecondsRealtime wr: r.WaitRealtime = true; r.WaitUntilTime = _world.Clock.UnscaledTime + wr.Seconds; return;
                case WaitUntil wu: if (wu.Condition()) continue; r.Waiting = wu; return;
                case WaitWhile ww: if (!ww.Condition()) continue; r.Waiting = ww; return;
                case RoutineHandle h: if (!IsRunning(h)) continue; r.Waiting = h; return;
                case IEnumerator nested: r.Stack.Push(nested); continue;
                default: r.WaitUntilTime = 0; return; // unknown yields wait one frame
            }
        }
        r.Done = true;
    }

    void Recycle(Routine r)
    {
        _byId.Remove(r.Id);
        r.Owner = null; r.Waiting = null; r.Stack.Clear();
        _pool.Push(r);
    }
}
