using System.Diagnostics;
using Game.Core;
using Game.Screens;
using Platform.Core;
using Platform.Prefs;

namespace Bench;

/// <summary>
/// Peak memory of a game process that has visited every screen: boots the game headless with the real screens and
/// their drawn parts, tours home, unlock popups, a level with its hint, time-up, loss, win with its photo and the
/// chest room (the same tour as "--demo-screens"), and prints the peak working set and managed heap. The window
/// run of the tour prints the same figure with the renderer's textures included.
/// </summary>
public sealed class ScreensBench : IBenchmark
{
    public string Name => "screens";

    public void Run(string[] args)
    {
        var host = new HeadlessHost();
        var world = host.World;
        world.Log = new ConsoleLog(LogLevel.Error);
        long before = Environment.WorkingSet;
        GameBoot.Prepare(world, new GameBootOptions
        {
            Log = world.Log, Reachability = new FixedReachability(true), WithViews = true, Preferences = new MemoryPreferences(),
            RemoteConfigHost = "http://127.0.0.1:9",
        });
        var go = world.CreateObject("ScreenTour");
        world.DontDestroyOnLoad(go);
        var tour = (ScreenTour)go.AddComponent(new ScreenTour());
        GameBoot.Start(world);
        var sw = Stopwatch.StartNew();
        bool done = host.RunUntil(() => tour.Done, 120f);
        sw.Stop();
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        Console.WriteLine($"screens: tour {(done ? "finished" : "did NOT finish")} after {world.Clock.Time:F1} s of game time ({sw.Elapsed.TotalSeconds:F1} s wall), stops: {string.Join(", ", tour.Visited)}");
        Console.WriteLine($"screens: peak working set {p.PeakWorkingSet64 / 1048576.0:F1} MB (at start {before / 1048576.0:F1} MB), managed heap {GC.GetTotalMemory(false) / 1048576.0:F1} MB, GC gen0/1/2 {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
    }
}
