using System.Collections.Concurrent;
using Platform.Audio;

namespace Game.Core;

/// <summary>
/// Clips by name, cached: the synthesised effects and music of the engine, WAV files named by their path
/// (spoken lines), and clips made at run time that were registered under a name (read-aloud downloads).
/// </summary>
public static class GameClips
{
    static readonly ConcurrentDictionary<string, AudioClip?> s_cache = new(StringComparer.Ordinal);
    public static AudioClip? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (s_cache.TryGetValue(name, out var clip)) return clip;
        if (!name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return s_cache.GetOrAdd(name, static n => SoundSynth.ByName(n));
        // A file not made yet is not remembered as missing.
        clip = File.Exists(name) ? WavReader.Load(name) : null;
        return clip == null ? null : s_cache.GetOrAdd(name, clip);
    }

    /// <summary>Makes <paramref name="clip"/> playable under <paramref name="name"/>.</summary>
    public static void Register(string name, AudioClip clip) => s_cache[name] = clip;
}

/// <summary>A sound player's source on the engine's audio source; clips are named.</summary>
public sealed class EngineAudioSource : IGameAudioSource
{
    readonly AudioSource _source;
    string? _clip;
    public EngineAudioSource(AudioSource source) => _source = source;

    public float Volume { get => _source.Volume; set => _source.Volume = value; }
    public float Pitch { get => _source.Pitch; set => _source.Pitch = value; }
    public bool Mute { get => _source.Mute; set => _source.Mute = value; }
    public bool Loop { get => _source.Loop; set => _source.Loop = value; }
    public string? Clip { get => _clip; set { _clip = value; _source.Clip = GameClips.Get(value); } }
    public bool IsPlaying => _source.IsPlaying;
    public void PlayOneShot(string clip) => _source.PlayOneShot(GameClips.Get(clip));
    public void Play() => _source.Play();
    public void Stop() => _source.Stop();
}
