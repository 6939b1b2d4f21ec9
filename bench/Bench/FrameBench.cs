/*
 * Builds a fixed scene in a headless world, lets it settle for 300 frames, then steps it frame by
 * frame while recording the time of each step and the bytes allocated on this thread. Spinner
 * supplies the per-frame hooks, RoutineOwner only carries the Loop routines, and the tweens run on
 * the transforms of the same objects. Nothing in the load ever finishes, so every measured frame
 * carries the same work. The last line compares the mean and the byte total with fixed targets.
 */
using System.Collections;
using System.Diagnostics;
using Platform.Core;
using Platform.Tweens;

namespace Bench;

/// <summary>
/// One headless frame with 10,000 active components that each have a per-frame hook, 1,000 running routines
/// and 1,000 running tweens. Prints time and bytes allocated per steady-state frame.
/// Arguments: [frames] (default 3000).
/// </summary>
public sealed class FrameBench : IBenchmark
{
    public string Name => "frame";

    sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void Update() => Angle += 90f * Clock.DeltaTime;
    }

    sealed class RoutineOwner : Component { }

    static IEnumerator Loop()
    {
        // The routine never ends, so the routine count holds steady; it alternates between a
        // one-frame wait and a timed wait, which exercises both kinds of resumption.
        while (true)
        {
            yield return null;
            yield return Waits.Seconds(0.1f);
        }
    }

    public void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        var host = new HeadlessHost();
        var w = host.World;
        const int objects = 2000, perObject = 5, routines = 1000, tweens = 1000;
        var all = new List<GameObject>();
        // 2000 / 100 gives 20 roots with 100 children each. Only the children get Spinners, 5
        // apiece, which makes the 10,000 updating components.
        for (int r = 0; r < objects / 100; r++)
        {
            var root = w.CreateObject("Root" + r);
            for (int i = 0; i < 100; i++)
            {
                var go = w.CreateObject("Obj" + i, root.Transform);
                for (int k = 0; k < perObject; k++) go.AddComponent<Spinner>();
                all.Add(go);
            }
        }
        for (int i = 0; i < routines; i++)
        {
            var owner = all[i % all.Count].AddComponent<RoutineOwner>();
            owner.StartRoutine(Loop());
        }
        // Endless yoyo loops keep the tween count constant. Durations run from 0.5 s to 1.1 s in
        // seven steps, so the tweens don't all turn round in the same frame.
        for (int i = 0; i < tweens; i++)
            all[i].Transform.DoLocalMoveX(3f, 0.5f + (i % 7) * 0.1f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);

        host.Step(300); // warm-up: JIT, pools, list growth
        // RoutineOwner has no Update hook and must not gain one, because this check expects the
        // Spinners alone to make up the count.
        if (w.UpdatingComponentCount != objects * perObject) throw new InvalidOperationException("workload not set up");

        // Allocated before the byte counter is read, so the array is not charged to the frames.
        var perFrame = new double[frames];
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        int gc0 = GC.CollectionCount(0);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        long last = 0;
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            long now = sw.ElapsedTicks;
            // Each sample is the gap between two successive readings of one running stopwatch, so
            // the loop's own small overhead is included.
            perFrame[i] = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Array.Sort(perFrame);
        double mean = sw.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"workload: {objects * perObject} updating components, {w.Routines.Count} routines, {w.Tweens().ActiveCount} tweens");
        Console.WriteLine($"frames: {frames}");
        Console.WriteLine($"ms/frame: mean {mean:F4}, median {perFrame[frames / 2]:F4}, p99 {perFrame[(int)(frames * 0.99)]:F4}");
        Console.WriteLine($"bytes/frame: {(double)bytes / frames:F2} (total {bytes} bytes, gen0 collections {GC.CollectionCount(0) - gc0})");
        // The byte target is exact: a single allocation on this thread anywhere in the run reports
        // MISSED.
        Console.WriteLine($"targets: <= 0.5 ms/frame {(mean <= 0.5 ? "met" : "MISSED")}, 0 bytes/frame {(bytes == 0 ? "met" : "MISSED")}");
    }
}
