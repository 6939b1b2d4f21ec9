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
/// Runs the game in a window: the splash scene, then the home-and-game scene. Options: --offline (no network),
/// --seconds N (close after N seconds), --shot SECONDS:PATH (save the frame shown at that moment; repeatable),
/// --fixed-step (advance exactly 1/60 s per frame, for repeatable pictures).
/// </summary>
public sealed class GameCommand : ILauncherCommand
{
    public string Flag => "--game";
    public string Help => "run the game in a window (the default mode); --offline, --seconds N, --shot SECONDS:PATH, --fixed-step, --play N, --ads SETTINGS, --consent applies|not-applies|reset";

    public int Run(LaunchOptions options)
    {
        var shots = new List<(int Frame, string Path)>();
        var args = options.Args;
        for (int i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] != "--shot") continue;
            var parts = args[i + 1].Split(':', 2);
            if (parts.Length == 2 && double.TryParse(parts[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var at) && at >= 0)
                shots.Add(((int)Math.Round(at * 60), parts[1]));
            else Console.Error.WriteLine($"--shot {args[i + 1]}: expected SECONDS:PATH; ignored.");
        }
        int seconds = options.IntValue("--seconds", 0);
        // --play N [--play-at SECONDS]: open a level number by itself once start-up is over (demos, pictures).
        int play = options.IntValue("--play", 0);
        int playAt = (int)Math.Round(options.IntValue("--play-at", 11) * 60.0);
        // --autoplay: once the test level runs, drag its key onto the box with scripted input (demos, pictures).
        bool autoplay = options.Has("--autoplay");
        var auto = new TestLevelAutoplay();
        var window = new Platform.Window.WindowOptions
        {
            FixedStep = options.Has("--fixed-step"),
            MaxFrames = seconds > 0 ? seconds * 60 : 0,
            AfterFrame = (world, frame) =>
            {
                if (play > 0 && frame == playAt && GameManager.instance is { } gm) gm.PlayLevel(play);
                if (autoplay) auto.Step(world);
                foreach (var (at, path) in shots)
                {
                    if (at == frame) FrameShots.Save(world, path);
                }
            },
        };
        INetworkReachability reach = options.Has("--offline") ? new FixedReachability(false) : new DesktopReachability();
        var log = new ConsoleLog(LogLevel.Warning);
        return Platform.Window.WindowHost.Run(window, world =>
        {
            world.Log = log;
            GameBoot.Prepare(world, new GameBootOptions
            {
                Log = log, Reachability = reach, WithViews = true, UseSceneDataLoader = options.Has("--scene-data"), StartPublisherSdk = true,
                SplashExtras = w => AddAds(w, options, withOverlay: true),
            });
            GameBoot.Start(world);
        });
    }

    /// <summary>
    /// The consent step (--consent), and with --ads the ad orchestration on the simulated ad networks, which the
    /// consent step starts once consent is settled. Without --ads no ad runs.
    /// </summary>
    internal static void AddAds(World world, LaunchOptions options, bool withOverlay = false)
        => ConsentOption.Install(world, options, withOverlay);
}

/// <summary>Drags the test level's key onto its box through the real input path, one step per frame.</summary>
internal sealed class TestLevelAutoplay
{
    Platform.Input.ScriptedInput? _input;
    int _frame = -1;
    System.Numerics.Vector2 _from, _to;

    public void Step(World world)
    {
        if (LevelManager._currentObjLevel is not TestLevel level || level.Key == null || level.Box == null) { _frame = -1; return; }
        if (_frame < 0)
        {
            if (GameManager._levelState != EnumLevelState.InProgress || !level.Key.GameObject.ActiveSelf) return;
            _frame = 0;
        }
        var cam = GameManager.instance?.mainCamera;
        if (cam == null) return;
        _frame++;
        const int wait = 90, move = 45, settle = 40;
        if (_frame == wait)
        {
            _input = new Platform.Input.ScriptedInput(world);
            world.SetService<Platform.Input.IInputSource>(_input);
            var k = level.Key.Transform.Position; var b = level.Box.Position;
            _from = cam.WorldToScreen(new System.Numerics.Vector2(k.X, k.Y));
            _to = cam.WorldToScreen(new System.Numerics.Vector2(b.X, b.Y));
            _input.Press(_from);
        }
        else if (_input != null && _frame > wait && _frame <= wait + move) _input.MoveTo(System.Numerics.Vector2.Lerp(_from, _to, (_frame - wait) / (float)move));
        else if (_input != null && _frame == wait + move + settle) _input.Release();
    }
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
        GameBoot.Prepare(world, new GameBootOptions
        {
            Log = log, Reachability = reach, UseSceneDataLoader = options.Has("--scene-data"),
            SplashExtras = w => GameCommand.AddAds(w, options),
        });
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
