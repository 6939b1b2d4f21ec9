using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// Plays clips as voices. Several voices may play one clip at once; loops repeat until stopped. Volumes are
/// 0..1, pitch 1 is natural speed. Backends: <see cref="NullAudio"/> (silent, keeps timing) and the raylib one.
/// </summary>
public interface IAudio
{
    bool DeviceReady { get; }
    float MasterVolume { get; set; }
    /// <summary>Starts a voice; returns its id (never 0).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    /// <summary>Advances voices by real seconds (once per frame).</summary>
    void Update(float unscaledDelta);
}

/// <summary>Silent audio that still tracks which voices play and for how long (tests and machines without sound).</summary>
public sealed class NullAudio : IAudio
{
    struct Voice { public AudioClip Clip; public float Remaining; public bool Loop; public float Pitch; public float Volume; }

    readonly Dictionary<int, Voice> _voices = new();
    readonly List<int> _ended = new();
    readonly List<string> _played = new();
    int _next;

    public bool DeviceReady => false;
    public float MasterVolume { get; set; } = 1;
    /// <summary>Names of the last clips started (up to 256), for tests.</summary>
    public IReadOnlyList<string> Played => _played;
    public int PlayingCount => _voices.Count;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int id = ++_next;
        _voices[id] = new Voice { Clip = clip, Remaining = clip.Length / MathF.Max(0.01f, pitch), Loop = loop, Pitch = pitch, Volume = volume };
        if (_played.Count == 256) _played.RemoveAt(0);
        _played.Add(clip.Name);
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);
    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);
    public float VolumeOf(int voice) => _voices.TryGetValue(voice, out var v) ? v.Volume : 0f;

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) { v.Volume = volume; _voices[voice] = v; }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) { v.Pitch = pitch; _voices[voice] = v; }
    }

    public void Update(float dt)
    {
        if (_voices.Count == 0) return;
        _ended.Clear();
        foreach (var id in _voices.Keys) _ended.Add(id);
        foreach (var id in _ended)
        {
            var v = _voices[id];
            if (v.Loop) continue;
            v.Remaining -= dt;
            if (v.Remaining <= 0) _voices.Remove(id); else _voices[id] = v;
        }
    }
}

/// <summary>Ticks the world's audio backend once per frame.</summary>
public sealed class AudioSystem : IFrameSystem
{
    public int Order => 900;
    public void LateTick(World world) => world.GetService<IAudio>()?.Update(world.Clock.UnscaledDeltaTime);

    /// <summary>The world's audio, a <see cref="NullAudio"/> registered on first use when none was set.</summary>
    public static IAudio Of(World world)
    {
        var a = world.GetService<IAudio>();
        if (a == null) { a = new NullAudio(); world.SetService<IAudio>(a); }
        if (world.GetSystem<AudioSystem>() == null) world.AddSystem(new AudioSystem());
        return a;
    }
}
