using System.Numerics;
using Platform.Core;

namespace Platform.Tweens;

/// <summary>A handle to a tween or a sequence; the fluent settings and controls in <see cref="TweenHandleExtensions"/> work on both.</summary>
public interface ITweenHandle
{
    /// <summary>The handle as a plain tween handle.</summary>
    Tween AsTween { get; }
}

/// <summary>
/// A handle to a running tween. The default handle and handles to finished (recycled) tweens are inert:
/// every call on them does nothing, so a field holding one never needs a null check.
/// </summary>
public readonly struct Tween : ITweenHandle, IEquatable<Tween>
{
    internal readonly TweenCore? Core;
    internal readonly int Id;

    internal Tween(TweenCore core) { Core = core; Id = core.Id; }

    public Tween AsTween => this;

    /// <summary>The tween's record while this handle is current (not killed, not recycled).</summary>
    internal TweenCore? Live => Core != null && Core.Id == Id && !Core.Killed ? Core : null;

    public bool Equals(Tween other) => Core == other.Core && Id == other.Id;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(Core, Id);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>
/// A timeline of tweens, intervals and callbacks. <see cref="Append"/> places a tween after everything so far,
/// <see cref="Join"/> starts it with the last appended one, <see cref="Insert"/> at a given time.
/// </summary>
public readonly struct Sequence : ITweenHandle
{
    readonly Tween _t;
    internal Sequence(TweenCore core) => _t = new Tween(core);
    public Tween AsTween => _t;
    public static implicit operator Tween(Sequence s) => s._t;

    TweenCore? Editable(Tween child, string what)
    {
        var seq = _t.Live;
        if (seq == null) return null;
        var c = child.Live;
        if (c == null) return null;
        if (c == seq || c.Parent != null) { seq.System.LogWarning($"Sequence.{what}: the tween is already in a sequence."); return null; }
        if (c.Started) { seq.System.LogWarning($"Sequence.{what}: the tween has already started; it is left out."); return null; }
        return c;
    }

    public Sequence Append(ITweenHandle tween)
    {
        var seq = _t.Live; var c = Editable(tween.AsTween, nameof(Append));
        if (seq == null || c == null) return this;
        double at = seq.Duration;
        seq.LastAppendStart = at;
        seq.AddChild(c, at);
        return this;
    }

    public Sequence Join(ITweenHandle tween)
    {
        var seq = _t.Live; var c = Editable(tween.AsTween, nameof(Join));
        if (seq == null || c == null) return this;
        seq.AddChild(c, seq.LastAppendStart);
        return this;
    }

    public Sequence Insert(float atSeconds, ITweenHandle tween)
    {
        var seq = _t.Live; var c = Editable(tween.AsTween, nameof(Insert));
        if (seq == null || c == null) return this;
        seq.AddChild(c, Math.Max(0f, atSeconds));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        var seq = _t.Live;
        if (seq == null) return this;
        seq.LastAppendStart = seq.Duration;
        seq.Duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Shifts everything in the sequence later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        var seq = _t.Live;
        if (seq == null || seconds <= 0f) return this;
        foreach (var c in seq.Children) c.SeqStart += seconds;
        seq.Duration += seconds;
        seq.LastAppendStart += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallbackAt(null, callback);
    public Sequence InsertCallback(float atSeconds, Action callback) => InsertCallbackAt(Math.Max(0f, atSeconds), callback);
    /// <summary>A callback at the start of the last appended tween.</summary>
    public Sequence JoinCallback(Action callback) { var seq = _t.Live; return seq == null ? this : InsertCallbackAt((float)seq.LastAppendStart, callback); }

    Sequence InsertCallbackAt(float? at, Action callback)
    {
        var seq = _t.Live;
        if (seq == null) return this;
        var c = seq.System.Rent(TweenKind.Callback);
        c.OnComplete = callback;
        seq.AddChild(c, at ?? seq.Duration);
        return this;
    }
}

/// <summary>Settings, callbacks and controls of tweens and sequences, chainable: <c>t.SetEase(Ease.OutBack).OnComplete(...)</c>.</summary>
public static class TweenHandleExtensions
{
    static TweenCore? L<T>(in T h) where T : struct, ITweenHandle => h.AsTween.Live;

    // ---- settings ----
    public static T SetEase<T>(this T h, Ease ease) where T : struct, ITweenHandle { var c = L(h); if (c != null) { c.Ease = ease; c.CustomEase = null; } return h; }
    /// <summary>Back: overshoot. Elastic: amplitude (with the period).</summary>
    public static T SetEase<T>(this T h, Ease ease, float overshootOrAmplitude, float period = 0f) where T : struct, ITweenHandle
    { var c = L(h); if (c != null) { c.Ease = ease; c.Overshoot = overshootOrAmplitude; c.Period = period; c.CustomEase = null; } return h; }
    /// <summary>A custom curve from progress 0..1 to eased progress.</summary>
    public static T SetEase<T>(this T h, Func<float, float> curve) where T : struct, ITweenHandle { var c = L(h); if (c != null) c.CustomEase = curve; return h; }
    public static T SetDelay<T>(this T h, float seconds) where T : struct, ITweenHandle { var c = L(h); if (c != null && !c.Started) c.Delay = Math.Max(0f, seconds); return h; }
    /// <summary>Number of loops (-1 forever) and how each loop starts.</summary>
    public static T SetLoops<T>(this T h, int loops, LoopType type = LoopType.Restart) where T : struct, ITweenHandle
    { var c = L(h); if (c != null && !c.Started) { c.Loops = loops < 0 ? -1 : Math.Max(1, loops); c.LoopType = type; } return h; }
    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T h, bool relative = true) where T : struct, ITweenHandle { var c = L(h); if (c != null && !c.Started) c.Relative = relative; return h; }
    /// <summary>True runs on real time, ignoring the time scale.</summary>
    public static T SetUpdate<T>(this T h, bool ignoreTimeScale) where T : struct, ITweenHandle { var c = L(h); if (c != null) c.Unscaled = ignoreTimeScale; return h; }
    public static T SetAutoKill<T>(this T h, bool autoKill) where T : struct, ITweenHandle { var c = L(h); if (c != null) c.AutoKill = autoKill; return h; }
    /// <summary>Speed multiplier of this tween.</summary>
    public static T SetTimeScale<T>(this T h, float scale) where T : struct, ITweenHandle { var c = L(h); if (c != null) c.TimeScale = Math.Max(0f, scale); return h; }
    /// <summary>The object used by kill, pause and play by target. A scene target also links the tween to its object.</summary>
    public static T SetTarget<T>(this T h, object target) where T : struct, ITweenHandle
    {
        var c = L(h);
        if (c == null) return h;
        c.Target = target;
        if (c.Link == null) c.Link = target switch { GameObject g => g, Transform t => t.GameObject, Component comp => comp.GameObject, _ => null };
        return h;
    }
    /// <summary>Ties the tween to an object: killed when it is destroyed, and what <paramref name="behaviour"/> says when it is switched off.</summary>
    public static T SetLink<T>(this T h, GameObject go, LinkBehaviour behaviour = LinkBehaviour.KillOnDestroy) where T : struct, ITweenHandle
    { var c = L(h); if (c != null) { c.Link = go; c.LinkBehaviour = behaviour; } return h; }
    /// <summary>Plays from the end value to the value the target has when the tween starts.</summary>
    public static T From<T>(this T h) where T : struct, ITweenHandle { var c = L(h); if (c != null && !c.Started) c.IsFrom = true; return h; }
    /// <summary>Starts from the given value, applied at once.</summary>
    public static T From<T>(this T h, float from) where T : struct, ITweenHandle => FromValue(h, new Vector4(from));
    public static T From<T>(this T h, Vector2 from) where T : struct, ITweenHandle => FromValue(h, new Vector4(from, 0, 0));
    public static T From<T>(this T h, Vector3 from) where T : struct, ITweenHandle => FromValue(h, new Vector4(from, 0));
    public static T From<T>(this T h, Vector4 from) where T : struct, ITweenHandle => FromValue(h, from);

    static T FromValue<T>(T h, Vector4 v) where T : struct, ITweenHandle
    {
        var c = L(h);
        if (c == null || c.Started || c.Kind != TweenKind.Tweener) return h;
        c.HasFrom = true;
        c.FromValue = v;
        c.ApplyValue(v);
        return h;
    }

    // ---- callbacks ----
    public static T OnStart<T>(this T h, Action a) where T : struct, ITweenHandle { var c = L(h); if (c != null) c.OnStart = a; return h; }
    public static T OnUpdate<T>(this T h, Action a) where T : struct, ITweenHandle { var c = L(h); if (c != null) c.OnUpdate = a; return h; }
    public static T OnStepComplete<T>(this T h, Action a) where T : struct, ITweenHandle { var c = L(h); if (c != null) c.OnStepComplete = a; return h; }
    public static T OnComplete<T>(this T h, Action a) where T : struct, ITweenHandle { var c = L(h); if (c != null) c.OnComplete = a; return h; }
    public static T OnKill<T>(this T h, Action a) where T : struct, ITweenHandle { var c = L(h); if (c != null) c.OnKill = a; return h; }

    // ---- controls ----
    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and fires its completion.</summary>
    public static void Kill<T>(this T h, bool complete = false) where T : struct, ITweenHandle { var c = L(h); if (c != null) c.System.Kill(c, complete); }
    /// <summary>Jumps to the end (firing completion); the tween is then killed unless auto-kill is off.</summary>
    public static void Complete<T>(this T h) where T : struct, ITweenHandle
    {
        var c = L(h);
        if (c == null || c.Parent != null) return;
        c.System.CompleteCore(c);
        if (c.AutoKill) c.System.Kill(c, false);
    }
    public static T Pause<T>(this T h) where T : struct, ITweenHandle { var c = L(h); if (c != null) c.Paused = true; return h; }
    public static T Play<T>(this T h) where T : struct, ITweenHandle { var c = L(h); if (c != null) c.Paused = false; return h; }
    public static T TogglePause<T>(this T h) where T : struct, ITweenHandle { var c = L(h); if (c != null) c.Paused = !c.Paused; return h; }
    /// <summary>Moves to <paramref name="seconds"/> of the tween's own time (delay included), forwards or back.</summary>
    public static T Goto<T>(this T h, float seconds, bool andPlay = false) where T : struct, ITweenHandle
    { var c = L(h); if (c != null && c.Parent == null) { c.Goto(seconds); if (andPlay) c.Paused = false; } return h; }
    /// <summary>Back to the start values, paused.</summary>
    public static T Rewind<T>(this T h) where T : struct, ITweenHandle { var c = L(h); if (c != null && c.Parent == null) { c.Goto(0, fire: false); c.Paused = true; } return h; }
    /// <summary>Back to the start and playing.</summary>
    public static T Restart<T>(this T h) where T : struct, ITweenHandle { var c = L(h); if (c != null && c.Parent == null) { c.Goto(0, fire: false); c.Paused = false; } return h; }

    // ---- queries ----
    public static bool IsActive<T>(this T h) where T : struct, ITweenHandle => L(h) != null;
    public static bool IsPlaying<T>(this T h) where T : struct, ITweenHandle { var c = L(h); return c != null && !c.Paused && !c.Completed; }
    public static bool IsComplete<T>(this T h) where T : struct, ITweenHandle { var c = L(h); return c != null && c.Completed; }
    /// <summary>One loop's duration, or with <paramref name="includeLoops"/> the whole run (infinity for endless loops), delay excluded.</summary>
    public static float Duration<T>(this T h, bool includeLoops = true) where T : struct, ITweenHandle
    {
        var c = L(h);
        if (c == null) return 0f;
        if (!includeLoops) return c.Duration;
        return c.IsInfinite ? float.PositiveInfinity : c.Duration * c.Loops;
    }
    public static float Elapsed<T>(this T h) where T : struct, ITweenHandle { var c = L(h); return c == null ? 0f : (float)Math.Max(0, c.Time - c.Delay); }
    public static float ElapsedPercentage<T>(this T h) where T : struct, ITweenHandle
    {
        var c = L(h);
        if (c == null) return 0f;
        double total = c.IsInfinite ? c.Duration : c.Duration * (double)c.Loops;
        return total <= 0 ? (c.Completed ? 1f : 0f) : (float)Math.Clamp((c.Time - c.Delay) / total, 0, 1);
    }

    /// <summary>A wait a routine can yield: resumes when the tween completes or is killed.</summary>
    public static IRoutineWait WaitForCompletion<T>(this T h) where T : struct, ITweenHandle => new TweenWait(h.AsTween);

    sealed class TweenWait : IRoutineWait
    {
        readonly Tween _t;
        public TweenWait(Tween t) => _t = t;
        public bool KeepWaiting { get { var c = _t.Live; return c != null && !c.Completed; } }
    }
}
