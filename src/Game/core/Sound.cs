/*
 * Plays game sounds through fixed pools of audio sources, and fades sprites with delayed follow-up
 * actions. SoundManager rotates one-shot sources through a queue and lends loop sources to clips
 * until they are stopped; its two subclasses add music, and pitch and vibration. The source arrays
 * must be filled before Awake, which builds the queues from them and applies the mute settings.
 * FxFadeObject starts its fades through Motion and leaves the closing step, a deactivation or a
 * sprite swap, to a RoutineHandleHolder that keeps one pending call at a time.
 */
using Platform.Core;
using Platform.Rendering;

namespace Game.Core;

#pragma warning disable IDE1006
/// <summary>An audio source as the sound players use it: one-shots, one looping clip, volume, pitch, mute.</summary>
public interface IGameAudioSource
{
    float Volume { get; set; }
    float Pitch { get; set; }
    bool Mute { get; set; }
    bool Loop { get; set; }
    string? Clip { get; set; }
    bool IsPlaying { get; }
    void PlayOneShot(string clip);
    void Play();
    void Stop();
}

/// <summary>An audio source that only records what it was asked (runs without an audio device, and tests).</summary>
public sealed class SilentAudioSource : IGameAudioSource
{
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Mute { get; set; }
    public bool Loop { get; set; }
    public string? Clip { get; set; }
    public bool IsPlaying { get; private set; }
    public int OneShots { get; private set; }
    /// <summary>
    /// Counts the request and leaves IsPlaying alone, so one-shots do not show up as playing.
    /// </summary>
    public void PlayOneShot(string clip) => OneShots++;
    /// <summary>
    /// Stays true until Stop is called, because no clip length is simulated.
    /// </summary>
    public void Play() => IsPlaying = true;
    public void Stop() => IsPlaying = false;
}

/// <summary>Base of the two sound players: one-shot sources used in turn, loop sources lent one clip each.</summary>
public class SoundManager : Component
{
    /// <summary>
    /// Has no effect until SoundMiniGame.SetPitch copies it to the sources.
    /// </summary>
    public float _pitch = 1f;
    public IGameAudioSource[] soundSources = Array.Empty<IGameAudioSource>();
    public IGameAudioSource[] loopSources = Array.Empty<IGameAudioSource>();
    protected readonly Queue<IGameAudioSource> _queueSources = new();
    /// <summary>
    /// A loop source is either free in this queue or lent out in _dicLoop under its clip name. Code
    /// that moves one must keep it in exactly one of the two, or the source is lost or handed out
    /// twice.
    /// </summary>
    protected readonly Queue<IGameAudioSource> _queueLoops = new();
    protected readonly Dictionary<string, IGameAudioSource> _dicLoop = new(StringComparer.Ordinal);

    public int FreeLoopSources => _queueLoops.Count;
    public bool IsLooping(string clip) => _dicLoop.ContainsKey(clip);

    /// <summary>
    /// Subclasses that override this must call the base, or the queues stay empty and each play
    /// request is ignored.
    /// </summary>
    protected override void Awake()
    {
        _queueSources.Clear();
        foreach (var s in soundSources) _queueSources.Enqueue(s);
        _queueLoops.Clear();
        foreach (var s in loopSources) _queueLoops.Enqueue(s);
        ChangeSound();
        ChangeMusic();
    }

    /// <summary>
    /// The settings asset decides when one is loaded; otherwise the stored player preference does.
    /// </summary>
    static bool SoundOn => AssetSo.Instance?.Sound ?? PrefData.IsSoundOn;
    protected static bool MusicOn => AssetSo.Instance?.Music ?? PrefData.IsMusicOn;

    /// <summary>
    /// Mutes instead of stopping, so running loops keep their source and are heard again when sound
    /// is switched back on.
    /// </summary>
    public virtual void ChangeSound()
    {
        bool mute = !SoundOn;
        foreach (var s in soundSources) s.Mute = mute;
        foreach (var s in loopSources) s.Mute = mute;
    }

    /// <summary>
    /// The base has no music source; SoundHome overrides this for its own.
    /// </summary>
    public virtual void ChangeMusic() { }

    /// <summary>
    /// Takes the source at the front and puts it back at the end, so the one used longest ago comes
    /// next. With three sources, the fourth shot uses the first source again.
    /// </summary>
    public virtual void PlayShot(string? clip, float volume = 1f)
    {
        if (string.IsNullOrEmpty(clip) || _queueSources.Count == 0) return;
        var src = _queueSources.Dequeue();
        src.Volume = volume;
        src.PlayOneShot(clip);
        _queueSources.Enqueue(src);
    }

    /// <summary>
    /// Covers the one-shot and loop pools. The music source of SoundHome has its own stop method.
    /// </summary>
    public virtual void StopAll()
    {
        foreach (var s in soundSources) { s.Stop(); s.Clip = null; }
        ReturnLoops();
    }

    public void UpdateMute() { ChangeSound(); ChangeMusic(); }

    public void PlayLoop(string? clip, float volume = 1f)
    {
        // A clip that is already looping is left as it is, including its volume, and a request
        // made when no loop source is free is dropped.
        if (string.IsNullOrEmpty(clip) || _dicLoop.ContainsKey(clip) || _queueLoops.Count == 0) return;
        var src = _queueLoops.Dequeue();
        src.Volume = volume;
        src.Clip = clip;
        src.Loop = true;
        src.Play();
        _dicLoop[clip] = src;
    }

    public void StopLoop(string? clip)
    {
        // Removing the entry and fetching its source happen in one step, so stopping a clip twice
        // cannot queue the same source twice.
        if (string.IsNullOrEmpty(clip) || !_dicLoop.Remove(clip, out var src)) return;
        src.Stop();
        _queueLoops.Enqueue(src);
    }

    protected void ReturnLoops()
    {
        // The dictionary is cleared after the walk, because it must not be changed while its
        // values are enumerated.
        foreach (var src in _dicLoop.Values) { src.Stop(); _queueLoops.Enqueue(src); }
        _dicLoop.Clear();
    }
}

/// <summary>Sound of the home screen, interface and music.</summary>
public sealed class SoundHome : SoundManager
{
    public static SoundHome? instance { get; private set; }
    public IGameAudioSource? musicSource;
    public string? _onWin, _onLose, _onTimeUp, _onShoot, _onSwipe, _onclick, _onclick_2, _onFound;

    protected override void Awake() { instance = this; base.Awake(); }

    /// <summary>
    /// Music follows the music setting alone; the sound setting does not reach this source, since
    /// it is in neither pool.
    /// </summary>
    public override void ChangeMusic() { if (musicSource != null) musicSource.Mute = !MusicOn; }

    /// <summary>
    /// Replaces the current clip and leaves Loop untouched, so whether music repeats depends on how
    /// the source was set up.
    /// </summary>
    public void PlayMusicSource(string? clip, float volume = 1f)
    {
        if (musicSource == null) return;
        musicSource.Clip = clip;
        musicSource.Volume = volume;
        musicSource.Play();
    }

    public void StopMusicSource() => musicSource?.Stop();
}

/// <summary>Sounds of the level being played, and the short vibration.</summary>
public sealed class SoundMiniGame : SoundManager
{
    public static SoundMiniGame? instance { get; private set; }
    public const int VibrateMilliseconds = 50;

    protected override void Awake() { instance = this; base.Awake(); SetPitch(); }

    /// <summary>
    /// Applies to the one-shot sources; loops keep their own pitch. Call it again after changing
    /// _pitch.
    /// </summary>
    public void SetPitch() { foreach (var s in soundSources) s.Pitch = _pitch; }
    public void RestSound() => StopLoopAll();
    public void StopLoopAll() => ReturnLoops();

    /// <summary>Vibrates 50 ms whatever the arguments.</summary>
    public void PlayVibrate(float amplitude, float frequency) => World.GetService<IVibration>()?.Vibrate(VibrateMilliseconds);
}

/// <summary>Fades an object's pictures in and out; hiding deactivates the object when the fade ends.</summary>
public sealed class FxFadeObject : Component
{
    public float _duration = 0.5f;
    public SpriteRenderer[] renderers = Array.Empty<SpriteRenderer>();
    RoutineHandleHolder? _holder;

    /// <summary>
    /// A duration of zero or less means the component's default, so passing 0 gives 0.5 seconds
    /// unless _duration was changed.
    /// </summary>
    float D(float d) => d <= 0 ? _duration : d;

    public void FxShowObj(float timeDuration)
    {
        // A show cancels the deactivation still pending from an earlier hide, so the object stays visible.
        PendingHide.Cancel();
        GameObject.SetActive(true);
        var motion = Motion.Of(World);
        // Jumps to 0.2 first, whatever the alpha was, so a show during a fade-out restarts from
        // there.
        foreach (var r in renderers) { r.Alpha = 0.2f; motion.Alpha(r, 0.2f, 1f, D(timeDuration), MotionEase.OutCubic); }
    }

    public void FxHideObj(float timeDuration)
    {
        // With nothing to fade, the object is deactivated at once, and an earlier pending hide is
        // dropped.
        if (renderers.Length == 0) { PendingHide.Cancel(); GameObject.SetActive(false); return; }
        float d = D(timeDuration);
        var motion = Motion.Of(World);
        foreach (var r in renderers) motion.Alpha(r, r.Alpha, 0f, d, MotionEase.Default);
        // Uses the same duration as the fades. A second hide replaces the first one's
        // deactivation.
        PendingHide.Schedule(World, GameObject, d);
    }

    /// <summary>
    /// Fades out, swaps the sprite, then fades in, each half taking the full duration: the default
    /// 0.5 gives one second in all. A new call before the swap cancels the older swap, so the
    /// latest sprite wins.
    /// </summary>
    public void ChangeSpriteNew(SpriteRenderer icon, Sprite? spriteNew, float timeDuration)
    {
        float d = D(timeDuration);
        var motion = Motion.Of(World);
        motion.Alpha(icon, icon.Alpha, 0f, d, MotionEase.Default);
        PendingSwap.Schedule(World, () => { icon.Sprite = spriteNew; motion.Alpha(icon, 0f, 1f, d, MotionEase.Default); }, d);
    }

    RoutineHandleHolder PendingHide => _holder ??= new RoutineHandleHolder();
    /// <summary>
    /// Kept apart from the hide's holder so that a sprite swap and a pending hide do not cancel
    /// each other.
    /// </summary>
    RoutineHandleHolder? _swap;
    RoutineHandleHolder PendingSwap => _swap ??= new RoutineHandleHolder();

    /// <summary>True while a hide's deactivation is still to come.</summary>
    public bool HidePending => _holder?.Pending ?? false;
}

/// <summary>
/// One delayed call in real time (ignores the time scale), owned by a small runner object so it survives the
/// deactivation of the object it acts on.
/// </summary>
internal sealed class RoutineHandleHolder
{
    RoutineHandle _handle;
    World? _world;
    public bool Pending => _world != null && _world.Routines.IsRunning(_handle);

    public void Cancel()
    {
        if (_world != null && _handle.IsValid) _world.Routines.Stop(_handle);
        _handle = default;
    }

    /// <summary>
    /// The call can outlive its target, so it checks for destruction before deactivating.
    /// </summary>
    public void Schedule(World world, GameObject target, float seconds) => Schedule(world, () => { if (!target.IsDestroyed) target.SetActive(false); }, seconds);

    public void Schedule(World world, Action action, float seconds)
    {
        // Cancelling first keeps the rule of one pending call per holder; without it, the older
        // action would still run later.
        Cancel();
        _world = world;
        _handle = world.Routines.Start(null, Run(action, seconds));
    }

    static System.Collections.IEnumerator Run(Action action, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action();
    }
}
#pragma warning restore IDE1006
