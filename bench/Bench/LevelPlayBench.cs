using System.Diagnostics;
using Game.Core;
using Game.Levels.Playthrough;
using Platform.Core;
using Platform.Input;
using Platform.Prefs;
using Platform.Rendering;

namespace Bench;

/// <summary>
/// "levelplay": CPU per frame of each seek-and-store level while it is played — the winning script replayed on a
/// running level (taps, finds, overlays, particles, fades, the win staging) and a stretch of idle play with the
/// hint ring up — on the headless host with the scene's drawn parts, including the render system building the sorted draw list each frame
/// (what a window submits; the GPU wait is not part of it). Prints ms and bytes allocated per frame.
/// Arguments: [rounds] (default 20 replays of each script).
/// </summary>
public sealed class LevelPlayBench : IBenchmark
{
    public string Name => "levelplay";

    /// <summary>The bench's own persistent data folder (the win photos land here).</summary>
    static readonly string Scratch = Path.Combine(Path.GetTempPath(), $"brainybits-levelplay-{Environment.ProcessId}");

    public void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 20;
        foreach (var level in new[] { "B1_G3_Level", "B1_G6_Level", "G35_Level" }) Measure(level, rounds);
        Window("B1_G6_Level");
        Console.WriteLine("target: <= 2 ms CPU per frame for the heaviest level");
        try { Directory.Delete(Scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// In a window (when a display exists): the whole world step while the winning script plays, and the raylib
    /// submission of the draw lists, both without the present/swap (the GPU wait).
    /// </summary>
    static void Window(string level)
    {
        var problem = Platform.Window.DisplayProbe.Problem();
        if (problem != null) { Console.WriteLine($"{level} in a window: skipped ({problem})"); return; }
        var root = LevelDataLoader.FindDataRoot();
        var script = PlaythroughScript.Load(PlaythroughScript.PathFor(root, level, "win"), out var error) ?? throw new InvalidOperationException(error);
        var steps = new List<double>();
        var submit = new List<double>();
        PlaythroughRunner? runner = null;
        var world = new World { Log = new MemoryLog() };
        var timer = new StepTimer(steps, () => runner is { FirstLevel: not null, Done: false });
        var opts = new Platform.Window.WindowOptions { MaxFrames = 60 * 30, FixedStep = true, Audio = false, Title = "levelplay bench" };
        opts.AfterFrame = (w, n) =>
        {
            if (runner is { FirstLevel: not null, Done: false } && w.GetService<IRenderer>() is Platform.Rendering.Raylib.RaylibRenderer r) submit.Add(r.LastSubmitSeconds * 1000);
        };
        Platform.Window.WindowHost.Run(opts, w =>
        {
            LevelSession.Prepare(w, level, new LevelSession.Options { DataRoot = root, Preferences = new MemoryPreferences(), WithViews = true, DataFolder = new DataFolder(Scratch) });
            w.AddSystem(timer);
            w.AddSystem(timer.End);
            var go = w.CreateObject("Playthrough");
            w.DontDestroyOnLoad(go);
            runner = new PlaythroughRunner(w, script);
            go.AddComponent(new PlaythroughDriver { Runner = runner });
        }, world);
        // The first second of play rasterises the scene's art once; leave it out of the steady-state figures.
        var s = steps.Skip(60).ToList();
        var u = submit.Skip(60).ToList();
        if (s.Count == 0 || u.Count == 0) { Console.WriteLine($"{level} in a window: no frames measured ({runner?.Message})"); return; }
        Console.WriteLine($"{level} in a window ({runner?.Outcome}): world step {Stats(s)}; raylib submission {Stats(u)} (no GPU wait)");
    }

    /// <summary>Times each world step from the first system's early update to the last system's late tick.</summary>
    sealed class StepTimer : IFrameSystem
    {
        readonly List<double> _into;
        readonly Func<bool> _when;
        long _start;
        public StepTimer(List<double> into, Func<bool> when) { _into = into; _when = when; End = new EndMark(this); }
        public int Order => int.MinValue;
        public IFrameSystem End { get; }
        public void EarlyUpdate(World world) => _start = Stopwatch.GetTimestamp();
        void Stop() { if (_when()) _into.Add((Stopwatch.GetTimestamp() - _start) * 1000.0 / Stopwatch.Frequency); }

        sealed class EndMark : IFrameSystem
        {
            readonly StepTimer _t;
            public EndMark(StepTimer t) => _t = t;
            public int Order => int.MaxValue;
            public void LateTick(World world) => _t.Stop();
        }
    }

    static void Measure(string level, int rounds)
    {
        var host = new HeadlessHost();
        var w = host.World;
        w.Log = new MemoryLog();
        w.SetService(new Platform.Core.Screen { Width = 540, Height = 960 });
        w.AddSystem(new InputState());
        w.SetService<IInputSource>(new ScriptedInput(w));
        var root = LevelDataLoader.FindDataRoot();
        LevelSession.Prepare(w, level, new LevelSession.Options { DataRoot = root, Preferences = new MemoryPreferences(), WithViews = true, DataFolder = new DataFolder(Scratch) });
        var script = PlaythroughScript.Load(PlaythroughScript.PathFor(root, level, "win"), out var error) ?? throw new InvalidOperationException(error);
        var render = RenderSystem.Of(w);

        // First play: opens the level (warm-up: JIT, art headers, pools).
        var first = new PlaythroughRunner(w, script);
        while (first.Tick()) { host.Step(); }
        if (first.Outcome != PlaythroughOutcome.Won) throw new InvalidOperationException(first.Message);

        var playing = new List<double>(rounds * 1200);
        long bytes = 0; int frames = 0;
        for (int i = 0; i < rounds; i++)
        {
            Replay(host);
            var run = new PlaythroughRunner(w, script, openLevel: false);
            GC.Collect();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = new Stopwatch();
            while (true)
            {
                sw.Restart();
                bool more = run.Tick();
                if (more) host.Step();
                sw.Stop();
                if (!more) break;
                playing.Add(sw.Elapsed.TotalMilliseconds);
                frames++;
            }
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            if (run.Outcome != PlaythroughOutcome.Won) throw new InvalidOperationException(run.Message);
        }

        // Idle play: a fresh run with the hint ring pulsing and the countdown going.
        Replay(host);
        LevelManager._currentObjLevel!.ShowHint();
        (Game.Screens.UiManager.instance?._popupHint)?.Hide();
        host.Step(60);
        var idle = new List<double>(1200); // sized up front so the figures count the game, not the list
        GC.Collect();
        long i0 = GC.GetAllocatedBytesForCurrentThread();
        var t = new Stopwatch();
        for (int i = 0; i < 1200; i++) { t.Restart(); host.Step(); t.Stop(); idle.Add(t.Elapsed.TotalMilliseconds); }
        long idleBytes = GC.GetAllocatedBytesForCurrentThread() - i0;

        Console.WriteLine($"{level}: playing {Stats(playing)}, {(double)bytes / Math.Max(1, frames):F0} bytes/frame over {frames} frames ({rounds} wins); "
            + $"idle {Stats(idle)}, {(double)idleBytes / idle.Count:F1} bytes/frame; {render.DrawableCount} drawables");
    }

    /// <summary>The win screen's replay, then frames until the level runs again.</summary>
    static void Replay(HeadlessHost host)
    {
        if (Game.Screens.UiManager.instance?._PopupWinGame is Game.Screens.PopupWinGame win && win._isShow) win.OnClickReplay();
        else GameManager.instance!.PlayLevelCurrent();
        while (GameManager._levelState != EnumLevelState.InProgress) host.Step();
    }

    static string Stats(List<double> ms)
    {
        var s = ms.OrderBy(x => x).ToList();
        return $"mean {s.Average():0.000} ms, median {s[s.Count / 2]:0.000}, p99 {s[(int)(s.Count * 0.99)]:0.000}, max {s[^1]:0.000}";
    }
}
