/*
 * Tests the shipped rigs from data to picture: loading, drawing, sorting among sprites and pointer
 * picking. The usual path takes a rig from a SkeletonLibrary over the data folder, gives it to a
 * SkeletonAnimation and steps a host, so that pose and render frame are up to date before they are
 * read. The sorting tests compare places in the render frame's list with the skeleton's own draw
 * items. The picking tests ask the physics world which collider is on top.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;
using Platform.Skeletons;
using SkiaSharp;

namespace Platform.Tests.Interaction;

/// <summary>The shipped base rigs and how skeletons meet the renderer.</summary>
public class RigTests
{
    static readonly string[] Required = { "idle", "happy", "sad", "angry", "walk", "surprised" };
    /// <summary>
    /// Slots that must show something in each named skin. A slot missing from this list can stay
    /// empty without failing the test.
    /// </summary>
    static readonly string[] BodySlots = { "torso", "head", "hairFront", "armUpperL", "armLowerL", "handL", "armUpperR", "armLowerR", "handR", "thighL", "shinL", "footL", "thighR", "shinR", "footR" };

    /// <summary>
    /// Stops with a clear message when the folder is not found, instead of passing null on to the
    /// library.
    /// </summary>
    static string Root() => SkeletonLibrary.FindDataRoot() ?? throw new InvalidOperationException("data folder not found");

    [Theory, InlineData("adult"), InlineData("child")]
    public void Base_rig_loads_with_its_animations_skins_and_parts(string rig)
    {
        var log = new MemoryLog();
        var data = new SkeletonLibrary(Root(), log).Get(rig);
        Assert.NotNull(data);
        // A load that returns data but logs a complaint fails here too.
        Assert.Empty(log.Lines);
        foreach (var a in Required) Assert.True(data!.FindAnimation(a) != null, $"{rig} lacks {a}");
        Assert.True(data!.Skins.Count >= 3);
        Assert.Equal(20, data.Bones.Length);

        var sk = new Skeleton(data);
        foreach (var skin in data.Skins.Keys)
        {
            Assert.True(sk.SetSkin(skin));
            // Puts the slots back to their setup attachments under the skin just chosen, so the
            // check below looks at this skin and not at what an earlier one left.
            sk.SetSlotsToSetupPose();
            foreach (var slot in BodySlots) Assert.True(sk.FindSlot(slot)!.Attachment != null, $"{rig}/{skin} draws nothing in {slot}");
        }
        // Every attachment any skin or animation can show exists as a part.
        foreach (var skin in data.Skins.Values.Append(data.DefaultSkin))
            foreach (var (_, a) in skin.Entries)
                Assert.True(File.Exists(Path.Combine(Root(), a.ImagePath)), $"missing part {a.ImagePath}");
        // A null name is a key that clears the slot, so there is nothing to look up. The others
        // are looked up in the default skin, so a name found only in another skin fails.
        foreach (var anim in data.Animations.Values)
            foreach (var t in anim.AttachmentTimelines)
                foreach (var name in t.Names)
                    if (name != null) Assert.NotNull(data.DefaultSkin.Get(t.Slot, name));
    }

    [Fact]
    public void Rig_parts_rasterise_into_a_visible_figure()
    {
        var host = new HeadlessHost();
        var sa = host.World.CreateObject("adult").AddComponent<SkeletonAnimation>();
        sa.Initialize(new SkeletonLibrary(Root()).Get("adult")!);
        sa.SetAnimation(0, "walk", true);
        // Ten frames move the walk on, so the picture shows an animated pose.
        host.Step(10);
        using var preview = new SkeletonPreview(Root());
        using var surface = SKSurface.Create(new SKImageInfo(200, 300));
        surface.Canvas.Clear(SKColors.White);
        preview.Draw(surface.Canvas, new[] { sa }, new Vector2(0, 1.9f), 70f, new Vector2(200, 300));
        using var img = surface.Snapshot();
        using var bmp = SKBitmap.FromImage(img);
        // Samples every second pixel both ways, 100 * 150 = 15000 in all. The range of 1500 to
        // 12000 below is therefore a tenth to four fifths of the picture.
        int inked = 0, dark = 0;
        for (int y = 0; y < bmp.Height; y += 2)
            for (int x = 0; x < bmp.Width; x += 2)
            {
                var p = bmp.GetPixel(x, y);
                if (p != SKColors.White) inked++;
                // Blue is not looked at, so a deep blue counts as dark too.
                if (p.Red < 80 && p.Green < 60) dark++;
            }
        Assert.Empty(preview.Missing);
        Assert.InRange(inked, 1500, 12000);        // a figure, not an empty frame or a filled one
        Assert.True(dark > 100, "the dark outline is drawn");
    }

    [Fact]
    public void Skeleton_parts_go_to_the_render_frame_at_the_skeletons_order()
    {
        var host = new HeadlessHost();
        var w = host.World;
        w.SetService<IRenderer>(new NullRenderer());
        var sa = w.CreateObject("adult").AddComponent<SkeletonAnimation>();
        sa.Initialize(new SkeletonLibrary(Root()).Get("adult")!);
        sa.SetSkin("casual");
        sa.SortingOrder = 5;
        var front = w.CreateObject("front").AddComponent<SpriteRenderer>();
        front.Sprite = ProceduralShapes.Placeholder("front");
        front.SortingOrder = 6;
        var back = w.CreateObject("back").AddComponent<SpriteRenderer>();
        back.Sprite = ProceduralShapes.Placeholder("back");
        back.SortingOrder = 4;
        host.Step();

        var frame = RenderSystem.Of(w).Frame;
        var items = new List<SkeletonDrawItem>();
        int parts = sa.CollectDrawItems(items);
        // Measured against the skeleton's own count, so the test holds however many parts the skin
        // shows; the 2 are the sprites.
        Assert.Equal(parts + 2, frame.World.Count);
        Assert.Same(back.Sprite, frame.World.Items[0].Texture);
        Assert.Same(front.Sprite, frame.World.Items[frame.World.Count - 1].Texture);

        // The next step refills the same frame object, so it is not fetched again. At alpha 0 the
        // skeleton adds no items and the two sprites remain.
        sa.Alpha = 0f;
        host.Step();
        Assert.Equal(2, frame.World.Count);
    }

    [Fact]
    public void Separated_parts_sort_on_their_own()
    {
        var host = new HeadlessHost();
        var w = host.World;
        var sa = w.CreateObject("adult").AddComponent<SkeletonAnimation>();
        sa.Initialize(new SkeletonLibrary(Root()).Get("adult")!);
        sa.SortingOrder = 2;
        var middle = w.CreateObject("table").AddComponent<SpriteRenderer>();
        middle.Sprite = ProceduralShapes.Placeholder("table");
        middle.SortingOrder = 5;
        sa.SetSeparatorSlots("head");                  // head, face, hair and props in front of the table
        // The split gives part 0, which keeps order 2, and part 1, now at 7, with the table's 5
        // between them.
        sa.SetPartSortingOrder(1, 7);
        host.Step();
        var f = RenderSystem.Of(w).Frame.World;
        // The search stops at f.Count, since entries of the array beyond it do not belong to this
        // frame.
        int table = Array.FindIndex(f.Items, 0, f.Count, c => ReferenceEquals(c.Texture, middle.Sprite));
        var items = new List<SkeletonDrawItem>();
        sa.CollectDrawItems(items);
        // Items come in draw order, so the head's index is the number of parts below it. With n
        // parts at 0 to n - 1, the table must be at n.
        int before = items.FindIndex(i => i.Image.EndsWith("head.svg", StringComparison.Ordinal));
        Assert.Equal(before, table);                   // every body part below the head is drawn before the table
        Assert.Equal(2, sa.PartCount);
    }

    [Fact]
    public void An_item_held_by_a_walking_character_can_be_tapped_where_the_hand_is_now()
    {
        var host = new HeadlessHost();
        var w = host.World;
        w.CreateObject("camera").AddComponent<Camera>();
        var sa = w.CreateObject("man").AddComponent<SkeletonAnimation>();
        sa.Initialize(new SkeletonLibrary(Root()).Get("adult")!);
        sa.Transform.LocalPosition = new Vector3(0, -3, 0);
        sa.SetAnimation(0, "walk", true);
        var item = w.CreateObject("rope");
        var follower = item.AddComponent<BoneFollower>();
        // The item gets no position of its own: the follower puts it at the bone, and its collider
        // goes along.
        follower.SkeletonAnimation = sa; follower.BoneName = "prop";
        item.AddComponent<CircleCollider2D>().Radius = 0.15f;
        var log = item.AddComponent<PointerLog>();
        var pointer = new Platform.Input.PointerScript(host);
        host.Step(17);                                    // a quarter into the walk: the hand has swung
        var start = item.Transform.Position;
        host.Step(13);
        var now = item.Transform.Position;
        Assert.True(Vector3.Distance(start, now) > 0.05f, "the hand moves with the walk");
        var p = new Vector2(now.X, now.Y);
        // Asks the physics world before tapping, which tells a wrong pick apart from a failure on
        // the pointer's way.
        Assert.Same(item, Physics2D.Of(w).TopmostAt(p)!.GameObject);
        sa.TimeScale = 0f;                                // hold still so the tap lands where we aimed
        pointer.Tap(p);
        Assert.Equal(new[] { "down:rope", "up:rope" }, log.Events);
    }

    [Fact]
    public void Pointer_picking_reads_sprite_and_skeleton_orders()
    {
        // There is no host and no step here, so picking has to read the orders straight from the
        // components.
        var w = new World();
        GameObject Make(string name, int order, bool skeleton)
        {
            var go = w.CreateObject(name);
            if (skeleton) go.AddComponent<SkeletonAnimation>().SortingOrder = order;
            else go.AddComponent<SpriteRenderer>().SortingOrder = order;
            go.AddComponent<BoxCollider2D>();
            return go;
        }
        Make("sprite", 3, false);
        // Made second of three, so picking simply the first or the last created would fail. The
        // boxes share the origin, which leaves order 7 to decide.
        var rig = Make("rig", 7, true);
        Make("low", 1, false);
        Assert.Same(rig, Physics2D.Of(w).TopmostAt(Vector2.Zero)!.GameObject);
    }
}
