/*
 * Measures three things in turn: SVG rasterising and text layout, headless draw-list building,
 * and, when a display is available, the same scene run in a window. Run drives the stages, and
 * each of the last two gets its own world from BuildScene, so neither inherits the other's moved
 * sprites. Measure times the headless world by calling the work directly, while the windowed run
 * collects its figures through the AfterFrame callback and the StepTimer systems. Both leave 60
 * warm-up frames out of their results. The lists of samples are sorted before a percentile is read
 * from them.
 */
using System.Diagnostics;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.Raylib;
using Platform.Text;
using Platform.Ui;
using Platform.Window;

namespace Bench;

/// <summary>
/// "render": CPU cost of a frame with 2,000 moving sprites and 100 texts — building the sorted draw list
/// headless, and (when a display exists) submitting it through raylib without the GPU wait — plus the time to
/// rasterise a full-screen SVG background cold, warm and from the disk cache.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render";

    public void Run(string[] args)
    {
        // A missing or non-numeric argument falls back to 600 frames.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        Rasterisation();
        var (world, step) = BuildScene();
        var build = Measure(world, frames, w => RenderSystem.Of(w).Build(w), step);
        Console.WriteLine($"headless frame build (2000 sprites + 100 texts): mean {build.Mean:0.000} ms, p95 {build.P95:0.000} ms, max {build.Max:0.000} ms, allocated {build.Bytes} bytes over {frames} frames");

        // A non-null result is the reason no window can be opened; by then the headless figures
        // are already printed, so returning here loses only the window stage.
        var problem = DisplayProbe.Problem();
        if (problem != null) { Console.WriteLine($"raylib submission: skipped ({problem})"); return; }
        // The capacity exceeds the frames + 60 samples a run can add (728 against 660 by default),
        // so the lists don't grow mid-run and add their own allocations to the byte count.
        var submit = new List<double>(frames + 128);
        var flush = new List<double>(frames + 128);
        var total = new List<double>(frames + 128);
        var (w2, step2) = BuildScene();
        var opts = new WindowOptions { MaxFrames = frames + 60, FixedStep = true, Audio = false, Title = "render bench" };
        long bytesAt60 = 0, bytesAtEnd = 0;
        // With 600 frames, the byte counter is read at frames 60 and 660, and submit and flush
        // times are kept only for the frames after 60. The counter covers the calling thread
        // alone.
        opts.AfterFrame = (w, n) =>
        {
            if (n == 60) bytesAt60 = GC.GetAllocatedBytesForCurrentThread();
            if (n == frames + 60) bytesAtEnd = GC.GetAllocatedBytesForCurrentThread();
            if (n <= 60) return;
            if (w.GetService<IRenderer>() is RaylibRenderer r) { submit.Add(r.LastSubmitSeconds * 1000); flush.Add(r.LastFlushSeconds * 1000); }
        };
        // Both halves of the timer must be added: the timer stores the start time and its end
        // marker adds the sample. Without the marker, total stays empty.
        var timer = new StepTimer(total);
        w2.AddSystem(timer);
        w2.AddSystem(timer.EndMarker);
        WindowHost.Run(opts, w => { }, w2);
        if (submit.Count == 0) { Console.WriteLine("raylib submission: no frames measured"); return; }
        submit.Sort(); flush.Sort();
        Console.WriteLine($"raylib submission of the draw lists (CPU, no GPU wait): mean {submit.Average():0.000} ms, p95 {submit[(int)(submit.Count * 0.95)]:0.000} ms");
        Console.WriteLine($"batch flush into the GL driver (the GPU's share; software GL here): mean {flush.Average():0.000} ms, p95 {flush[(int)(flush.Count * 0.95)]:0.000} ms");
        Console.WriteLine($"window frames allocated {bytesAtEnd - bytesAt60} bytes over {frames} frames (after 60 warm-up frames)");
        // StepTimer also records the warm-up steps, so the first 60 samples are dropped while the
        // list is still in time order; sorting first would discard the 60 fastest instead.
        var t = total.Skip(60).ToList(); t.Sort();
        if (t.Count > 0) Console.WriteLine($"whole world step (2000 transforms moved, build, submission, flush): mean {t.Average():0.000} ms, p95 {t[(int)(t.Count * 0.95)]:0.000} ms");
        GC.KeepAlive(step2);
    }

    /// <summary>Times each world step (first system's early update to the last system's late tick), without present/swap.</summary>
    sealed class StepTimer : IFrameSystem
    {
        readonly List<double> _into;
        /// <summary>
        /// Written in EarlyUpdate and read by End in the same step, which works because the two
        /// orders, int.MinValue and int.MaxValue, put them at opposite ends of the system order.
        /// </summary>
        long _start;
        public StepTimer(List<double> into) => _into = into;
        public int Order => int.MinValue;
        public void EarlyUpdate(World world) => _start = Stopwatch.GetTimestamp();
        public IFrameSystem EndMarker => new End(this);

        sealed class End : IFrameSystem
        {
            readonly StepTimer _t;
            public End(StepTimer t) => _t = t;
            public int Order => int.MaxValue;
            public void LateTick(World world) => _t._into.Add((Stopwatch.GetTimestamp() - _t._start) * 1000.0 / Stopwatch.Frequency);
        }
    }

    /// <summary>
    /// Builds the test world and returns it with the delegate that moves its sprites. The fixed
    /// random seed gives both calls the same positions, scales, sorting orders and colours, so
    /// adding or reordering a draw from rng changes the workload.
    /// </summary>
    static (World, Action<World>) BuildScene()
    {
        var world = new World();
        world.SetService(new Screen());
        world.SetService<IRenderer>(new NullRenderer());
        world.CreateObject("cam").AddComponent<Camera>().OrthographicSize = 4.8f;
        var lib = new SpriteLibrary();
        var sprites = new[]
        {
            lib.Get("demo/puppy"), lib.Get("demo/chest"), lib.Get("demo/key"), lib.Get("demo/ghost"),
            ProceduralShapes.Circle, ProceduralShapes.Star, ProceduralShapes.SoftDot, ProceduralShapes.Ring,
        };
        var rng = new Random(3);
        var renderers = new SpriteRenderer[2000];
        for (int i = 0; i < renderers.Length; i++)
        {
            var go = world.CreateObject("s" + i);
            // Positions fall within -2.7 to 2.7 across and -4.8 to 4.8 up, matching the camera's
            // orthographic size of 4.8.
            go.Transform.LocalPosition = new Vector3((float)rng.NextDouble() * 5.4f - 2.7f, (float)rng.NextDouble() * 9.6f - 4.8f, 0);
            go.Transform.LocalScale = new Vector3(0.1f + (float)rng.NextDouble() * 0.2f);
            var r = go.AddComponent<SpriteRenderer>();
            // The eight images repeat in turn, so neighbouring sprites differ, and the random
            // sorting order from 0 to 7 mixes them further for the draw-list sort.
            r.Sprite = sprites[i % sprites.Length];
            r.SortingOrder = rng.Next(0, 8);
            r.Color = new Color(1, 1, 1, 0.6f + 0.4f * (float)rng.NextDouble());
            renderers[i] = r;
        }
        var canvas = UiFactory.Canvas(world, "ui");
        string[] words = { "Score 120", "Level 4", "เล่นอีกครั้ง", "खेलें", "ヒント", "Привет", "Chìa khóa", "열쇠" };
        // Lays the texts out in 4 columns and 25 rows; the last, i = 99, lands at x = 10 + 3 * 130
        // = 400 and y = 10 + 24 * 37 = 898.
        for (int i = 0; i < 100; i++)
            UiFactory.Text(canvas.Transform, "t" + i, 10 + i % 4 * 130, 10 + i / 4 * 37, 125, 34, words[i % words.Length], 18, Color.Black);
        world.Step(1 / 60f);
        // Shifts each sprite sideways by at most 0.002 and sets its angle from the clock and its
        // index, so every transform is written on each call. At t = 1.5, sprite 350 gets (30 +
        // 350) % 360 = 20.
        void Step(World w)
        {
            float t = (float)w.Clock.Time;
            for (int i = 0; i < renderers.Length; i++)
            {
                var tr = renderers[i].Transform;
                var p = tr.LocalPosition;
                tr.LocalPosition = new Vector3(p.X + MathF.Sin(t + i) * 0.002f, p.Y, 0);
                tr.LocalRotation = (t * 20 + i) % 360;
            }
        }
        // Added after the first step, so that step leaves the sprites where they were placed. From
        // here on, world.Step moves them through Mover, while Measure calls the returned delegate
        // itself.
        world.AddSystem(new Mover(Step));
        return (world, Step);
    }

    sealed class Mover : IFrameSystem
    {
        readonly Action<World> _a;
        public Mover(Action<World> a) => _a = a;
        public int Order => 0;
        public void EarlyUpdate(World world) => _a(world);
    }

    /// <summary>
    /// The times cover only work, but the byte count covers step as well, since both run between
    /// the two counter readings.
    /// </summary>
    static (double Mean, double P95, double Max, long Bytes) Measure(World world, int frames, Action<World> work, Action<World> step)
    {
        for (int i = 0; i < 60; i++) { world.Step(1 / 60f); }
        // Allocated before the first counter reading so that the array isn't counted.
        var times = new double[frames];
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            step(world);
            long t0 = Stopwatch.GetTimestamp();
            work(world);
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Array.Sort(times);
        // Relies on the sort above: for 600 frames the 95th percentile is index 570 and the
        // maximum is the last element.
        return (times.Average(), times[(int)(frames * 0.95)], times[^1], bytes);
    }

    static void Rasterisation()
    {
        var path = Path.Combine(AssetPaths.DataRoot, "art", "demo", "background.svg");
        // The process id keeps this folder apart from those of other running processes, so the
        // cold pass doesn't pick up their cached images.
        var cache = Path.Combine(Path.GetTempPath(), "bb-bench-cache-" + Environment.ProcessId);
        try
        {
            var sw = Stopwatch.StartNew();
            var cold = new SvgRasterizer(null, cache).Rasterize(path, 1f, 540, 960);
            double coldMs = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            // Turning the disk cache off forces a second real rasterisation; the image saved by
            // the cold pass is read only by the cached pass below, which therefore has to come
            // after it.
            var warm = new SvgRasterizer(null, useDiskCache: false).Rasterize(path, 1f, 540, 960);
            double warmMs = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            var cached = new SvgRasterizer(null, cache).Rasterize(path, 1f, 540, 960);
            double cacheMs = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            var big = new SvgRasterizer(null, useDiskCache: false).Rasterize(path, 2f, 1080, 1920);
            double bigMs = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"full-screen SVG background 540x960: first parse+rasterise {coldMs:0.0} ms (includes JIT), again {warmMs:0.0} ms, from PNG cache {cacheMs:0.0} ms; 1080x1920 {bigMs:0.0} ms");
            cold?.Dispose(); warm?.Dispose(); cached?.Dispose(); big?.Dispose();
            var text = new TextLayout();
            sw.Restart();
            for (int i = 0; i < 100; i++) text.Layout("หากุญแจที่ซ่อนอยู่แล้วเปิดหีบสมบัติให้ได้! छिपी हुई चाबी ढूँढो", new TextStyle { Size = 18, MaxWidth = 200, LineSpacing = 1 });
            Console.WriteLine($"shaping and wrapping a mixed Thai/Hindi line: {sw.Elapsed.TotalMilliseconds / 100:0.000} ms per layout");
        }
        finally { try { Directory.Delete(cache, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }
}
