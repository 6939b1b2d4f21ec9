namespace Platform.Audio;

/// <summary>PCM sound: interleaved 16-bit samples. The length is known without any sound device.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate, int channels)
    {
        Name = name;
        Samples = samples;
        SampleRate = Math.Max(1, sampleRate);
        Channels = Math.Clamp(channels, 1, 2);
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int Frames => Samples.Length / Channels;
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Frames / (float)SampleRate;
    /// <summary>Backend data (an uploaded sound), owned by the audio backend that set it.</summary>
    internal object? BackendData { get; set; }

    public static AudioClip Silence(string name, float seconds, int sampleRate = 44100)
        => new(name, new short[Math.Max(1, (int)(seconds * sampleRate))], sampleRate, 1);

    public override string ToString() => $"AudioClip({Name}, {Length:0.###}s)";
}
