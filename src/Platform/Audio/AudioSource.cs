using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// Plays a clip (optionally looping) and any number of overlapping one-shots through the world's
/// <see cref="IAudio"/>. Volume, pitch and mute apply to everything the source plays, at once.
/// </summary>
public sealed class AudioSource : Component
{
    readonly List<(int Voice, float Scale)> _shots = new();
    int _voice;
    float _volume = 1, _pitch = 1;
    bool _mute;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0, 1); ApplyVolume(); } }
    public float Pitch { get => _pitch; set { _pitch = Math.Clamp(value, 0.05f, 4f); ApplyPitch(); } }
    /// <summary>Muted sources keep playing silently (a loop becomes audible again at once when unmuted).</summary>
    public bool Mute { get => _mute; set { _mute = value; ApplyVolume(); } }

    IAudio Audio => AudioSystem.Of(World);
    float Effective(float scale) => _mute ? 0 : _volume * scale;

    public bool IsPlaying => _voice != 0 && Audio.IsPlaying(_voice);

    protected internal override void Awake() { if (PlayOnAwake) Play(); }

    public void Play()
    {
        if (Clip == null) return;
        Stop();
        _voice = Audio.Play(Clip, Effective(1), _pitch, Loop);
    }

    /// <summary>Plays a clip over whatever else plays; several may overlap.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        var a = Audio;
        for (int i = _shots.Count - 1; i >= 0; i--) if (!a.IsPlaying(_shots[i].Voice)) _shots.RemoveAt(i);
        _shots.Add((a.Play(clip, Effective(volumeScale), _pitch, false), volumeScale));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        var a = Audio;
        if (_voice != 0) { a.Stop(_voice); _voice = 0; }
        foreach (var s in _shots) a.Stop(s.Voice);
        _shots.Clear();
    }

    void ApplyVolume()
    {
        if (GameObject == null) return;
        var a = Audio;
        if (_voice != 0) a.SetVolume(_voice, Effective(1));
        foreach (var s in _shots) a.SetVolume(s.Voice, Effective(s.Scale));
    }

    void ApplyPitch()
    {
        if (GameObject == null) return;
        var a = Audio;
        if (_voice != 0) a.SetPitch(_voice, _pitch);
        foreach (var s in _shots) a.SetPitch(s.Voice, _pitch);
    }

    protected internal override void OnDisable() => Stop();
}
