/*
 * Computes the value a tween or sequence has at a given time and applies it to the target. Goto
 * drives it all: it clamps the time, captures start and end values on first passing the delay,
 * splits the elapsed time into a loop and a time within it, lets ApplyAt apply that point, then
 * fires callbacks. For a sequence, ApplyAt moves a playhead over the children and calls Goto on
 * those it affects, so nested sequences recurse. Other values go through Read and Write, to a
 * transform or to getter and setter delegates. Reset has to run before a pooled record serves
 * another tween.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Tweens;

internal enum TweenKind : byte { Tweener, Shake, Punch, Sequence, Callback }
/// <summary>
/// Custom goes through the delegate pairs below; the rest go straight to Transform. The two
/// rotation values keep their angle in degrees in X alone.
/// </summary>
internal enum TweenProp : byte { Custom, Position, LocalPosition, Scale, Rotation, LocalRotation }

/// <summary>
/// The pooled state of one tween or sequence. Its value is a pure function of its own elapsed time
/// (<see cref="Time"/>): <see cref="Goto"/> puts the target where the tween says it is at that time, so a tween
/// can be moved to any time, forwards or back. Start values are captured the first time it passes its delay.
/// </summary>
internal sealed class TweenCore
{
    public int Id;                 // generation: bumped on recycle so stale handles do nothing
    public TweenSystem System = null!;
    public TweenKind Kind;

    // Timing
    public float Delay, Duration;
    public int Loops = 1;          // -1 forever
    public LoopType LoopType;
    public double Time;            // elapsed, delay included
    public float TimeScale = 1f;
    /// <summary>
    /// Goto looks at neither Paused, Unscaled, TimeScale nor AutoKill, so a paused tween can still
    /// be moved by hand.
    /// </summary>
    public bool Started, Completed, Killed, Paused, AutoKill = true, Unscaled, Relative, IsFrom, HasFrom;
    /// <summary>
    /// Loop index at the last Goto, or -1 before the first loop, so that entering loop 0 does not
    /// count as finishing a step.
    /// </summary>
    long _lastLoop = -1;

    // Easing
    public Ease Ease;
    public float Overshoot = Easing.DefaultOvershoot, Period;
    public Func<float, float>? CustomEase;

    // Target
    public object? Target;
    public GameObject? Link;
    public LinkBehaviour LinkBehaviour;
    public TweenProp Prop;
    public Transform? Transform;
    public int Dims;
    /// <summary>
    /// One bit per component: 1 is X, 2 is Y, 4 is Z, 8 is W. A cleared bit leaves that component
    /// as the target has it, so 0b011 moves x and y and keeps z.
    /// </summary>
    public byte Mask = 0xF;
    public RotateMode RotateMode;
    /// <summary>
    /// For Custom, Dims picks the one pair that is used: 1, 2 or 3 components, with any other value
    /// meaning the Vector4 pair.
    /// </summary>
    public Func<float>? GetF; public Action<float>? SetF;
    public Func<Vector2>? GetV2; public Action<Vector2>? SetV2;
    public Func<Vector3>? GetV3; public Action<Vector3>? SetV3;
    public Func<Vector4>? GetV4; public Action<Vector4>? SetV4;
    /// <summary>
    /// End holds the value as requested until Capture resolves relative, "from" and rotation
    /// settings; Change is End - Start and is valid only after that.
    /// </summary>
    public Vector4 Start, End, Change, FromValue;

    // Shake and punch
    public Vector3 Strength;
    public float Vibrato, Randomness, Elasticity;
    public bool FadeOut;
    public int Seed;

    // Sequences
    public TweenCore? Parent;
    public readonly List<TweenCore> Children = new();
    /// <summary>
    /// SeqStart and SeqLastLocal belong to a child: its place in the parent, and the local time the
    /// parent last gave it (NaN while not reached). LastS belongs to the sequence: its playhead,
    /// after easing, at the last update.
    /// </summary>
    public double SeqStart, SeqLastLocal = double.NaN, LastAppendStart, LastS;
    /// <summary>
    /// The loop in which a sequence last moved its children, or -1 for none; a change tells
    /// ApplySequence that a loop boundary was crossed.
    /// </summary>
    long _lastApplyLoop = -1;

    // Callbacks
    public Action? OnStart, OnUpdate, OnStepComplete, OnComplete, OnKill;

    public bool IsInfinite => Loops < 0;

    /// <summary>Delay plus every loop (for endless loops inside a sequence, one loop).</summary>
    public double FullDuration => Delay + (double)Duration * (Loops < 0 ? 1 : Loops);

    /// <summary>
    /// Bumping Id makes Tween.Live return null for handles to the previous use. A new field needs
    /// its default restored here too, or its value leaks into the next tween; clearing the
    /// references also lets targets and callbacks be collected.
    /// </summary>
    public void Reset()
    {
        Id++;
        Kind = TweenKind.Tweener;
        Delay = Duration = 0; Loops = 1; LoopType = LoopType.Restart; Time = 0; TimeScale = 1f;
        Started = Completed = Killed = Paused = Unscaled = Relative = IsFrom = HasFrom = false; AutoKill = true;
        _lastLoop = -1; _lastApplyLoop = -1;
        Ease = Ease.Unset; Overshoot = Easing.DefaultOvershoot; Period = 0; CustomEase = null;
        Target = null; Link = null; LinkBehaviour = LinkBehaviour.KillOnDestroy; Prop = TweenProp.Custom; Transform = null;
        Dims = 0; Mask = 0xF; RotateMode = RotateMode.Fast;
        GetF = null; SetF = null; GetV2 = null; SetV2 = null; GetV3 = null; SetV3 = null; GetV4 = null; SetV4 = null;
        Start = End = Change = FromValue = default;
        Strength = default; Vibrato = Randomness = Elasticity = 0; FadeOut = false; Seed = 0;
        Parent = null; Children.Clear(); SeqStart = 0; SeqLastLocal = double.NaN; LastAppendStart = 0; LastS = 0;
        OnStart = OnUpdate = OnStepComplete = OnComplete = OnKill = null;
    }

    /// <summary>Moves the tween to <paramref name="t"/> seconds of its own time and applies the value there.</summary>
    public void Goto(double t, bool fire = true)
    {
        if (t < 0) t = 0;
        // With delay 1, duration 2 and 3 loops the limit is 7. Endless tweens have no end to clamp
        // to.
        if (Loops >= 0 && t > FullDuration) t = FullDuration;
        double prev = Time;
        Time = t;
        // Started stays set here, so passing the delay again reuses the captured values and does
        // not fire OnStart twice.
        if (t < Delay)
        {
            // Before the start: a rewind puts the target back at its start values.
            if (Started && t < prev) ApplyAt(0, 0, instant: false);
            Completed = false;
            _lastLoop = -1;
            return;
        }
        if (!Started)
        {
            Started = true;
            Capture();
            if (fire) Fire(OnStart, "OnStart");
        }
        double local = t - Delay;
        long loop; double within;
        bool instant = Duration <= 0f;
        // A zero duration cannot be divided by, so the tween goes straight to the end of its last
        // loop.
        if (instant) { loop = Loops < 0 ? 0 : Math.Max(0, Loops - 1); within = 0; }
        else
        {
            // With duration 2, 3 loops and no delay, local 3.5 gives loop 1, within 1.5. Local 6
            // would give loop 3, which does not exist, so it becomes the end of loop 2 and the
            // target rests on the end value.
            loop = (long)Math.Floor(local / Duration);
            if (Loops >= 0 && loop >= Loops) { loop = Loops - 1; within = Duration; }
            else within = local - loop * (double)Duration;
        }
        bool done = Loops >= 0 && t >= FullDuration - 1e-12;
        ApplyAt(loop, within, instant);
        // A getter or setter that threw has set Killed, so no further callbacks are fired.
        if (Killed) return;
        if (fire) Fire(OnUpdate, "OnUpdate");
        // Fires at most once per call, however many loops were crossed. The final loop has no
        // successor to trigger this, so its step is fired with the completion below.
        if (fire && _lastLoop >= 0 && loop > _lastLoop) Fire(OnStepComplete, "OnStepComplete");
        _lastLoop = loop;
        if (done && !Completed)
        {
            Completed = true;
            if (fire) { Fire(OnStepComplete, "OnStepComplete"); Fire(OnComplete, "OnComplete"); }
        }
        else if (!done) Completed = false;
    }

    /// <summary>Applies the state at a loop and a time within that loop.</summary>
    void ApplyAt(long loop, double within, bool instant)
    {
        switch (Kind)
        {
            // Nothing to apply: the action sits in OnComplete, which Goto fires as soon as this
            // zero-length child is reached.
            case TweenKind.Callback: return;
            case TweenKind.Sequence: ApplySequence(loop, within); return;
        }
        // An instant tween shows its end, while a rewind to before the delay passes instant as
        // false and gets progress 0, even with zero duration.
        float p = instant ? 1f : Duration <= 0f ? 0f : (float)(within / Duration);
        // Odd loops run backwards: loop 1 at a quarter of its time has progress 0.75.
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        if (backwards) p = 1f - p;
        switch (Kind)
        {
            case TweenKind.Tweener:
                {
                    float e = CustomEase != null ? SafeEase(p) : Easing.Evaluate(Ease == Ease.Unset ? Ease.OutQuad : Ease, p, Overshoot, Period);
                    var start = Start;
                    // Each loop continues where the last ended: from 0 with a change of 10, loop 2
                    // runs from 20 to 30.
                    if (LoopType == LoopType.Incremental && loop > 0) start += Change * loop;
                    Write(start + Change * e);
                    break;
                }
            case TweenKind.Shake: Write(Start + new Vector4(ShakeOffset(p), 0f)); break;
            case TweenKind.Punch: Write(Start + new Vector4(PunchOffset(p), 0f)); break;
        }
    }

    /// <summary>
    /// A throwing curve falls back to linear progress, so the tween keeps running.
    /// </summary>
    float SafeEase(float p)
    {
        try { return CustomEase!(p); }
        catch (Exception e) { System.LogError($"Custom ease threw: {e}"); return p; }
    }

    /// <summary>
    /// Runs once, when the delay has passed, so the tween starts from what the target holds then
    /// and not from its value at creation. An explicit from value wins over IsFrom, which swaps the
    /// ends; Relative is cleared there because the offset is already used up.
    /// </summary>
    void Capture()
    {
        if (Kind is TweenKind.Sequence or TweenKind.Callback) return;
        var cur = Read();
        if (Kind != TweenKind.Tweener) { Start = cur; return; }
        if (HasFrom) Start = FromValue;
        else if (IsFrom) { Start = Relative ? cur + End : End; End = cur; Relative = false; }
        else Start = cur;
        if (Relative) End = Start + End;
        // Fast rotation takes the short way round: from 10 to 350 the difference 340 becomes -20,
        // so End becomes -10.
        if (RotateMode == RotateMode.Fast && Prop is TweenProp.Rotation or TweenProp.LocalRotation)
        {
            float d = (End.X - Start.X) % 360f;
            if (d > 180f) d -= 360f; else if (d < -180f) d += 360f;
            End.X = Start.X + d;
        }
        Change = End - Start;
    }

    public Vector4 Read()
    {
        switch (Prop)
        {
            case TweenProp.Position: return new Vector4(Transform!.Position, 0f);
            case TweenProp.LocalPosition: return new Vector4(Transform!.LocalPosition, 0f);
            case TweenProp.Scale: return new Vector4(Transform!.LocalScale, 0f);
            case TweenProp.Rotation: return new Vector4(Transform!.Rotation, 0f, 0f, 0f);
            case TweenProp.LocalRotation: return new Vector4(Transform!.LocalRotation, 0f, 0f, 0f);
        }
        try
        {
            return Dims switch
            {
                1 => new Vector4(GetF!(), 0f, 0f, 0f),
                2 => new Vector4(GetV2!(), 0f, 0f),
                3 => new Vector4(GetV3!(), 0f),
                _ => GetV4!(),
            };
        }
        catch (Exception e) { System.LogError($"Tween getter threw: {e}"); Killed = true; return default; }
    }

    /// <summary>Writes a value to the target at once (a "from" value).</summary>
    public void ApplyValue(Vector4 v) => Write(v);

    /// <summary>
    /// Masked components are read afresh on each write, so separate tweens can drive x and y of one
    /// target at the same time.
    /// </summary>
    void Write(Vector4 v)
    {
        if (Mask != 0xF && Dims > 1)
        {
            var cur = Read();
            if ((Mask & 1) == 0) v.X = cur.X;
            if ((Mask & 2) == 0) v.Y = cur.Y;
            if ((Mask & 4) == 0) v.Z = cur.Z;
            if ((Mask & 8) == 0) v.W = cur.W;
        }
        switch (Prop)
        {
            case TweenProp.Position: if (!Transform!.GameObject.IsDestroyed) Transform.Position = new Vector3(v.X, v.Y, v.Z); return;
            case TweenProp.LocalPosition: Transform!.LocalPosition = new Vector3(v.X, v.Y, v.Z); return;
            case TweenProp.Scale: Transform!.LocalScale = new Vector3(v.X, v.Y, v.Z); return;
            case TweenProp.Rotation: if (!Transform!.GameObject.IsDestroyed) Transform.Rotation = v.X; return;
            case TweenProp.LocalRotation: Transform!.LocalRotation = v.X; return;
        }
        try
        {
            switch (Dims)
            {
                case 1: SetF!(v.X); break;
                case 2: SetV2!(new Vector2(v.X, v.Y)); break;
                case 3: SetV3!(new Vector3(v.X, v.Y, v.Z)); break;
                default: SetV4!(v); break;
            }
        }
        catch (Exception e) { System.LogError($"Tween setter threw: {e}"); Killed = true; }
    }

    // ---- shake and punch: deterministic functions of progress ------------------------------
    Vector3 ShakeOffset(float p)
    {
        // Splits the shake into n straight segments: vibrato 10 over 0.5 s gives 5, and progress
        // 0.5 lies halfway between points 2 and 3. At least 2 are needed, since the first and last
        // points are zero.
        int n = Math.Max(2, (int)MathF.Round(Vibrato * Math.Max(Duration, 0.01f)));
        float pos = p * n;
        int k = (int)MathF.Floor(pos);
        if (k >= n) return Vector3.Zero;
        float frac = pos - k;
        return Vector3.Lerp(ShakePoint(k, n), ShakePoint(k + 1, n), frac);
    }

    /// <summary>
    /// Successive points lie on opposite sides (k * 180 degrees), turned by up to Randomness
    /// degrees either way. With fade-out and n = 5, point 1 has strength 0.8 and point 4 has 0.2.
    /// </summary>
    Vector3 ShakePoint(int k, int n)
    {
        if (k <= 0 || k >= n) return Vector3.Zero;
        float m = FadeOut ? 1f - (float)k / n : 1f;
        float baseAngle = Hash(Seed, 0, 0) * 360f;
        float angle = (baseAngle + k * 180f + (Hash(Seed, k, 1) * 2f - 1f) * Randomness) * (MathF.PI / 180f);
        float z = (Hash(Seed, k, 2) * 2f - 1f);
        return new Vector3(MathF.Cos(angle) * Strength.X * m, MathF.Sin(angle) * Strength.Y * m, z * Strength.Z * m);
    }

    /// <summary>
    /// A sine with Vibrato half-swings that shrinks to zero. With vibrato 10, progress 0.05 gives
    /// 0.95 of Strength; at 0.15 the swing is negative, giving -0.85 times Elasticity, so
    /// elasticity 0 never passes the start.
    /// </summary>
    Vector3 PunchOffset(float p)
    {
        if (p <= 0f || p >= 1f) return Vector3.Zero;
        float osc = MathF.Sin(MathF.PI * Math.Max(1f, Vibrato) * p);
        if (osc < 0f) osc *= Math.Clamp(Elasticity, 0f, 1f);
        return Strength * (osc * (1f - p));
    }

    /// <summary>
    /// Maps its inputs to 0 up to but excluding 1, relying on uint wraparound. Holding no state, it
    /// gives the same shake whenever a time is revisited.
    /// </summary>
    static float Hash(int seed, int k, int salt)
    {
        uint h = (uint)seed * 0x9E3779B1u ^ (uint)k * 0x85EBCA77u ^ (uint)salt * 0xC2B2AE3Du;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    // ---- sequences --------------------------------------------------------------------------
    void ApplySequence(long loop, double within)
    {
        double d = Duration;
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        double s = backwards ? d - within : within;
        if (Ease != Ease.Unset && Ease != Ease.Linear && d > 0)
            s = Easing.Evaluate(Ease, (float)(s / d), Overshoot, Period) * d;
        else if (CustomEase != null && d > 0) s = SafeEase((float)(s / d)) * d;
        // Finishes the previous loop first, so that children and callbacks near its end are not
        // skipped. In a 2 s restarting sequence going from 1.9 to 0.1 of the next loop, children
        // move to 2, are rewound, then move from 0 to 0.1. A yoyo keeps its playhead at the
        // turning point instead.
        if (_lastApplyLoop >= 0 && loop != _lastApplyLoop)
        {
            bool prevBackwards = LoopType == LoopType.Yoyo && (_lastApplyLoop & 1) == 1;
            UpdateChildren(LastS, prevBackwards ? 0 : d);
            if (LoopType == LoopType.Yoyo) LastS = prevBackwards ? 0 : d;
            else { RewindChildren(); LastS = 0; }
        }
        else if (_lastApplyLoop < 0) LastS = 0;
        UpdateChildren(LastS, s);
        LastS = s;
        _lastApplyLoop = loop;
    }

    void UpdateChildren(double from, double to)
    {
        // Equal times count as forwards, so the first update at 0 still reaches children that
        // start at 0.
        if (to >= from)
        {
            for (int i = 0; i < Children.Count; i++)
            {
                var c = Children[i];
                double lt = to - c.SeqStart;
                if (lt < 0) continue;
                lt = Math.Min(lt, c.FullDuration);
                // A finished child is left alone, so it neither fires again nor overwrites a later
                // child on the same target. NaN equals nothing, so a child reached for the first
                // time always gets through.
                if (c.SeqLastLocal == lt) continue;
                c.SeqLastLocal = lt;
                c.Goto(lt);
            }
        }
        else
        {
            // Going back runs in reverse order, so where children share a target the earliest one
            // writes last and its value stands. Children not yet reached have nothing to undo, and
            // callbacks stay silent.
            for (int i = Children.Count - 1; i >= 0; i--)
            {
                var c = Children[i];
                if (double.IsNaN(c.SeqLastLocal)) continue;
                double lt = Math.Clamp(to - c.SeqStart, 0, c.FullDuration);
                if (c.SeqLastLocal == lt) continue;
                c.SeqLastLocal = lt;
                c.Goto(lt, fire: false);
            }
        }
    }

    void RewindChildren()
    {
        for (int i = Children.Count - 1; i >= 0; i--)
        {
            var c = Children[i];
            if (double.IsNaN(c.SeqLastLocal)) continue;
            c.Goto(0, fire: false);
            c.SeqLastLocal = double.NaN;
            // Goto(0) marks a zero-length child completed again, so this must be cleared
            // afterwards or its callback would not fire in the next loop.
            c.Completed = false;
            c._lastLoop = -1;
            c._lastApplyLoop = -1;
        }
    }

    /// <summary>Places a child at a start time, keeping children ordered by start (ties keep insertion order).</summary>
    public void AddChild(TweenCore child, double at)
    {
        child.Parent = this;
        child.SeqStart = at;
        // A sequence dies with the first object one of its tweens is tied to (unless it was linked explicitly).
        if (Link == null && child.Link != null) { Link = child.Link; LinkBehaviour = child.LinkBehaviour; }
        if (child.Loops < 0) { System.LogWarning("An endless tween inside a sequence plays one loop."); child.Loops = 1; }
        // Searching from the back puts a child at 0.5 between those at 0 and 1, and behind any
        // other at 0.5.
        int i = Children.Count;
        while (i > 0 && Children[i - 1].SeqStart > at) i--;
        Children.Insert(i, child);
        // The child's length is read only now; changing its delay or loops later does not lengthen
        // the sequence.
        Duration = (float)Math.Max(Duration, at + child.FullDuration);
    }

    /// <summary>
    /// Exceptions from user callbacks are logged here, so the rest of Goto and the other children
    /// still run.
    /// </summary>
    void Fire(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { System.LogError($"Tween {what} threw: {e}"); }
    }

    public void FireKill() => Fire(OnKill, "OnKill");
    public void FireComplete() => Fire(OnComplete, "OnComplete");
}
