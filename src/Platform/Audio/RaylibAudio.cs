/*
 * Turns play requests into raylib sounds and tracks each one as a voice under an integer id. Play
 * takes a sound from the clip's own pool, kept in BackendData, and files it in _voices; Stop, or
 * Update once a non-looping sound has ended, removes the voice and returns its sound to the pool.
 * Update has to run regularly, since it alone restarts loops and retires finished voices.
 * DeviceReady is settled in the constructor and decides whether voice calls take the real or the
 * silent path.
 */
using Platform.Core;
using Raylib_cs;

namespace Platform.Audio;

/// <summary>
/// Sound through raylib's audio device. Each clip is uploaded once; overlapping voices use sound aliases that share
/// its samples. Loops restart when they end. When the device is not ready every call falls through to a silent
/// <see cref="NullAudio"/>, so the game runs the same without sound.
/// </summary>
public sealed unsafe class RaylibAudio : IAudio, IDisposable
{
    /// <summary>
    /// Free holds sounds that no voice is using, All those handed out so far. Base joins All on the
    /// first play, so an empty All means Base is still unused.
    /// </summary>
    sealed class ClipData { public Sound Base; public readonly Stack<Sound> Free = new(); public readonly List<Sound> All = new(); }
    struct Voice { public AudioClip Clip; public Sound Sound; public bool Loop; public float Volume; }

    readonly NullAudio _silent = new();
    readonly Dictionary<int, Voice> _voices = new();
    readonly List<int> _scan = new();
    readonly ILog _log;
    int _next;
    float _master = 1;

    public RaylibAudio(ILog? log = null)
    {
        _log = log ?? NullLog.Instance;
        // A failed start shows up either as an exception or as a device that reports not ready;
        // both leave DeviceReady false.
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            DeviceReady = Raylib_cs.Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) { _log.Warning($"Audio device failed to start: {e.Message}"); DeviceReady = false; }
        if (!DeviceReady) _log.Warning("No sound device is ready; the game runs silently.");
    }

    public bool DeviceReady { get; }
    public float MasterVolume { get => _master; set { _master = Math.Clamp(value, 0, 1); if (DeviceReady) Raylib_cs.Raylib.SetMasterVolume(_master); } }

    ClipData Upload(AudioClip clip)
    {
        if (clip.BackendData is ClipData d) return d;
        d = new ClipData();
        // The samples are pinned only for this call, because raylib copies them into its own
        // buffer. SampleCount is in frames: 88200 stereo samples count as 44100.
        fixed (short* p = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Frames, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
            d.Base = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
        clip.BackendData = d;
        return d;
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!DeviceReady) return _silent.Play(clip, volume, pitch, loop);
        var d = Upload(clip);
        Sound s;
        // Three overlapping plays use Base and two aliases; once one of them ends, a fourth play
        // reuses its sound instead of making another alias.
        if (d.Free.Count > 0) s = d.Free.Pop();
        else { s = d.All.Count == 0 ? d.Base : Raylib_cs.Raylib.LoadSoundAlias(d.Base); d.All.Add(s); }
        // A pooled sound still has its last voice's volume and pitch, so both are set before it
        // starts.
        Raylib_cs.Raylib.SetSoundVolume(s, volume);
        Raylib_cs.Raylib.SetSoundPitch(s, pitch);
        Raylib_cs.Raylib.PlaySound(s);
        int id = ++_next;
        _voices[id] = new Voice { Clip = clip, Sound = s, Loop = loop, Volume = volume };
        return id;
    }

    public void Stop(int voice)
    {
        if (!DeviceReady) { _silent.Stop(voice); return; }
        // Removing the id first means a repeated Stop cannot push the same sound into Free twice,
        // which would let two voices share it.
        if (!_voices.Remove(voice, out var v)) return;
        Raylib_cs.Raylib.StopSound(v.Sound);
        ((ClipData)v.Clip.BackendData!).Free.Push(v.Sound);
    }

    public bool IsPlaying(int voice) => DeviceReady ? _voices.ContainsKey(voice) : _silent.IsPlaying(voice);

    public void SetVolume(int voice, float volume)
    {
        if (!DeviceReady) { _silent.SetVolume(voice, volume); return; }
        // Voice is a struct, so the changed copy must be stored back.
        if (_voices.TryGetValue(voice, out var v)) { Raylib_cs.Raylib.SetSoundVolume(v.Sound, volume); v.Volume = volume; _voices[voice] = v; }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!DeviceReady) { _silent.SetPitch(voice, pitch); return; }
        if (_voices.TryGetValue(voice, out var v)) Raylib_cs.Raylib.SetSoundPitch(v.Sound, pitch);
    }

    public void Update(float dt)
    {
        if (!DeviceReady) { _silent.Update(dt); return; }
        // Ids are copied out first because the loop below removes entries from _voices.
        _scan.Clear();
        foreach (var id in _voices.Keys) _scan.Add(id);
        foreach (var id in _scan)
        {
            var v = _voices[id];
            if (Raylib_cs.Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib_cs.Raylib.PlaySound(v.Sound);
            else { _voices.Remove(id); ((ClipData)v.Clip.BackendData!).Free.Push(v.Sound); }
        }
    }

    public void Dispose()
    {
        if (!DeviceReady) return;
        foreach (var v in _voices.Values) Raylib_cs.Raylib.StopSound(v.Sound);
        _voices.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
