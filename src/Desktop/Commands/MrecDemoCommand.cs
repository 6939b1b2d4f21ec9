using Game.Core;
using Game.Screens;
using Platform.Core;

namespace Desktop.Commands;

/// <summary>
/// The game in a window on the simulated ad networks (consent settled as not applying, full-screen ads closing on
/// their own); once start-up is over the daily popup opens and the house MREC shows below it. Options:
/// --seconds N (default 16), --screenshot FILE (the frame one and a half seconds after the popup opened).
/// </summary>
public sealed class MrecDemoCommand : ILauncherCommand
{
    public string Flag => "--demo-mrec";
    public string Help => "the game with the simulated ads; the daily popup opens with the MREC below it [--screenshot FILE] [--seconds N]";

    const int OpenAt = 13 * 60, ShotAt = OpenAt + 90;

    public int Run(LaunchOptions options)
    {
        var shot = options.Value("--screenshot");
        int seconds = options.IntValue("--seconds", 16);
        var game = new LaunchOptions(new[] { AdsOption.Flag, "latency=0.3,inter=1,autoclose=on", ConsentOption.Flag, "not-applies" });
        var log = new ConsoleLog(LogLevel.Warning);
        var window = new Platform.Window.WindowOptions
        {
            FixedStep = true,
            MaxFrames = Math.Max(seconds * 60, ShotAt + 1),
            AfterFrame = (world, frame) =>
            {
                if (frame == OpenAt && UiManager.instance?._popupDaily is { } daily) daily.Show(null);
                if (frame == ShotAt && shot != null) FrameShots.Save(world, shot);
            },
        };
        return Platform.Window.WindowHost.Run(window, world =>
        {
            world.Log = log;
            GameBoot.Prepare(world, new GameBootOptions
            {
                Log = log, Reachability = new DesktopReachability(), WithViews = true,
                SplashExtras = w => GameCommand.AddAds(w, game, withOverlay: true),
            });
            GameBoot.Start(world);
        });
    }
}
