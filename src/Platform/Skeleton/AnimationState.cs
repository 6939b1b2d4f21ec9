namespace Platform.Skeletons;

/// <summary>
/// One animation playing (or queued) on a track. <see cref="TrackTime"/> counts seconds since it started; a
/// negative value means it is still waiting for its delay. Callbacks: <see cref="Start"/> when it begins to play,
/// <see cref="Complete"/> each time it reaches its end (every loop when looping), <see cref="End"/> when it is
/// replaced or its track is cleared, <see cref="Event"/> for each keyed event it passes.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(AnimationState state, int track, SkeletonAnimationData animation, bool loop)
    {
        State = state; TrackIndex = track; Animation = animation; Loop = loop;
    }

    internal float _lastTime = -1f;       // track time at the previous update (−1: nothing passed yet)
    internal bool _started, _ended;
    internal float _startAt;              // on the previous entry's track time, when queued

    public AnimationState State { get; }
    public int TrackIndex { get; }
    public SkeletonAnimationData Animation { get; }
    public string Name => Animation.Name;
    public bool Loop { get; set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Seconds over which this entry blends in over the one it replaced (0: at once).</summary>
    public float MixDuration { get; set; }
    /// <summary>Seconds of blending done so far.</summary>
    public float MixTime { get; internal set; }
    /// <summary>The entry this one is still blending in over, or null.</summary>
    public TrackEntry? MixingFrom { get; internal set; }
    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }

    float _trackTime;
    /// <summary>
    /// Seconds since the entry started. Setting it jumps there without firing the events or completions in between,
    /// so a new animation can continue in step with the one it replaces.
    /// </summary>
    public float TrackTime
    {
        get => _trackTime;
        set { _trackTime = value; _lastTime = value; }
    }

    internal void Advance(float dt) => _trackTime += dt;
    internal void JumpRaw(float t) => _trackTime = t;

    public float Duration => Animation.Duration;
    /// <summary>The time within the animation: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (_trackTime <= 0f || d <= 0f) return 0f;
            return Loop ? _trackTime % d : Math.Min(_trackTime, d);
        }
    }

    /// <summary>A non-looping entry that has reached its end (it keeps showing its last pose).</summary>
    public bool IsComplete => !Loop && _trackTime >= Animation.Duration;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseEvent(SkeletonEvent e) => Event?.Invoke(this, e);

    public override string ToString() => $"{Animation.Name} (track {TrackIndex})";
}

/// <summary>
/// Plays animations on tracks. Each track shows one entry at a time; higher tracks are applied over lower ones
/// (replacing what they key). <see cref="SetAnimation"/> replaces a track's entry at once, <see cref="AddAnimation"/>
/// queues one after the last entry of the track. Callbacks are delivered during <see cref="Update"/>, after the
/// times have moved; callbacks may set or queue animations.
/// </summary>
public sealed class AnimationState
{
    enum Kind : byte { Start, Complete, End, Event }
    readonly record struct Pending(Kind Kind, TrackEntry Entry, SkeletonEvent? Event);

    readonly List<TrackEntry?> _tracks = new();
    readonly List<Pending> _queue = new(32);
    bool _draining;

    public AnimationState(SkeletonData data) => Data = data;

    public SkeletonData Data { get; }
    /// <summary>Multiplies the time of every track; 0 freezes the skeleton.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Blend time between any two animations without a mix of their own (0: switch at once).</summary>
    public float DefaultMix { get; set; }
    readonly Dictionary<(string From, string To), float> _mixes = new();

    /// <summary>Blend time from one animation to another, overriding <see cref="DefaultMix"/>.</summary>
    public void SetMix(string from, string to, float seconds) => _mixes[(from, to)] = Math.Max(0f, seconds);
    public float GetMix(string from, string to) => _mixes.TryGetValue((from, to), out var m) ? m : DefaultMix;

    void StartMix(TrackEntry entry, TrackEntry? from)
    {
        if (from == null || !from._started || from.TrackTime < 0f) return;
        float mix = GetMix(from.Name, entry.Name);
        if (mix <= 0f) return;
        entry.MixDuration = mix; entry.MixTime = 0f;
        from.MixingFrom = null;                   // only one level of blending is kept
        entry.MixingFrom = from;
    }
    public int TrackCount => _tracks.Count;

    // State-wide callbacks, raised after the entry's own.
    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEvent>? Event;
    /// <summary>Reports names that the rig does not have (set by the owner to reach its log).</summary>
    public Action<string>? Warn { get; set; }

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    /// <summary>Plays the named animation on the track now, ending what played there. Null (with a warning) when the rig has no such animation.</summary>
    public TrackEntry? SetAnimation(int track, string name, bool loop)
    {
        var anim = Data.FindAnimation(name);
        if (anim == null) { Warn?.Invoke($"Animation not found: {name} (rig {Data.Name})"); return null; }
        return SetAnimation(track, anim, loop);
    }

    public TrackEntry SetAnimation(int track, SkeletonAnimationData animation, bool loop)
    {
        if (track < 0) track = 0;
        var entry = new TrackEntry(this, track, animation, loop);
        var old = GetCurrent(track);
        if (old != null) { EndChain(old); StartMix(entry, old); }
        Ensure(track);
        _tracks[track] = entry;
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues the named animation after the track's last entry. With <paramref name="delay"/> above 0 it starts that
    /// many seconds after the previous entry started; with 0 or less, when the previous entry completes (its
    /// current loop, if looping), plus the (negative) delay. On an empty track it starts after <paramref name="delay"/>.
    /// </summary>
    public TrackEntry? AddAnimation(int track, string name, bool loop, float delay = 0f)
    {
        var anim = Data.FindAnimation(name);
        if (anim == null) { Warn?.Invoke($"Animation not found: {name} (rig {Data.Name})"); return null; }
        return AddAnimation(track, anim, loop, delay);
    }

    public TrackEntry AddAnimation(int track, SkeletonAnimationData animation, bool loop, float delay = 0f)
    {
        if (track < 0) track = 0;
        var entry = new TrackEntry(this, track, animation, loop);
        var last = GetCurrent(track);
        if (last == null)
        {
            Ensure(track);
            _tracks[track] = entry;
            entry.TrackTime = -Math.Max(0f, delay);
            return entry;
        }
        while (last.Next != null) last = last.Next;
        float startAt;
        if (delay > 0f) startAt = delay;
        else
        {
            float d = last.Duration;
            if (last.Loop && d > 0f && last.TrackTime > 0f) d *= MathF.Floor(last.TrackTime / d) + 1f;
            startAt = Math.Max(0f, d + delay);
        }
        // Nothing starts in the past: after an entry that has already finished, the new one starts at once.
        if (last == GetCurrent(track)) startAt = Math.Max(startAt, last.TrackTime);
        entry._startAt = startAt;
        last.Next = entry;
        return entry;
    }

    /// <summary>Ends the track's entry and drops what was queued after it; the track then shows the setup pose.</summary>
    public void ClearTrack(int track)
    {
        var cur = GetCurrent(track);
        if (cur == null) return;
        _tracks[track] = null;
        EndChain(cur);
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            var cur = _tracks[i];
            if (cur == null) continue;
            _tracks[i] = null;
            EndChain(cur);
        }
        Drain();
    }

    /// <summary>Moves every track forward by <paramref name="delta"/> seconds (times the time scales) and delivers callbacks.</summary>
    public void Update(float delta)
    {
        float dt = delta * TimeScale;
        if (float.IsNaN(dt) || dt < 0f) dt = 0f;
        for (int t = 0; t < _tracks.Count; t++)
        {
            var entry = _tracks[t];
            if (entry == null) continue;
            float step = dt * entry.TimeScale;
            float target = entry.TrackTime + step;

            // Hand over to queued entries whose start has come.
            while (entry.Next != null && target >= entry.Next._startAt && entry.TrackTime >= 0f)
            {
                var next = entry.Next;
                float leftover = target - next._startAt;
                Passed(entry, next._startAt);
                entry.Next = null;
                Enqueue(Kind.End, entry, null);
                entry._ended = true;
                RestoreKeyedSlots(entry);
                _tracks[t] = next;
                StartMix(next, entry);
                entry = next;
                target = leftover * next.TimeScale;
                entry.JumpRaw(0f);
                entry._lastTime = -1f;
            }
            if (target >= 0f) Passed(entry, target);
            else entry.JumpRaw(target);

            // The entry being blended out keeps moving (without callbacks) until the blend is done.
            if (entry.MixingFrom is { } from)
            {
                entry.MixTime += step;
                if (entry.MixTime >= entry.MixDuration) entry.MixingFrom = null;
                else from.JumpRaw(from.TrackTime + dt * from.TimeScale);
            }
        }
        Drain();
    }

    /// <summary>
    /// Fires the events and completions the entry passes after its last time, up to and including
    /// <paramref name="to"/>, in time order (a loop's completion comes before the next loop's events), then moves it there.
    /// </summary>
    void Passed(TrackEntry e, float to)
    {
        if (!e._started) { e._started = true; Enqueue(Kind.Start, e, null); }
        float from = e._lastTime, d = e.Duration;
        if (to > from)
        {
            var events = e.Animation.Events;
            int loops = e.Loop && d > 0f ? int.MaxValue : 1;
            int k = from <= 0f || d <= 0f ? 0 : (int)MathF.Floor(from / d);
            for (int guard = 0; k < loops && guard < 10000; k++, guard++)
            {
                float start = k * d;
                if (start > to) break;
                foreach (var ev in events)
                {
                    float at = start + ev.Time;
                    if (at > from && at <= to) Enqueue(Kind.Event, e, ev);
                }
                float end = start + d;
                if (end > from && end <= to) Enqueue(Kind.Complete, e, null);
                if (end >= to) break;
            }
        }
        e.JumpRaw(to);
        e._lastTime = to;
    }

    /// <summary>Poses the skeleton from its setup pose with every track's current entry, lowest track first.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetBonesToSetupPose();
        var slots = skeleton.Slots;
        for (int i = 0; i < slots.Count; i++) slots[i].Color = slots[i].Data.Color;
        for (int t = 0; t < _tracks.Count; t++)
        {
            var e = _tracks[t];
            if (e == null || e.TrackTime < 0f) continue;
            if (e.MixingFrom is { } from && e.MixDuration > 0f)
            {
                float a = Math.Clamp(e.MixTime / e.MixDuration, 0f, 1f);
                from.Animation.Apply(skeleton, from.AnimationTime, 1f, attachments: false);
                e.Animation.Apply(skeleton, e.AnimationTime, a, attachments: true);
                e.Animation.FadeOutUnkeyed(skeleton, from.Animation, a);
            }
            else e.Animation.Apply(skeleton, e.AnimationTime);
        }
        _lastApplied = skeleton;
    }

    Skeleton? _lastApplied;

    void EndChain(TrackEntry entry)
    {
        for (var e = entry; e != null; e = e.Next)
        {
            if (e._ended) continue;
            e._ended = true;
            if (e._started || e == entry) Enqueue(Kind.End, e, null);
        }
        entry.Next = null;
        RestoreKeyedSlots(entry);
    }

    /// <summary>Slots an ended animation was switching go back to their setup attachment.</summary>
    void RestoreKeyedSlots(TrackEntry entry)
    {
        if (_lastApplied == null) return;
        foreach (var t in entry.Animation.AttachmentTimelines) _lastApplied.Slots[t.Slot].RestoreSetupAttachment();
    }

    void Ensure(int track) { while (_tracks.Count <= track) _tracks.Add(null); }

    void Enqueue(Kind kind, TrackEntry e, SkeletonEvent? ev) => _queue.Add(new Pending(kind, e, ev));

    void Drain()
    {
        if (_draining) return;
        _draining = true;
        try
        {
            for (int i = 0; i < _queue.Count; i++)
            {
                var p = _queue[i];
                try
                {
                    switch (p.Kind)
                    {
                        case Kind.Start: p.Entry.RaiseStart(); Start?.Invoke(p.Entry); break;
                        case Kind.Complete: p.Entry.RaiseComplete(); Complete?.Invoke(p.Entry); break;
                        case Kind.End: p.Entry.RaiseEnd(); End?.Invoke(p.Entry); break;
                        default: p.Entry.RaiseEvent(p.Event!); Event?.Invoke(p.Entry, p.Event!); break;
                    }
                }
                catch (Exception ex) { Warn?.Invoke($"An animation callback threw: {ex}"); }
            }
        }
        finally { _queue.Clear(); _draining = false; }
    }
}
