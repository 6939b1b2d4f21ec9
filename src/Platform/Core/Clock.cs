namespace Platform.Core;

/// <summary>
/// The frame clock of one world: scaled and unscaled time, time scale and frame count.
/// Owned by the host; nothing in the engine reads a static clock.
/// </summary>
public sealed class Clock
{
    /// <summary>Scaled seconds of the current frame (0 while the time scale is 0).</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Real seconds of the current frame, independent of the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }
    /// <summary>Real seconds since the world started.</summary>
    public double UnscaledTime { get; private set; }
    public int FrameCount { get; private set; }

    float _timeScale = 1f;
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Frames per second the window host aims for; the headless host always steps 1/60 s.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Wall clock in UTC, injectable for tests of day-based timing.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>Longest frame the clock accepts (a stalled window does not make the game jump ahead).</summary>
    public float MaxDeltaTime { get; set; } = 0.25f;

    internal void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        if (unscaledDelta > MaxDeltaTime && MaxDeltaTime > 0f) unscaledDelta = MaxDeltaTime;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledDelta;
        FrameCount++;
    }
}
