using System.Diagnostics;
using Game.Core;
using Game.Screens;
using Platform.Core;
using Platform.Prefs;

namespace Desktop.Commands;

/// <summary>
/// "--demo-screens [--out DIR]": runs the game in the window with a fresh player and tours every screen (home list,
/// unlock popups, a level with its hint, time-up, loss, win with its photo, chest room), saving a PNG of each stop
/// into DIR (default "screens-tour"), then prints the process's peak memory.
/// </summary>
public sealed class DemoScreensCommand : ILauncherCommand
{
    public string Flag => "--demo-screens";
    public string Help => "--demo-screens [--out DIR] [--seconds N]: tour every screen in the window and save a picture of each";

    public int Run(LaunchOptions options)
    {
        var dir = options.Value("--out") ?? "screens-tour";
        int seconds = options.IntValue("--seconds", 75);
        ScreenTour? tour = null;
        bool reported = false;
        var window = new Platform.Window.WindowOptions
        {
            Title = "Brainy Bits — screens",
            FixedStep = true,
            MaxFrames = Math.Max(1, seconds) * 60,
            Audio = !options.Has("--mute"),
            AfterFrame = (world, frame) =>
            {
                if (tour is { Done: true } && !reported)
                {
                    reported = true;
                    Report(world);
                }
            },
        };
        var log = new ConsoleLog(LogLevel.Warning);
        int code = Platform.Window.WindowHost.Run(window, world =>
        {
            world.Log = log;
            world.SetService(new DataFolder());
            GameBoot.Prepare(world, new GameBootOptions
            {
                Log = log, Reachability = new FixedReachability(true), WithViews = true, Preferences = new MemoryPreferences(),
            });
            var go = world.CreateObject("ScreenTour");
            world.DontDestroyOnLoad(go);
            tour = go.AddComponent(new ScreenTour { Stop = name => Save(world, dir, name) }) as ScreenTour;
            GameBoot.Start(world);
        });
        return PictureTour.Outcome(tour, code);
    }

    static void Save(World world, string dir, string name) => FrameShots.Save(world, dir, name);

    static void Report(World world)
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        Console.WriteLine($"Tour done at {world.Clock.Time:F1} s: peak working set {p.PeakWorkingSet64 / (1024.0 * 1024.0):F0} MB, " +
                          $"managed heap {GC.GetTotalMemory(false) / (1024.0 * 1024.0):F0} MB.");
        if (PhotoCapture.instance?.LastSavedPath is { } photo) Console.WriteLine($"Win photo: {photo}");
    }
}
