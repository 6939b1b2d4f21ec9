using System.Numerics;
using Platform.Core;

namespace Platform.Tweens;

/// <summary>
/// Runs the tweens of one world in its late tick (after LateUpdate, before drawing). Tweens advance with the
/// world's scaled time unless set to ignore the time scale. Finished and killed tweens go back to a pool, so
/// creating tweens in steady play and ticking them allocates nothing; handles to recycled tweens do nothing.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    readonly World _world;
    readonly List<TweenCore> _active = new();
    readonly List<TweenCore> _added = new();
    readonly Stack<TweenCore> _pool = new();
    int _seed;
    bool _ticking;

    public TweenSystem(World world) => _world = world;

    /// <summary>The tween system of a world, created and registered on first use.</summary>
    public static TweenSystem Of(World world)
    {
        var s = world.GetService<TweenSystem>();
        if (s != null) return s;
        s = new TweenSystem(world);
        world.SetService(s);
        world.AddSystem(s);
        return s;
    }

    /// <summary>Runs before the late systems that draw (input is -1000, drawing is later).</summary>
    public int Order => -500;

    /// <summary>What new tweens linked to an object do when it is switched off (destroyed always kills).</summary>
    public LinkBehaviour DefaultLinkBehaviour { get; set; } = LinkBehaviour.KillOnDestroy;

    /// <summary>Tweens and sequences alive at the top level (not counting those inside sequences).</summary>
    public int ActiveCount { get { int n = 0; foreach (var c in _active) if (!c.Killed && c.Parent == null) n++; foreach (var c in _added) if (!c.Killed && c.Parent == null) n++; return n; } }
    /// <summary>Pooled tween records ready for reuse.</summary>
    public int PooledCount => _pool.Count;

    internal void LogError(string m) => _world.Log.Error(m);
    internal void LogWarning(string m) => _world.Log.Warning(m);

    // ---- creation -------------------------------------------------------------------------
    internal TweenCore Rent(TweenKind kind)
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new TweenCore();
        int id = c.Id;
        c.Reset();
        c.Id = id + 1;
        c.System = this;
        c.Kind = kind;
        c.LinkBehaviour = DefaultLinkBehaviour;
        c.Seed = ++_seed;
        _added.Add(c);
        return c;
    }

    TweenCore NewTweener(float duration, int dims)
    {
        var c = Rent(TweenKind.Tweener);
        c.Duration = Math.Max(0f, duration);
        c.Dims = dims;
        return c;
    }

    public Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var c = NewTweener(duration, 1); c.GetF = getter; c.SetF = setter; c.End = new Vector4(end, 0, 0, 0);
        return new Tween(c);
    }

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        var c = NewTweener(duration, 2); c.GetV2 = getter; c.SetV2 = setter; c.End = new Vector4(end, 0, 0);
        return new Tween(c);
    }

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        var c = NewTweener(duration, 3); c.GetV3 = getter; c.SetV3 = setter; c.End = new Vector4(end, 0);
        return new Tween(c);
    }

    /// <summary>Four floats (a colour as r, g, b, a in 0..1, or any other quadruple).</summary>
    public Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration)
    {
        var c = NewTweener(duration, 4); c.GetV4 = getter; c.SetV4 = setter; c.End = end;
        return new Tween(c);
    }

    /// <summary>A value from <paramref name="from"/> to <paramref name="to"/> handed to <paramref name="onValue"/> each frame.</summary>
    public Tween Virtual(float from, float to, float duration, Action<float> onValue)
    {
        var c = NewTweener(duration, 1);
        c.GetF = static () => 0f; c.SetF = onValue;
        c.HasFrom = true; c.FromValue = new Vector4(from, 0, 0, 0); c.End = new Vector4(to, 0, 0, 0);
        return new Tween(c);
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds (a tween with nothing to move).</summary>
    public Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        var c = Rent(TweenKind.Callback);
        c.Delay = Math.Max(0f, delay); c.OnComplete = callback; c.Unscaled = ignoreTimeScale;
        return new Tween(c);
    }

    public Sequence Sequence()
    {
        var c = Rent(TweenKind.Sequence);
        c.Ease = Ease.Linear;
        return new Sequence(c);
    }

    internal Tween TransformTween(Transform t, TweenProp prop, int dims, Vector4 end, float duration, byte mask = 0xF)
    {
        var c = NewTweener(duration, dims);
        c.Prop = prop; c.Transform = t; c.End = end; c.Mask = mask;
        c.Target = t; c.Link = t.GameObject;
        return new Tween(c);
    }

    internal Tween Shake(Transform t, TweenProp prop, int dims, float duration, Vector3 strength, float vibrato, float randomness, bool fadeOut)
    {
        var c = Rent(TweenKind.Shake);
        c.Duration = Math.Max(0f, duration); c.Dims = dims; c.Prop = prop; c.Transform = t; c.Target = t; c.Link = t.GameObject;
        c.Strength = strength; c.Vibrato = vibrato; c.Randomness = Math.Clamp(randomness, 0f, 180f); c.FadeOut = fadeOut;
        return new Tween(c);
    }

    internal Tween Punch(Transform t, TweenProp prop, int dims, float duration, Vector3 punch, float vibrato, float elasticity)
    {
        var c = Rent(TweenKind.Punch);
        c.Duration = Math.Max(0f, duration); c.Dims = dims; c.Prop = prop; c.Transform = t; c.Target = t; c.Link = t.GameObject;
        c.Strength = punch; c.Vibrato = vibrato; c.Elasticity = elasticity;
        return new Tween(c);
    }

    // ---- control by target -------------------------------------------------------------------
    /// <summary>Kills every top-level tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        n += KillWhere(_active, target, complete);
        n += KillWhere(_added, target, complete);
        return n;
    }

    int KillWhere(List<TweenCore> list, object target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Killed || c.Parent != null || !ReferenceEquals(c.Target, target)) continue;
            Kill(c, complete); n++;
        }
        return n;
    }

    /// <summary>Kills every top-level tween linked to the object or targeting it, its transform or one of its components.</summary>
    public int KillAllOn(GameObject go, bool complete = false)
    {
        int n = 0;
        foreach (var list in new[] { _active, _added })
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.Killed || c.Parent != null) continue;
                bool match = c.Link == go || ReferenceEquals(c.Target, go) || c.Target is Transform t && t.GameObject == go || c.Target is Component comp && comp.GameObject == go;
                if (match) { Kill(c, complete); n++; }
            }
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var c in _active) if (!c.Killed && c.Parent == null && ReferenceEquals(c.Target, target)) return true;
        foreach (var c in _added) if (!c.Killed && c.Parent == null && ReferenceEquals(c.Target, target)) return true;
        return false;
    }

    public int Pause(object target) => ForTarget(target, static c => c.Paused = true);
    public int Play(object target) => ForTarget(target, static c => c.Paused = false);
    /// <summary>Jumps the target's tweens to their end (firing completion) and kills them.</summary>
    public int Complete(object target) => Kill(target, complete: true);

    int ForTarget(object target, Action<TweenCore> act)
    {
        int n = 0;
        foreach (var c in _active) if (!c.Killed && c.Parent == null && ReferenceEquals(c.Target, target)) { act(c); n++; }
        foreach (var c in _added) if (!c.Killed && c.Parent == null && ReferenceEquals(c.Target, target)) { act(c); n++; }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < _active.Count; i++) if (!_active[i].Killed && _active[i].Parent == null) Kill(_active[i], complete);
        for (int i = 0; i < _added.Count; i++) if (!_added[i].Killed && _added[i].Parent == null) Kill(_added[i], complete);
    }

    internal void Kill(TweenCore c, bool complete)
    {
        if (c.Killed) return;
        if (c.Parent != null) { LogWarning("A tween inside a sequence is controlled by its sequence; kill the sequence instead."); return; }
        if (complete) CompleteCore(c);
        c.Killed = true;
        c.FireKill();
    }

    internal void CompleteCore(TweenCore c)
    {
        if (c.Completed) return;
        if (c.IsInfinite)
        {
            // An endless tween completes at the end of its first loop; its completion fires once here.
            c.Goto(c.Delay + c.Duration);
            c.FireComplete();
            c.Completed = true;
        }
        else c.Goto(c.FullDuration);
    }

    // ---- ticking ------------------------------------------------------------------------------
    public void LateTick(World world)
    {
        Merge();
        float dt = world.Clock.DeltaTime, udt = world.Clock.UnscaledDeltaTime;
        _ticking = true;
        try
        {
            for (int i = 0; i < _active.Count; i++)
            {
                var c = _active[i];
                if (c.Killed || c.Parent != null) continue;
                var link = c.Link;
                if (link != null)
                {
                    if (link.IsDestroyed) { Kill(c, false); continue; }
                    if (!link.ActiveInHierarchy)
                    {
                        switch (c.LinkBehaviour)
                        {
                            case LinkBehaviour.KillOnDisable: Kill(c, false); continue;
                            case LinkBehaviour.CompleteOnDisable: Kill(c, true); continue;
                            case LinkBehaviour.PauseOnDisable: continue;
                        }
                    }
                }
                if (c.Paused) continue;
                double step = (c.Unscaled ? udt : dt) * (double)c.TimeScale;
                c.Goto(c.Time + step);
                if (!c.Killed && c.Completed && c.AutoKill) Kill(c, false);
            }
        }
        finally { _ticking = false; }
        Compact();
    }

    void Merge()
    {
        if (_added.Count == 0) return;
        for (int i = 0; i < _added.Count; i++)
        {
            var c = _added[i];
            if (c.Parent != null) continue; // lives inside a sequence now
            _active.Add(c);
        }
        _added.Clear();
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (c.Killed) Recycle(c);
            else if (c.Parent == null) _active[w++] = c;
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    void Recycle(TweenCore c)
    {
        foreach (var child in c.Children) Recycle(child);
        int id = c.Id;
        c.Reset();       // drops references to targets and callbacks
        c.Id = id + 1;   // handles to the old tween go stale
        c.Killed = true;
        _pool.Push(c);
    }

    internal bool Ticking => _ticking;
}
