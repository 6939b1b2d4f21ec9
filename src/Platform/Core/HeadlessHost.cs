namespace Platform.Core;

/// <summary>Steps a world at a fixed 1/60 s with no window: the host of every test and of --headless runs.</summary>
public sealed class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    public HeadlessHost(World? world = null) => World = world ?? new World();

    public World World { get; }

    /// <summary>Hooks run before each frame (scripted input injects pointer state here).</summary>
    public event Action<World>? BeforeFrame;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke(World);
            World.Step(FrameSeconds);
        }
    }

    /// <summary>
    /// Steps until the predicate holds (checked before the first and after each frame) or
    /// <paramref name="maxSeconds"/> of simulated time have passed; returns whether it held.
    /// </summary>
    public bool RunUntil(Func<bool> predicate, float maxSeconds)
    {
        int max = (int)Math.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i < max; i++)
        {
            if (predicate()) return true;
            Step();
        }
        return predicate();
    }

    public void RunSeconds(float seconds) => Step((int)Math.Round(seconds / FrameSeconds));
}
