using Platform.Core;
using Platform.Rendering;

namespace Platform.Effects;

/// <summary>One named state of a <see cref="FrameAnimator"/>: frames shown evenly over its length, looping or not.</summary>
public sealed class AnimationState
{
    internal readonly List<(float Time, string Name)> Events = new();
    public AnimationState(string name, float length, bool loop, Sprite[]? frames)
    {
        Name = name; Length = MathF.Max(0.0001f, length); Loop = loop; Frames = frames ?? Array.Empty<Sprite>();
    }
    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public Sprite[] Frames { get; }
    /// <summary>Raises <paramref name="eventName"/> each time playback passes <paramref name="time"/> seconds into the state.</summary>
    public AnimationState AddEvent(float time, string eventName) { Events.Add((time, eventName)); Events.Sort((a, b) => a.Time.CompareTo(b.Time)); return this; }
}

/// <summary>
/// Plays named states of sprite frames on the object's <see cref="SpriteRenderer"/>: play a state from its start,
/// ask whether a state exists, get events at set times and when a non-looping state ends.
/// </summary>
public sealed class FrameAnimator : Component
{
    readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    AnimationState? _current;
    float _time;

    /// <summary>Raised with the event's name (and "end" when a non-looping state finishes).</summary>
    public event Action<string>? OnEvent;
    public float Speed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }
    /// <summary>State played on the first frame (optional).</summary>
    public string? DefaultState { get; set; }
    public string? CurrentState => _current?.Name;
    public float Time => _time;
    public float NormalizedTime => _current == null ? 0 : _time / _current.Length;
    public bool IsFinished => _current != null && !_current.Loop && _time >= _current.Length;

    public AnimationState AddState(string name, float length, bool loop = true, params Sprite[] frames)
    {
        var s = new AnimationState(name, length, loop, frames);
        _states[name] = s;
        return s;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Plays a state from its start; unknown names are ignored (returns false).</summary>
    public bool Play(string name)
    {
        if (!_states.TryGetValue(name, out var s)) return false;
        _current = s; _time = 0;
        ApplyFrame();
        FireEvents(-1f, 0f);
        return true;
    }

    protected internal override void Start()
    {
        if (_current == null && DefaultState != null) Play(DefaultState);
    }

    protected internal override void Update() => Advance((UseUnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime) * Speed);

    public void Advance(float dt)
    {
        if (_current == null || dt <= 0 || IsFinished) return;
        float before = _time;
        _time += dt;
        if (_current.Loop)
        {
            while (_time >= _current.Length)
            {
                FireEvents(before, _current.Length);
                _time -= _current.Length; before = -1f;
            }
            FireEvents(before, _time);
        }
        else
        {
            FireEvents(before, MathF.Min(_time, _current.Length));
            if (_time >= _current.Length) { _time = _current.Length; OnEvent?.Invoke("end"); }
        }
        ApplyFrame();
    }

    void FireEvents(float after, float upTo)
    {
        var s = _current!;
        for (int i = 0; i < s.Events.Count; i++)
        {
            var e = s.Events[i];
            if (e.Time > after && e.Time <= upTo) OnEvent?.Invoke(e.Name);
        }
    }

    void ApplyFrame()
    {
        var s = _current;
        if (s == null || s.Frames.Length == 0) return;
        int i = Math.Min(s.Frames.Length - 1, (int)(_time / s.Length * s.Frames.Length));
        var r = GetComponent<SpriteRenderer>();
        if (r != null) r.Sprite = s.Frames[i];
    }
}
