using Game.Core;
using Game.Levels.Playthrough;
using Platform.Core;

namespace Desktop.Commands;

/// <summary>
/// "--autoplay &lt;LevelClassName&gt;": plays the level's winning script (data/playthroughs/&lt;Level&gt;.win.json, or
/// --script FILE) through the real pointer path in the window. With --headless it runs without a window, prints
/// the result and exits 0 only when the script reached its result (a win for a winning script).
/// </summary>
public sealed class AutoplayCommand : ILauncherCommand
{
    public string Flag => "--autoplay";
    public string Help => "--autoplay <LevelClassName> [--headless] [--script FILE]: play the level's winning script";

    /// <summary>Game seconds a headless run may take before it gives up.</summary>
    public const float MaxSeconds = 600f;

    public int Run(LaunchOptions options)
    {
        var name = options.Value("--autoplay");
        // A bare "--autoplay" is the game's own option (the test level's scripted drag).
        if (name == null && !options.Has("--headless")) return new GameCommand().Run(options);
        var root = LevelDataLoader.FindDataRoot();
        if (!LevelCommands.CheckLevel(root, name)) return 2;
        var path = options.Value("--script") ?? PlaythroughScript.PathFor(root, name!, "win");
        var script = PlaythroughScript.Load(path, out var error);
        if (script == null) { Console.Error.WriteLine($"Script {path}: {error}"); return 2; }
        if (script.level != name) { Console.Error.WriteLine($"Script {path} plays {script.level}, not {name}."); return 2; }
        return options.Has("--headless") ? RunHeadless(root, script) : RunWindow(options, root, script);
    }

    static int RunHeadless(string root, PlaythroughScript script)
    {
        var host = new HeadlessHost();
        var world = host.World;
        world.Log = new ConsoleLog(LogLevel.Warning);
        // A headless run keeps its files (the win photo) in a folder of its own, removed afterwards.
        var scratch = Path.Combine(Path.GetTempPath(), $"brainybits-autoplay-{Environment.ProcessId}");
        LevelSession.Prepare(world, script.level, new LevelSession.Options { DataRoot = root, WithViews = true, DataFolder = new DataFolder(scratch) });
        try { return Play(host, world, script); }
        finally { try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    static int Play(HeadlessHost host, World world, PlaythroughScript script)
    {
        var runner = new PlaythroughRunner(world, script);
        int frames = (int)(MaxSeconds / HeadlessHost.FrameSeconds);
        for (int i = 0; i < frames && runner.Tick(); i++) host.Step();
        if (!runner.Done) Console.WriteLine($"{script.level}: no result after {MaxSeconds} s of play");
        else Console.WriteLine($"{script.level}: {runner.Outcome} — {runner.Message}");
        return Succeeded(script, runner) ? 0 : 1;
    }

    static bool Succeeded(PlaythroughScript script, PlaythroughRunner runner)
        => script.expect == "win" ? runner.Outcome == PlaythroughOutcome.Won : runner.Outcome == PlaythroughOutcome.Replayed;

    static int RunWindow(LaunchOptions options, string root, PlaythroughScript script)
    {
        int code = 1;
        int rc = WindowRunner.Run(options, world =>
        {
            LevelSession.Prepare(world, script.level, new LevelSession.Options { DataRoot = root, WithViews = true, Voices = !options.Has("--mute") });
            var go = world.CreateObject("Playthrough");
            world.DontDestroyOnLoad(go);
            go.AddComponent(new PlaythroughDriver
            {
                Runner = new PlaythroughRunner(world, script),
                Finished = r =>
                {
                    Console.WriteLine($"{script.level}: {r.Outcome} — {r.Message}");
                    code = Succeeded(script, r) ? 0 : 1;
                },
            });
        }, $"Brainy Bits — {script.level} (autoplay)");
        return rc != 0 ? rc : code;
    }
}
