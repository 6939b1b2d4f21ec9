using Desktop.Commands;
using Platform.Core;
using Platform.Window;

namespace Desktop;

/// <summary>
/// Runs a world in the game window for any launcher mode: the mode gives a setup callback that fills the world.
/// Understands "--screenshot FILE" and "--frames N": run N frames (default 90 with a screenshot) stepping exactly
/// 1/60 s each, save the last frame as PNG and exit. Exits non-zero with a clear message when no display exists.
/// </summary>
public static class WindowRunner
{
    public static int Run(LaunchOptions options, Action<World> setup, string title = "Brainy Bits", World? world = null)
    {
        var shot = options.Value("--screenshot");
        if (options.Has("--screenshot") && shot == null)
        {
            Console.Error.WriteLine("--screenshot needs a file name.");
            return 2;
        }
        int frames = options.IntValue("--frames", shot != null ? 90 : 0);
        if (frames < 0) { Console.Error.WriteLine("--frames must be zero or more."); return 2; }
        world ??= new World { Log = new ConsoleLog(LogLevel.Warning) };
        var wo = new WindowOptions
        {
            Title = title,
            MaxFrames = frames,
            ScreenshotPath = shot,
            FixedStep = frames > 0,
            Audio = !options.Has("--mute"),
        };
        return WindowHost.Run(wo, setup, world);
    }
}
