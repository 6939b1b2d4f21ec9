using System.Collections;
using System.Collections.Concurrent;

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

/// <summary>Resume after the frame's late systems (drawing) have run: the moment to capture the frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Anything a routine can wait on: it resumes once <see cref="KeepWaiting"/> turns false.</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

/// <summary>Identifies a started routine; stale handles are harmless.</summary>
public readonly record struct RoutineHandle(int Id)
{
    public bool IsValid => Id != 0;
}

/// <summary>
/// Cached wait objects, one per duration, so routines that wait the same fixed time do not allocate.
/// Durations taken from data should use a fresh <see cref="WaitForSeconds"/> instead of filling the cache.
/// </summary>
public static class Waits
{
    static readonly ConcurrentDictionary<float, WaitForSeconds> s_scaled = new();
    static readonly ConcurrentDictionary<float, WaitForSecondsRealtime> s_real = new();

    /// <summary>The shared wait for exactly <paramref name="seconds"/> scaled seconds.</summary>
    public static WaitForSeconds Seconds(float seconds) => s_scaled.GetOrAdd(seconds, static s => new WaitForSeconds(s));
    /// <summary>The shared wait for exactly <paramref name="seconds"/> real seconds.</summary>
    public static WaitForSecondsRealtime Realtime(float seconds) => s_real.GetOrAdd(seconds, static s => new WaitForSecondsRealtime(s));
    public static WaitForEndOfFrame EndOfFrame => WaitForEndOfFrame.Instance;
}

/// <summary>
/// Runs IEnumerator routines once per frame after Update. Yield null (one frame), a
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>,
/// <see cref="WaitWhile"/>, <see cref="WaitForEndOfFrame"/>, an <see cref="IRoutineWait"/> (scene loads, tweens),
/// a nested IEnumerator or a <see cref="RoutineHandle"/> to wait for another routine.
/// A routine runs to its first yield when started. It stops when its owner is destroyed or leaves the active
/// hierarchy. Running routines allocate nothing per frame (the scheduler pools its records).
/// </summary>
public sealed class RoutineScheduler
{
    enum WaitKind : byte { Frame, Scaled, Realtime, Until, While, Handle, Custom, EndOfFrame }

    sealed class Routine
    {
        public int Id;
        public Component? Owner;
        public readonly Stack<IEnumerator> Stack = new();
        public WaitKind Kind;
        public double WaitUntilTime;
        public object? Waiting;      // WaitUntil / WaitWhile / IRoutineWait
        public int WaitingFor;       // routine id for handle waits
        public bool Done;
        public int StartedFrame;
    }

    sealed class Delayed
    {
        public Component Owner = null!;
        public string Name = "";
        public Action Action = null!;
        public double At;
        public float Interval;       // > 0 repeats
        public bool Realtime;
        public bool Cancelled;
    }

    readonly World _world;
    readonly List<Routine> _running = new();
    readonly List<Routine> _added = new();
    readonly Stack<Routine> _pool = new();
    readonly List<Delayed> _delayed = new();
    readonly List<Delayed> _delayedAdded = new();
    readonly Stack<Delayed> _delayedPool = new();
    readonly Dictionary<int, Routine> _byId = new();
    int _nextId;
    bool _ticking;
    int _endOfFrameWaiters;

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>Routines running now.</summary>
    public int Count { get { int n = 0; foreach (var r in _running) if (!r.Done) n++; foreach (var r in _added) if (!r.Done) n++; return n; } }

    public RoutineHandle Start(Component? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner != null && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            _world.Log.Warning($"Routine not started: '{owner.GameObject?.Name}' is inactive or destroyed.");
            return default;
        }
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.Id = ++_nextId; r.Owner = owner; r.Done = false; r.Waiting = null; r.WaitUntilTime = 0; r.Kind = WaitKind.Frame;
        r.StartedFrame = _world.Clock.FrameCount;
        r.Stack.Clear();
        r.Stack.Push(routine);
        _byId[r.Id] = r;
        if (owner != null) owner._routineCount++;
        int id = r.Id;
        Advance(r);
        if (!r.Done) _added.Add(r); else Recycle(r);
        return new RoutineHandle(id);
    }

    public bool IsRunning(RoutineHandle h)
        => h.IsValid && _byId.TryGetValue(h.Id, out var r) && !r.Done && (r.Owner == null || (!r.Owner.IsDestroyed && r.Owner.GameObject.ActiveInHierarchy));

    public void Stop(RoutineHandle h)
    {
        if (h.IsValid && _byId.TryGetValue(h.Id, out var r)) Finish(r);
    }

    /// <summary>Stops every routine owned by the component (its delayed calls stay; see <see cref="CancelInvoke"/>).</summary>
    public void StopAll(Component owner)
    {
        if (owner._routineCount == 0) return;
        foreach (var r in _running) if (r.Owner == owner) Finish(r);
        foreach (var r in _added) if (r.Owner == owner) Finish(r);
    }

    void Finish(Routine r)
    {
        if (r.Done) return;
        r.Done = true;
        if (r.Owner != null) { r.Owner._routineCount--; }
        r.Owner = null;
        if (r.Kind == WaitKind.EndOfFrame) _endOfFrameWaiters--;
        r.Kind = WaitKind.Frame;
    }

    // ---- delayed calls ------------------------------------------------------------------
    public void Invoke(Component owner, string name, Action action, float delay) => Invoke(owner, name, action, delay, false);

    public void Invoke(Component owner, string name, Action action, float delay, bool ignoreTimeScale)
        => AddDelayed(owner, name, action, delay, 0f, ignoreTimeScale);

    public void InvokeRepeating(Component owner, string name, Action action, float delay, float interval)
        => AddDelayed(owner, name, action, delay, Math.Max(interval, 1e-4f), false);

    void AddDelayed(Component owner, string name, Action action, float delay, float interval, bool realtime)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(action);
        if (owner.IsDestroyed) return;
        var d = _delayedPool.Count > 0 ? _delayedPool.Pop() : new Delayed();
        d.Owner = owner; d.Name = name ?? ""; d.Action = action; d.Interval = interval; d.Realtime = realtime; d.Cancelled = false;
        d.At = Now(realtime) + Math.Max(0f, delay);
        (_ticking ? _delayedAdded : _delayed).Add(d);
    }

    double Now(bool realtime) => realtime ? _world.Clock.UnscaledTime : _world.Clock.Time;

    /// <summary>Cancels the owner's delayed calls of that name, or all of them when <paramref name="name"/> is null.</summary>
    public void CancelInvoke(Component owner, string? name)
    {
        foreach (var d in _delayed) if (d.Owner == owner && (name == null || d.Name == name)) d.Cancelled = true;
        foreach (var d in _delayedAdded) if (d.Owner == owner && (name == null || d.Name == name)) d.Cancelled = true;
    }

    public bool IsInvoking(Component owner, string name)
    {
        if (owner.IsDestroyed) return false;
        foreach (var d in _delayed) if (!d.Cancelled && d.Owner == owner && d.Name == name) return true;
        foreach (var d in _delayedAdded) if (!d.Cancelled && d.Owner == owner && d.Name == name) return true;
        return false;
    }

    // ---- ticking ------------------------------------------------------------------------
    internal void Tick()
    {
        _ticking = true;
        try
        {
            if (_added.Count > 0) { _running.AddRange(_added); _added.Clear(); }
            int frame = _world.Clock.FrameCount;
            // Routines started during this pass land in _added and resume next frame.
            for (int i = 0; i < _running.Count; i++)
            {
                var r = _running[i];
                if (r.Done) continue;
                if (r.Owner != null && (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy)) { Finish(r); continue; }
                if (r.StartedFrame == frame || r.Kind == WaitKind.EndOfFrame) continue;
                if (!Ready(r)) continue;
                r.Waiting = null;
                Advance(r);
            }
            Compact();
            TickDelayed();
        }
        finally { _ticking = false; }
    }

    /// <summary>Resumes routines that yielded <see cref="WaitForEndOfFrame"/>; runs after the late systems.</summary>
    internal void TickEndOfFrame()
    {
        if (_endOfFrameWaiters <= 0) return;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Done || r.Kind != WaitKind.EndOfFrame) continue;
            _endOfFrameWaiters--;
            r.Kind = WaitKind.Frame;
            if (r.Owner != null && (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy)) { Finish(r); continue; }
            Advance(r);
        }
        for (int i = 0; i < _added.Count; i++)
        {
            var r = _added[i];
            if (r.Done || r.Kind != WaitKind.EndOfFrame) continue;
            _endOfFrameWaiters--;
            r.Kind = WaitKind.Frame;
            Advance(r);
        }
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Done) Recycle(r); else _running[w++] = r;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    void TickDelayed()
    {
        if (_delayed.Count > 0)
        {
            for (int i = 0; i < _delayed.Count; i++)
            {
                var d = _delayed[i];
                if (d.Cancelled) continue;
                if (d.Owner.IsDestroyed) { d.Cancelled = true; continue; }
                if (d.At > Now(d.Realtime) + 1e-9) continue;
                if (d.Interval > 0f) d.At += d.Interval; else d.Cancelled = true;
                try { d.Action(); } catch (Exception e) { _world.Log.Error($"Delayed call '{d.Name}' threw: {e}"); }
            }
            int w = 0;
            for (int i = 0; i < _delayed.Count; i++)
            {
                var d = _delayed[i];
                if (d.Cancelled) { d.Owner = null!; d.Action = null!; _delayedPool.Push(d); }
                else _delayed[w++] = d;
            }
            if (w < _delayed.Count) _delayed.RemoveRange(w, _delayed.Count - w);
        }
        if (_delayedAdded.Count > 0) { _delayed.AddRange(_delayedAdded); _delayedAdded.Clear(); }
    }

    bool Ready(Routine r)
    {
        switch (r.Kind)
        {
            case WaitKind.Frame: return true;
            case WaitKind.Scaled: return _world.Clock.Time >= r.WaitUntilTime - 1e-9;
            case WaitKind.Realtime: return _world.Clock.UnscaledTime >= r.WaitUntilTime - 1e-9;
            case WaitKind.Until: return SafeCondition(((WaitUntil)r.Waiting!).Condition, true);
            case WaitKind.While: return !SafeCondition(((WaitWhile)r.Waiting!).Condition, false);
            case WaitKind.Handle: return !IsRunning(new RoutineHandle(r.WaitingFor));
            case WaitKind.Custom: return !((IRoutineWait)r.Waiting!).KeepWaiting;
            default: return true;
        }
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
                Finish(r); return;
            }
            if (r.Done) return; // stopped from inside
            if (!moved) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: r.Kind = WaitKind.Frame; return;
                case WaitForSeconds ws: r.Kind = WaitKind.Scaled; r.WaitUntilTime = _world.Clock.Time + ws.Seconds; return;
                case WaitForSecondsRealtime wr: r.Kind = WaitKind.Realtime; r.WaitUntilTime = _world.Clock.UnscaledTime + wr.Seconds; return;
                case WaitUntil wu: if (SafeCondition(wu.Condition, true)) continue; r.Kind = WaitKind.Until; r.Waiting = wu; return;
                case WaitWhile ww: if (!SafeCondition(ww.Condition, false)) continue; r.Kind = WaitKind.While; r.Waiting = ww; return;
                case WaitForEndOfFrame: r.Kind = WaitKind.EndOfFrame; _endOfFrameWaiters++; return;
                case RoutineHandle h: if (!IsRunning(h)) continue; r.Kind = WaitKind.Handle; r.WaitingFor = h.Id; return;
                case IRoutineWait cw: if (!cw.KeepWaiting) continue; r.Kind = WaitKind.Custom; r.Waiting = cw; return;
                case IEnumerator nested: r.Stack.Push(nested); continue;
                default: r.Kind = WaitKind.Frame; return; // unknown yields wait one frame
            }
        }
        Finish(r);
    }

    bool SafeCondition(Func<bool> condition, bool onError)
    {
        try { return condition(); }
        catch (Exception e) { _world.Log.Error($"Routine wait condition threw: {e}"); return onError; }
    }

    void Recycle(Routine r)
    {
        _byId.Remove(r.Id);
        r.Owner = null; r.Waiting = null; r.Stack.Clear();
        _pool.Push(r);
    }
}
