using System.Net.NetworkInformation;
using Game.Core;
using Platform.Core;

namespace Desktop.Commands;

/// <summary>The desktop's answer to "is there a network": any interface that is up.</summary>
public sealed class DesktopReachability : INetworkReachability
{
    public bool IsReachable
    {
        get
        {
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { return false; }
        }
    }
}

/// <summary>
/// Runs the game: the splash scene, then the home-and-game scene. Until the window host exists in this build the
/// game runs headless for <c>--seconds</c> (default 15) and prints where it got to.
/// </summary>
public sealed class GameCommand : ILauncherCommand
{
    public string Flag => "--game";
    public string Help => "run the game (the default mode); --offline pretends there is no network";

    public int Run(LaunchOptions options) => HeadlessGameCommand.RunHeadless(options, options.IntValue("--seconds", 15));
}

/// <summary>Runs the game without a window for a number of seconds and prints the start-up milestones.</summary>
public sealed class HeadlessGameCommand : ILauncherCommand
{
    public string Flag => "--game-headless";
    public string Help => "run the game without a window for --seconds N (default 15, real time; --fast to step at full speed)";

    public int Run(LaunchOptions options) => RunHeadless(options, options.IntValue("--seconds", 15));

    internal static int RunHeadless(LaunchOptions options, int seconds)
    {
        var host = new HeadlessHost();
        var world = host.World;
        var log = new ConsoleLog(LogLevel.Warning);
        INetworkReachability reach = options.Has("--offline") ? new FixedReachability(false) : new DesktopReachability();
        GameBoot.Prepare(world, new GameBootOptions { Log = log, Reachability = reach, UseSceneDataLoader = options.Has("--scene-data") });
        GameBoot.Start(world);
        bool home = false, loaded = false, config = false;
        int frames = Math.Max(1, seconds) * 60;
        bool fast = options.Has("--fast");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            // Paced at real time so network replies arrive when they would in play; --fast steps as quickly as it can.
            if (!fast)
            {
                var ahead = TimeSpan.FromSeconds((i + 1) * HeadlessHost.FrameSeconds) - clock.Elapsed;
                if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            }
            if (!home && world.Scenes.ActiveScene?.BuildIndex == (int)SceneEnum.Home) { home = true; Say(world, "home-and-game scene active"); }
            if (!config && InitGame.config_loaded) { config = true; Say(world, "remote configuration copied"); }
            if (!loaded && InitGame.loadComplete) { loaded = true; Say(world, "start-up complete"); }
            Thread.Yield();
        }
        PrefData.Store.Save();
        Say(world, $"state {GameManager._levelState}, remote client ready: {FireBaseRemote.initialized}");
        return home ? 0 : 1;
    }

    static void Say(World world, string what) => Console.WriteLine($"[{world.Clock.Time,6:F2}s] {what}");
}
