/*
 * Tests 2D colliders at three levels: pure shape geometry, trigger events per frame, and point,
 * ray and area queries with picking by drawing order. Geometry and query tests use a bare World
 * and read results directly, while trigger tests step a headless host, because overlaps begin and
 * end once a frame. Tables of rows drive the trigger, shape and drawing order tests, and small log
 * components turn callbacks into strings that can be compared. The last class builds colliders and
 * a skeleton from a template.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;

namespace Platform.Tests.Interaction;

/// <summary>Writes every trigger callback of its object as "enter:other" / "exit:other".</summary>
sealed class TriggerLog : Component, ITriggerHandler
{
    public readonly List<string> Events = new();
    /// <summary>
    /// The owner comes first, then + for an enter or - for an exit, then the other object: "m+a"
    /// means that m was told about a.
    /// </summary>
    public void OnTriggerEnter2D(Collider2D other) => Events.Add($"{GameObject.Name}+{other.GameObject.Name}");
    public void OnTriggerExit2D(Collider2D other) => Events.Add($"{GameObject.Name}-{other.GameObject.Name}");
}

/// <summary>
/// Supplies a sorting layer and order without drawing anything, so that picking can be tested with
/// chosen values.
/// </summary>
sealed class Sorting : Component, ISortingOrderSource
{
    public int SortingLayerIndex { get; set; }
    public int SortingOrder { get; set; }
}

public class PhysicsTests
{
    /// <summary>A trigger zone at the origin and a moving circle, each logging into one shared list.</summary>
    sealed class Scene
    {
        public readonly HeadlessHost Host = new();
        public readonly GameObject Zone, Mover;
        public readonly BoxCollider2D ZoneBox;
        public readonly CircleCollider2D MoverCircle;
        /// <summary>
        /// Both objects write to this one list, so it also records which of the two was told first.
        /// </summary>
        public readonly List<string> Log = new();

        public Scene()
        {
            var w = Host.World;
            Zone = w.CreateObject("zone"); Zone.Tag = "Player";
            // The box covers -1 to 1 on x and the circle has radius 0.5, so they touch up to a
            // mover position of 1.5; this is why the table expects contact at 1.5 and none at
            // 1.51.
            ZoneBox = Zone.AddComponent<BoxCollider2D>(); ZoneBox.Size = new Vector2(2, 2); ZoneBox.IsTrigger = true;
            Mover = w.CreateObject("mover");
            MoverCircle = Mover.AddComponent<CircleCollider2D>(); MoverCircle.Radius = 0.5f;
            // Far outside the zone, so that the first frame reports nothing.
            Mover.Transform.LocalPosition = new Vector3(10, 0, 0);
            Zone.AddComponent(new SharedLog(Log)); Mover.AddComponent(new SharedLog(Log));
        }

        public void Do(string op)
        {
            // An operation is a word, with an x position after it for "move", as in "move 0.5".
            var parts = op.Split(' ');
            switch (parts[0])
            {
                // The invariant culture keeps "0.5" readable on machines that use a decimal comma.
                case "move": Mover.Transform.LocalPosition = new Vector3(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), 0, 0); break;
                case "disable": MoverCircle.Enabled = false; break;
                case "enable": MoverCircle.Enabled = true; break;
                case "disableZone": ZoneBox.Enabled = false; break;
                case "deactivate": Mover.SetActive(false); break;
                case "activate": Mover.SetActive(true); break;
                case "destroy": Host.World.Destroy(Mover); break;
                // Does nothing itself but still takes a step in the table, which lets a row look
                // at the frame after a destroy.
                case "wait": break;
                case "solid": ZoneBox.IsTrigger = false; break;
                // An unknown word stops the test, so that a typing error in the table cannot pass
                // as a step without events.
                default: throw new ArgumentException(op);
            }
        }
    }

    sealed class SharedLog : Component, ITriggerHandler
    {
        readonly List<string> _log;
        public SharedLog(List<string> log) => _log = log;
        /// <summary>
        /// The other collider's tag is part of the entry, so the zone sees "Untagged" and the mover
        /// sees "Player". For an exit the tag must still be readable, also after the other object
        /// has been destroyed.
        /// </summary>
        public void OnTriggerEnter2D(Collider2D other) => _log.Add($"{GameObject.Name}+{other.GameObject.Name}:{other.Tag}");
        public void OnTriggerExit2D(Collider2D other) => _log.Add($"{GameObject.Name}-{other.GameObject.Name}:{other.Tag}");
    }

    // Each step: an operation (or several, comma-separated), one frame, then the events that frame reported.
    public static TheoryData<string, string[]> Moves => new()
    {
        { "enter, stay, leave", new[] { "move 0 => zone+mover:Untagged mover+zone:Player", "move 0.5 => ", "move 5 => zone-mover:Untagged mover-zone:Player" } },
        { "touching edges counts", new[] { "move 1.5 => zone+mover:Untagged mover+zone:Player", "move 1.51 => zone-mover:Untagged mover-zone:Player" } },
        { "pass through in one frame", new[] { "move -10 => " } },
        { "disable mid-overlap ends it, enable begins it again", new[] { "move 0 => zone+mover:Untagged mover+zone:Player", "disable => zone-mover:Untagged mover-zone:Player", "move 0.2 => ", "enable => zone+mover:Untagged mover+zone:Player" } },
        { "disabling the trigger ends it for both", new[] { "move 0 => zone+mover:Untagged mover+zone:Player", "disableZone => zone-mover:Untagged mover-zone:Player" } },
        { "deactivating an object tells only the other", new[] { "move 0 => zone+mover:Untagged mover+zone:Player", "deactivate => zone-mover:Untagged", "activate => zone+mover:Untagged mover+zone:Player" } },
        { "destroy (at the frame's end) mid-overlap ends it for the survivor", new[] { "move 0 => zone+mover:Untagged mover+zone:Player", "destroy => ", "wait => zone-mover:Untagged", "wait => " } },
        { "two solid shapes never report", new[] { "solid, move 0 => " } },
        { "disable and enable in one frame keeps the overlap", new[] { "move 0 => zone+mover:Untagged mover+zone:Player", "disable, enable => " } },
    };

    /// <summary>
    /// Runs one row of the table in a fresh scene. The row's name only labels the case in the test
    /// output.
    /// </summary>
    [Theory, MemberData(nameof(Moves))]
    public void Trigger_overlaps_begin_and_end_on_a_table_of_moves(string name, string[] steps)
    {
        _ = name;
        var s = new Scene();
        s.Host.Step();
        Assert.Empty(s.Log);
        foreach (var step in steps)
        {
            // Left of the arrow stand the operations, split at commas and all applied before a
            // single frame; right of it stand the expected events. In "disable, enable => " both
            // happen between two frames, so the overlap has to continue without an event.
            var halves = step.Split("=>");
            foreach (var op in halves[0].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)) s.Do(op);
            // Cleared after the operations, so the comparison covers just what the coming frame
            // reports.
            s.Log.Clear();
            s.Host.Step();
            // An empty right side therefore demands an empty log, and the order of the events
            // counts as well.
            Assert.Equal(halves[1].Trim(), string.Join(' ', s.Log));
        }
    }

    [Fact]
    public void Moving_from_one_trigger_to_another_in_a_frame_reports_the_exit_first()
    {
        var host = new HeadlessHost(); var w = host.World;
        foreach (var (n, x) in new[] { ("a", 0f), ("b", 5f) })
        {
            var z = w.CreateObject(n); z.Transform.LocalPosition = new Vector3(x, 0, 0);
            // The two zones are 5 apart and the mover is small, so it can never be in both at
            // once.
            z.AddComponent<BoxCollider2D>().IsTrigger = true;
        }
        var m = w.CreateObject("m"); m.AddComponent<CircleCollider2D>().Radius = 0.1f;
        var log = m.AddComponent<TriggerLog>();
        host.Step();
        m.Transform.LocalPosition = new Vector3(5, 0, 0);
        host.Step();
        // The first frame reports the enter into a. The jump then gives its exit before the new
        // enter, so a handler that tracks one current zone is not cleared by a late exit.
        Assert.Equal(new[] { "m+a", "m-a", "m+b" }, log.Events);
    }

    [Fact]
    public void Ignored_layer_pairs_never_overlap_and_restoring_them_begins_the_overlap()
    {
        var s = new Scene();
        s.Mover.Layer = 4;
        var physics = Physics2D.Of(s.Host.World);
        // The zone stays on layer 0 and the mover is on 4. The pair is restored below as (4, 0),
        // so the order of the two layers must not matter.
        physics.IgnoreLayerCollision(0, 4);
        s.Do("move 0");
        s.Host.Step();
        Assert.Empty(s.Log);
        physics.IgnoreLayerCollision(4, 0, ignore: false);
        // Nothing has moved since the last frame, so the overlap must begin from the changed layer
        // rule alone.
        s.Host.Step();
        Assert.Equal("zone+mover:Untagged mover+zone:Player", string.Join(' ', s.Log));
    }

    public static TheoryData<string, float, float, float, bool> ShapePairs => new()
    {
        // shape of the second object, its x, its rotation, its scale, overlaps the unit box at the origin
        { "box", 1.2f, 0f, 1f, false },
        { "box", 1.2f, 45f, 1f, true },       // the rotated corner reaches in (0.707 + 0.5 > 1.2 - 0.5... by SAT)
        { "box", 1.8f, 45f, 1f, false },
        { "circle", 1.1f, 0f, 1f, false },
        { "circle", 1.1f, 0f, 2f, true },     // radius 0.5 scaled to 1
        { "L", 0.9f, 0f, 1f, false },         // the notch of the L faces the box
        { "L", -0.2f, 0f, 1f, true },
    };

    [Theory, MemberData(nameof(ShapePairs))]
    public void Shapes_overlap_by_their_world_geometry(string shape, float x, float rotation, float scale, bool expected)
    {
        // No frame is stepped: Overlaps has to work from the transforms as they are at the time of
        // the call.
        var w = new World();
        var a = w.CreateObject("a").AddComponent<BoxCollider2D>();
        var go = w.CreateObject("b");
        go.Transform.LocalPosition = new Vector3(x, 0, 0); go.Transform.LocalRotation = rotation; go.Transform.LocalScale = new Vector3(scale, scale, 1);
        Collider2D b = shape switch
        {
            "box" => go.AddComponent<BoxCollider2D>(),
            "circle" => go.AddComponent<CircleCollider2D>(),
            _ => L(go),
        };
        // A box turned by 45 degrees reaches 0.707 to each side, so at 1.2 its corner lies at
        // 0.493, inside the edge at 0.5, and at 1.8 it lies at 1.093, outside. A circle at 1.1
        // reaches in to 0.6 with radius 0.5, but to 0.1 when its scale of 2 doubles the radius.
        Assert.Equal(expected, a.Overlaps(b));
        // Asked both ways, because each mixed pair of shapes must give the same answer from either
        // side.
        Assert.Equal(expected, b.Overlaps(a));

        static Collider2D L(GameObject go)
        {
            // An upside-down L: an arm along the top (y 0.6 to 1) and a leg down the right (x 0.5 to 1); its bounds
            // cover the box at x 0.9 but the shape does not.
            var p = go.AddComponent<PolygonCollider2D>();
            // At x 0.9 the leg starts at 1.4 and the arm lies at y 0.6, above the box's top edge
            // at 0.5, so only the bounds meet. At x -0.2 the leg covers 0.3 to 0.8 and cuts into
            // the box.
            p.SetPoints(new Vector2[] { new(-0.5f, 0.6f), new(-0.5f, 1f), new(1f, 1f), new(1f, -1f), new(0.5f, -1f), new(0.5f, 0.6f) });
            return p;
        }
    }

    [Fact]
    public void Concave_polygon_points_follow_the_outline_and_parent_transforms()
    {
        var w = new World();
        var parent = w.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0); parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = w.CreateObject("child", parent.Transform);
        child.Transform.LocalRotation = 90f;
        var p = child.AddComponent<PolygonCollider2D>();
        // A U shape: the gap between x 0.25 and 0.75 above y 0.25 is outside.
        p.SetPoints(new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0.75f, 1), new(0.75f, 0.25f), new(0.25f, 0.25f), new(0.25f, 1), new(0, 1) });
        // local (x, y) -> rotated 90: (-y, x) -> scaled 2 and moved by 10 on x.
        Vector2 W(float x, float y) => new(10 - 2 * y, 2 * x);
        // W(0.1, 0.9) is (8.2, 0.2), inside one arm of the U, while W(0.5, 0.9) is (8.2, 1), in
        // the gap between the arms. The third point lies in the base, and the last is beyond the
        // outline.
        Assert.True(p.OverlapPoint(W(0.1f, 0.9f)));
        Assert.False(p.OverlapPoint(W(0.5f, 0.9f)));
        Assert.True(p.OverlapPoint(W(0.5f, 0.1f)));
        Assert.False(p.OverlapPoint(W(1.2f, 0.5f)));
        // The shape's local y of 0 to 1 becomes world x 10 down to 8, and its local x of 0 to 1
        // becomes world y 0 to 2.
        Assert.Equal(new Aabb(new Vector2(8, 0), new Vector2(10, 2)), p.Bounds);
    }

    [Fact]
    public void Sweep_finds_the_same_pairs_as_testing_every_pair()
    {
        var host = new HeadlessHost(); var w = host.World;
        // The fixed seed repeats the same layout and moves on each run, so a failure can be
        // reproduced.
        var rng = new Random(7);
        var all = new List<Collider2D>();
        for (int i = 0; i < 160; i++)
        {
            var go = w.CreateObject("c" + i);
            go.Transform.LocalPosition = new Vector3(rng.NextSingle() * 12, rng.NextSingle() * 12, 0);
            go.Transform.LocalRotation = rng.NextSingle() * 360;
            Collider2D c = (i % 3) switch
            {
                0 => go.AddComponent<BoxCollider2D>(),
                1 => go.AddComponent<CircleCollider2D>(),
                _ => Tri(go),
            };
            // Shape goes by thirds and trigger by halves, so each of the three shapes occurs both
            // as a trigger and as a solid.
            c.IsTrigger = i % 2 == 0;
            all.Add(c);
        }
        var physics = Physics2D.Of(w);
        for (int frame = 0; frame < 20; frame++)
        {
            foreach (var c in all)
            {
                var p = c.Transform.LocalPosition;
                // Each axis shifts by up to 0.3 per frame, little enough that many pairs last over
                // several frames while others begin or end. This tests the upkeep of known pairs
                // as well as the finding of new ones.
                c.Transform.LocalPosition = p + new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 0) * 0.6f;
            }
            host.Step();
            int expected = 0;
            for (int i = 0; i < all.Count; i++)
                for (int j = i + 1; j < all.Count; j++)
                {
                    // The plain rule that the sweep must agree with: at least one of the two is a
                    // trigger, and the shapes really overlap.
                    bool should = (all[i].IsTrigger || all[j].IsTrigger) && all[i].Overlaps(all[j]);
                    if (should) expected++;
                    Assert.Equal(should, physics.AreOverlapping(all[i], all[j]));
                }
            // The total catches surplus entries that the questions pair by pair would not show,
            // such as a pair stored twice.
            Assert.Equal(expected, physics.OverlapCount);
        }

        static Collider2D Tri(GameObject go)
        {
            var p = go.AddComponent<PolygonCollider2D>();
            p.SetPoints(new Vector2[] { new(-0.6f, -0.4f), new(0.7f, -0.3f), new(0f, 0.6f) });
            return p;
        }
    }

    [Fact]
    public void Point_and_ray_queries_respect_the_layer_mask_and_fill_the_callers_list()
    {
        var w = new World();
        var physics = Physics2D.Of(w);
        Collider2D Make(string n, float x, int layer)
        {
            var go = w.CreateObject(n); go.Layer = layer; go.Transform.LocalPosition = new Vector3(x, 0, 0);
            return go.AddComponent<BoxCollider2D>();
        }
        // The boxes are one unit wide: a covers -0.5 to 0.5, b covers -0.1 to 0.9 and c covers 2.5
        // to 3.5. The point at 0.2 is thus in a and b, but only b is on layer 3.
        var a = Make("a", 0, 0); var b = Make("b", 0.4f, 3); var c = Make("c", 3, 3);
        // The list starts with c in it, so the query must empty it before filling; otherwise the
        // comparison below would find three entries.
        var results = new List<Collider2D> { c };
        Assert.Equal(2, physics.OverlapPointAll(new Vector2(0.2f, 0), LayerMask.All, results));
        // Sorted by Serial because the test does not rely on the order in which a point query
        // returns its hits.
        Assert.Equal(new[] { a, b }, results.OrderBy(r => r.Serial));
        Assert.Equal(1, physics.OverlapPointAll(new Vector2(0.2f, 0), LayerMask.Of(3), results));
        Assert.Same(b, results[0]);

        var hits = new List<RaycastHit2D>();
        Assert.Equal(2, physics.RaycastAll(new Vector2(0.2f, 0), LayerMask.All, hits));
        // With a direction and a length this is a real ray, and its hits come nearest first. From
        // -5 the edge of a at -0.5 is 4.5 away, so the shorter ray of length 4 finds nothing.
        Assert.Equal(3, physics.RaycastAll(new Vector2(-5, 0), Vector2.UnitX, 20f, LayerMask.All, hits));
        Assert.Equal(new[] { "a", "b", "c" }, hits.Select(h => h.Collider.GameObject.Name));
        Assert.Equal(4.5f, hits[0].Distance, 3);
        Assert.Equal(0, physics.RaycastAll(new Vector2(-5, 0), Vector2.UnitX, 4f, LayerMask.All, hits));
        // The area from 0.8 to 2.6 catches the right end of b and the left end of c but misses a.
        Assert.Equal(2, physics.OverlapAreaAll(new Aabb(new Vector2(0.8f, -1), new Vector2(2.6f, 1)), LayerMask.All, results));

        // No frame is stepped before the next query, so switching a collider off must count at
        // once.
        b.Enabled = false;
        Assert.Equal(1, physics.OverlapPointAll(new Vector2(0.2f, 0), LayerMask.All, results));
    }

    public static TheoryData<int[], int[], string> Stacks => new()
    {
        // sorting layer and order of a, b, c (all under the point; c created last) -> topmost
        { new[] { 0, 0, 0 }, new[] { 5, 1, 1 }, "a" },
        { new[] { 0, 1, 0 }, new[] { 5, 1, 9 }, "b" },     // the layer outranks the order
        { new[] { 0, 0, 0 }, new[] { 2, 2, 2 }, "c" },     // ties go to the later collider
        { new[] { -1, -1, -1 }, new[] { 0, 3, 3 }, "c" },
    };

    /// <summary>
    /// Builds three overlapping boxes with the given layers and orders and asks which one is on top
    /// at a point that all of them cover.
    /// </summary>
    [Theory, MemberData(nameof(Stacks))]
    public void Topmost_collider_is_chosen_by_drawing_order(int[] layers, int[] orders, string expected)
    {
        var w = new World();
        string[] names = { "a", "b", "c" };
        for (int i = 0; i < 3; i++)
        {
            var go = w.CreateObject(names[i]);
            // The sorting component always sits on the named object, even where the collider is on
            // its child.
            var s = go.AddComponent<Sorting>(); s.SortingLayerIndex = layers[i]; s.SortingOrder = orders[i];
            // b's collider sits on a child: the parent's order counts.
            var owner = i == 1 ? w.CreateObject("b-shape", go.Transform) : go;
            owner.AddComponent<BoxCollider2D>().Size = new Vector2(1 + i, 1 + i);
        }
        var top = Physics2D.Of(w).TopmostAt(new Vector2(0.1f, 0.1f));
        Assert.NotNull(top);
        // For b the collider found belongs to "b-shape", so the part before the dash gives the
        // name to compare.
        Assert.Equal(expected, top!.GameObject.Name.Split('-')[0]);
    }
}

public class ColliderTemplateTests
{
    [Fact]
    public void Colliders_and_skeletons_are_set_up_from_a_template()
    {
        var world = new World();
        // The Rug's points form an L, with a notch above and to the right of (1, 1), and the Ball
        // is placed in that notch. Cup refers to its sibling simply as "Man", because references
        // start at the template's root and not at the object that holds them.
        var json = """
        { "format": 1, "root": { "name": "Room", "children": [
            { "name": "Rug", "components": [ { "type": "PolygonCollider2D", "fields": { "Points": [[0,0],[2,0],[2,1],[1,1],[1,2],[0,2]], "IsTrigger": true } } ] },
            { "name": "Ball", "position": [1.5, 1.5], "components": [ { "type": "CircleCollider2D", "fields": { "Radius": 0.25, "Offset": [0.1, 0] } } ] },
            { "name": "Man", "position": [-3, 0], "components": [ { "type": "SkeletonAnimation", "fields": {
                "SkeletonName": "adult", "InitialSkin": "sporty", "InitialAnimation": "walk", "SortingOrder": 4 } } ] },
            { "name": "Cup", "components": [ { "type": "BoneFollower", "fields": { "SkeletonAnimation": { "ref": "Man" }, "BoneName": "handR" } } ] } ] } }
        """;
        var errors = new List<Platform.Templates.DataError>();
        var template = Platform.Templates.TemplateReader.Parse(json, "room", errors);
        Assert.NotNull(template);
        Assert.Empty(errors);
        new Platform.Templates.TemplateInstantiator(log: world.Log).Instantiate(world, template!);
        var rug = world.Find("Room/Rug")!.GetComponent<PolygonCollider2D>()!;
        Assert.Equal(6, rug.Points.Length);
        Assert.True(rug.IsTrigger);
        // This point is within the rug's bounds of 0 to 2 but outside its outline.
        Assert.False(rug.OverlapPoint(new Vector2(1.5f, 1.5f)));     // the notch of the L
        var ball = world.Find("Room/Ball")!.GetComponent<CircleCollider2D>()!;
        Assert.Equal(0.25f, ball.Radius);
        // With its offset the ball's centre is (1.6, 1.5). The nearest rug edge is 0.5 away, more
        // than the radius of 0.25, so the offset and the outline must both have been read
        // correctly.
        Assert.False(rug.Overlaps(ball));

        var man = world.Find("Room/Man")!.GetComponent<Platform.Skeletons.SkeletonAnimation>()!;
        // Skin and animation are checked before a frame is stepped, so the skeleton must be ready
        // once Instantiate returns.
        Assert.Equal("sporty", man.Skeleton!.Skin!.Name);
        Assert.Equal("walk", man.State!.GetCurrent(0)!.Name);
        // The template gives Cup no position, so it can only get near the man at x -3 by following
        // the bone, which needs a frame to run.
        world.Step(1f / 60f);
        var cup = world.Find("Room/Cup")!.Transform.Position;
        Assert.InRange(cup.X, -4f, -2f);                             // on the man's hand
    }
}
