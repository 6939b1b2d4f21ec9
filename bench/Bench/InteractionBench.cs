/*
 * Puts moving colliders and animated skeletons into one headless world, then measures that world
 * in four ways: whole frames without rendering, physics driven by hand, skeletons driven by hand,
 * and whole frames with rendering on. Mover and Counter supply the motion and the trigger
 * callbacks, while Measure runs a step delegate and prints its costs. The measurements share the
 * same scene, so each starts from the state the previous one left. The render switch must be off
 * for the first and on for the last, since that is what separates their figures.
 */
using System.Diagnostics;
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;
using Platform.Skeletons;

namespace Bench;

/// <summary>
/// Frame cost of the interaction layer: 300 moving colliders (boxes, circles, triangles; a third of them triggers)
/// with overlap detection and callbacks, plus 20 skeletons of 20 bones animating. Prints CPU time and allocated
/// bytes per frame for the whole frame, for physics alone and for skeletons alone, and with the draw list built.
/// </summary>
public sealed class InteractionBench : IBenchmark
{
    public string Name => "interaction";

    sealed class Mover : Component
    {
        public Vector2 Center, Radius; public float Speed, Phase;
        protected internal override void Update()
        {
            // The position is a pure function of time, so no error builds up over long runs. Y
            // runs 1.3 times as fast as X, which bends the path into a changing loop, so that
            // colliders keep meeting and parting.
            float t = (float)Clock.Time * Speed + Phase;
            Transform.LocalPosition = new Vector3(Center.X + MathF.Cos(t) * Radius.X, Center.Y + MathF.Sin(t * 1.3f) * Radius.Y, 0);
            Transform.LocalRotation = t * 20f;
        }
    }

    sealed class Counter : Component, ITriggerHandler
    {
        /// <summary>
        /// Static, so all 300 objects add to the same totals. They are never reset, and the printed
        /// figures therefore include the warm-up steps.
        /// </summary>
        public static long Enters, Exits;
        public void OnTriggerEnter2D(Collider2D other) => Enters++;
        public void OnTriggerExit2D(Collider2D other) => Exits++;
    }

    public void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        var host = new HeadlessHost();
        var world = host.World;
        world.SetService<IRenderer>(new NullRenderer());
        // The fixed seed gives the same centres, radii and speeds on every run, which keeps the
        // results comparable.
        var rng = new Random(1);
        for (int i = 0; i < 300; i++)
        {
            var go = world.CreateObject("c" + i);
            Collider2D c = (i % 3) switch
            {
                0 => go.AddComponent<BoxCollider2D>(),
                1 => go.AddComponent<CircleCollider2D>(),
                _ => Triangle(go),
            };
            // The shape is also chosen by i % 3, so the triggers are exactly the 100 boxes.
            c.IsTrigger = i % 3 == 0;
            go.Tag = i % 2 == 0 ? "Player" : "Untagged";
            go.AddComponent<Counter>();
            var m = go.AddComponent<Mover>();
            m.Center = new Vector2(rng.NextSingle() * 20 - 10, rng.NextSingle() * 12 - 6);
            m.Radius = new Vector2(0.5f + rng.NextSingle() * 2, 0.5f + rng.NextSingle() * 2);
            m.Speed = 0.5f + rng.NextSingle(); m.Phase = rng.NextSingle() * 6.28f;
        }

        // Without a data root, or when the library returns null, the rig built in code takes over
        // and the benchmark still runs.
        var data = SkeletonLibrary.FindDataRoot() is { } root ? new SkeletonLibrary(root).Get("adult") : null;
        data ??= SyntheticRig();
        string[] anims = { "idle", "happy", "sad", "angry", "walk", "surprised" };
        var skinNames = data.Skins.Keys.ToArray();
        for (int i = 0; i < 20; i++)
        {
            var go = world.CreateObject("rig" + i);
            // Lays the rigs out in 5 columns and 4 rows, 2 units apart: i = 7 lands at x = 0, y =
            // -1.
            go.Transform.LocalPosition = new Vector3(i % 5 * 2 - 4, i / 5 * 2 - 3, 0);
            var sa = go.AddComponent<SkeletonAnimation>();
            sa.Initialize(data);
            if (skinNames.Length > 0) sa.SetSkin(skinNames[i % skinNames.Length]);
            // A rig may lack some of these names; when SetAnimation returns null, its first
            // animation is played instead. The synthetic rig has only "idle", for instance.
            var entry = sa.SetAnimation(0, anims[i % anims.Length], true) ?? sa.SetAnimation(0, data.Animations.Keys.First(), true);
            // Offsets each rig by a further 0.1 s so that the skeletons don't all sit at the same
            // point of their timelines.
            if (entry != null) entry.TrackTime = i * 0.1f;
            sa.SortingOrder = i;
        }
        Console.WriteLine($"scene: 300 colliders (100 triggers), 20 skeletons of {data.Bones.Length} bones, {data.Slots.Length} slots");

        var physics = Physics2D.Of(world);
        var render = RenderSystem.Of(world);
        var skeletons = SkeletonRegistry.Of(world).Skeletons;

        render.Enabled = false;
        Measure("frame: physics + skeletons (+300 movers)", frames, () => host.Step());
        Console.WriteLine($"  trigger enters {Counter.Enters}, exits {Counter.Exits}, pairs now {physics.OverlapCount}");
        // Looked up once, outside the measured delegate, so the search is not charged to physics.
        var movers = world.FindObjectsOfType<Mover>();
        float time = 0f;
        // The world is not stepped here, so Mover.Update does not run and its formula is repeated
        // with a local clock. Change both together, or the two physics loads will differ.
        Measure("physics alone (300 moved, then stepped)", frames, () =>
        {
            time += 1f / 60f;
            foreach (var m in movers)
            {
                float t = time * m.Speed + m.Phase;
                m.Transform.LocalPosition = new Vector3(m.Center.X + MathF.Cos(t) * m.Radius.X, m.Center.Y + MathF.Sin(t * 1.3f) * m.Radius.Y, 0);
                m.Transform.LocalRotation = t * 20f;
            }
            physics.Step();
        });
        Measure("20 skeletons update + pose alone", frames, () =>
        {
            // Advances the animation state and applies the pose directly, by 1/60 s per pass,
            // without a world step, so movers and physics add nothing.
            for (int i = 0; i < skeletons.Count; i++)
            {
                var s = skeletons[i];
                s.State!.Update(1f / 60f);
                s.ApplyNow();
            }
        });
        render.Enabled = true;
        Measure("frame with the draw list built", frames, () => host.Step());
        Console.WriteLine($"  world draws per frame: {render.Frame.World.Count}");
    }

    static void Measure(string what, int frames, Action step)
    {
        // Up to 300 unmeasured steps come first, so that one-time costs and the jump from the
        // previous measurement's state stay out of the figures.
        for (int i = 0; i < Math.Min(300, frames); i++) step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        int gen0 = GC.CollectionCount(0);
        var sw = new Stopwatch();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++) step();
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // CPU time covers all threads of the process and can exceed the wall time, while the byte
        // count covers only the calling thread. Refresh drops the cached process data before the
        // second reading.
        process.Refresh();
        var cpuUsed = process.TotalProcessorTime - cpu;
        Console.WriteLine($"{what,-44} {sw.Elapsed.TotalMilliseconds / frames,8:F4} ms/frame wall {cpuUsed.TotalMilliseconds / frames,8:F4} ms/frame cpu {allocated / (double)frames,9:F1} B/frame  gen0 {GC.CollectionCount(0) - gen0}");
    }

    static Collider2D Triangle(GameObject go)
    {
        var p = go.AddComponent<PolygonCollider2D>();
        p.SetPoints(new Vector2[] { new(-0.4f, -0.3f), new(0.45f, -0.25f), new(0f, 0.45f) });
        return p;
    }

    /// <summary>A 20-bone chain with a rotating animation, when the shipped rigs are not found.</summary>
    static SkeletonData SyntheticRig()
    {
        // Bone b0 is the root and each later bone hangs 0.1 above its parent, so b19 ends up 1.9
        // above b0 in the rest pose.
        var bones = string.Join(",", Enumerable.Range(0, 20).Select(i => i == 0 ? "{\"name\":\"b0\"}" : $"{{\"name\":\"b{i}\",\"parent\":\"b{i - 1}\",\"y\":0.1}}"));
        // Each bone turns from 0 to 10 degrees and back within 2 s; equal first and last keys let
        // the loop restart without a jump.
        var timelines = string.Join(",", Enumerable.Range(0, 20).Select(i => $"\"b{i}\":{{\"rotate\":[{{\"time\":0,\"angle\":0}},{{\"time\":1,\"angle\":10,\"curve\":[0.4,0,0.6,1]}},{{\"time\":2,\"angle\":0}}]}}"));
        var json = $"{{\"bones\":[{bones}],\"animations\":{{\"idle\":{{\"bones\":{{{timelines}}}}}}}}}";
        return SkeletonJson.Read(json, "synthetic")!;
    }
}
