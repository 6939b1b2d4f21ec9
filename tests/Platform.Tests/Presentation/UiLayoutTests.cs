/*
 * Checks the interface's geometry and how a canvas and a button react to input. The first class
 * calls pure calculations (anchors, fill shapes, canvas scale) with tables of expected numbers.
 * The other two build small worlds, step them, and read the resulting rectangles, hits and clicks.
 * Anchored layout measures y upward from the bottom left, while screen rectangles and pointer
 * positions measure it downward from the top left, so the two kinds of number must not be mixed.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Ui;

namespace Platform.Tests.Presentation;

public class UiLayoutTests
{
    static readonly UiRect Parent = new(0, 0, 540, 960);

    /// <summary>
    /// Width is the anchor span times the parent's width plus the size delta, and the pivot says
    /// which point of the rectangle sits at the anchored position. In the last row the anchors span
    /// 135 to 405, so the width is 270; the zero pivot puts the left edge at 135 + 3 = 138 and the
    /// bottom at 480 + 4 = 484.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> AnchorCases => new()
    {
        // anchor min, anchor max, pivot, anchored position, size delta → rectangle (y up from bottom-left)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new UiRect(220, 455, 100, 50) },
        { new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(100, 50), new UiRect(10, 890, 100, 50) },
        { new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(40, 40), new UiRect(495, 5, 40, 40) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new UiRect(10, 20, 520, 920) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(-8, 30), new UiRect(4, 920, 532, 30) },
        { new(0.25f, 0.5f), new(0.75f, 0.5f), new(0, 0), new(3, 4), new(0, 10), new UiRect(138, 484, 270, 10) },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchors_pivot_and_offsets_give_the_expected_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, UiRect expected)
    {
        var r = RectTransform.Compute(Parent, aMin, aMax, pivot, pos, size);
        Assert.Equal(expected.X, r.X, 3); Assert.Equal(expected.Y, r.Y, 3);
        Assert.Equal(expected.Width, r.Width, 3); Assert.Equal(expected.Height, r.Height, 3);
    }

    [Fact]
    public void Stretch_with_margins_fills_the_parent_inside_the_margins()
    {
        var world = new Platform.Core.World();
        var go = world.CreateObject("x");
        var rt = go.AddComponent<RectTransform>().Stretch(left: 10, bottom: 20, right: 30, top: 40);
        var r = RectTransform.Compute(Parent, rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta);
        // Margins come off the parent's size: 540 - 10 - 30 = 500 and 960 - 20 - 40 = 900.
        Assert.Equal(new UiRect(10, 20, 500, 900), r);
    }

    /// <summary>
    /// The kept part stays against its origin edge, and the texture range is cut by the same share.
    /// Filling a quarter from the right leaves 50 of 200, starting at 100 + 150 = 250 with u from
    /// 0.75 to 1. The last two rows show that amounts beyond 0 to 1 are clamped.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 100, 200, 50, 40, 0, 0, 0.25f, 1)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 250, 200, 50, 40, 0.75f, 0, 1, 1)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 100, 220, 200, 20, 0, 0.5f, 1, 1)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.5f, 100, 200, 200, 20, 0, 0, 1, 0.5f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 1.5f, 100, 200, 200, 40, 0, 0, 1, 1)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, -1f, 100, 200, 0, 40, 0, 0, 0, 1)]
    public void Linear_fills_cut_the_rectangle_and_its_texture_alike(FillMethod method, FillOrigin origin, float amount,
        float x, float y, float w, float h, float u0, float v0, float u1, float v1)
    {
        var (r, uvMin, uvMax) = FillGeometry.Linear(new ScreenRect(100, 200, 200, 40), amount, method, origin);
        Assert.Equal(new ScreenRect(x, y, w, h), r);
        Assert.Equal(new Vector2(u0, v0), uvMin);
        Assert.Equal(new Vector2(u1, v1), uvMax);
    }

    [Theory]
    [InlineData(0.25f, true, 1f, 0f)]     // a quarter clockwise from the top ends at the right edge's middle
    [InlineData(0.25f, false, -1f, 0f)]   // counter-clockwise ends on the left
    [InlineData(0.5f, true, 0f, 1f)]      // half ends at the bottom middle
    public void Radial_fill_sweeps_from_the_top_to_where_the_amount_says(float amount, bool clockwise, float endX, float endY)
    {
        var rect = new ScreenRect(0, 0, 100, 100);
        var verts = new Vertex[300];
        // The caller supplies the vertex buffer and the method returns how many entries it filled;
        // the rest of the array must be ignored.
        int n = FillGeometry.Radial(rect, amount, clockwise, FillOrigin.Top, verts);
        Assert.True(n > 0 && n % 3 == 0);
        Assert.Equal(new Vector2(50, 50), verts[0].Position);               // fan around the centre
        Assert.Equal(50f, verts[1].Position.X, 3); Assert.Equal(0f, verts[1].Position.Y, 3);   // starts at top middle
        // The last vertex of the last triangle marks where the sweep stops. A clockwise quarter
        // gives (50 + 50, 50), the middle of the right edge.
        var end = verts[n - 1].Position;
        Assert.Equal(50 + endX * 50, end.X, 2); Assert.Equal(50 + endY * 50, end.Y, 2);
        // Texture coordinates follow positions.
        Assert.Equal(end / 100f, verts[n - 1].Uv);
        // The swept area is the amount of the rectangle (corners included once the fan reaches them).
        float area = 0;
        for (int i = 0; i < n; i += 3)
        {
            var a = verts[i].Position; var b = verts[i + 1].Position; var c = verts[i + 2].Position;
            // Half the absolute cross product of two edges is the triangle's area; the absolute
            // value makes the winding direction irrelevant.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        // A quarter must cover about 2500 of 10000, within 300. A circular sector of radius 50
        // would cover about 1963 and fail, so this catches a fan that cuts the corner off.
        Assert.Equal(amount * 10000, area, 10000 * 0.03);
    }

    /// <summary>
    /// An amount of zero must give a vertex count of zero, not a triangle without area.
    /// </summary>
    [Fact]
    public void Radial_fill_of_nothing_draws_nothing()
        => Assert.Equal(0, FillGeometry.Radial(new ScreenRect(0, 0, 10, 10), 0, true, FillOrigin.Top, new Vertex[16]));

    /// <summary>
    /// In the 1080 by 960 rows the width ratio is 2 and the height ratio 1. Match 0 takes the width
    /// and 1 the height; halfway gives the square root of 2, a geometric blend, where a plain
    /// average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 1f)]
    [InlineData(1080, 1920, 0.5f, 2f)]
    [InlineData(1080, 960, 0f, 2f)]
    [InlineData(1080, 960, 1f, 1f)]
    [InlineData(1080, 960, 0.5f, 1.41421f)]
    public void Canvas_scale_matches_width_height_or_a_blend(int w, int h, float match, float expected)
        => Assert.Equal(expected, Canvas.ComputeScale(new Vector2(w, h), new Vector2(540, 960), match), 4);
}

public class WorldCanvasTests
{
    [Fact]
    public void A_world_space_canvas_follows_its_object_through_the_camera_and_takes_taps_there()
    {
        var world = new Platform.Core.World();
        world.SetService(new Platform.Core.Screen());
        var renderer = new NullRenderer();
        world.SetService<IRenderer>(renderer);
        world.CreateObject("cam").AddComponent<Camera>().OrthographicSize = 4.8f;     // 100 px per unit
        var canvas = UiFactory.Canvas(world, "meter");
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldSize = new Vector2(200, 50);
        canvas.Transform.LocalPosition = new Vector3(1, 2, 0);                       // screen (370, 280)
        var bar = UiFactory.Image(canvas.Transform, "bar", 0, 0, 200, 50, Color.White);
        world.Step(1 / 60f);
        // The canvas is centred on its object, so half its size is taken off: 370 - 100 = 270 and
        // 280 - 25 = 255.
        Near(new ScreenRect(270, 255, 200, 50), bar.RectTransform.ScreenRect);
        var hit = world.Service<Platform.Input.IUiHitTest>();
        Assert.True(hit.IsOverUi(new Vector2(370, 280)));
        // The canvas reaches down to y 305, so 320 is just below it.
        Assert.False(hit.IsOverUi(new Vector2(370, 320)));
        canvas.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The screen rectangle is read after another frame, which carries the new scale through.
        // Half scale gives 100 by 25 around the same centre.
        world.Step(1 / 60f);
        Near(new ScreenRect(320, 267.5f, 100, 25), bar.RectTransform.ScreenRect);
    }

    /// <summary>
    /// Compares to three decimals, since projection through the camera can leave small rounding
    /// errors.
    /// </summary>
    static void Near(ScreenRect e, ScreenRect a)
    {
        Assert.Equal(e.X, a.X, 3); Assert.Equal(e.Y, a.Y, 3); Assert.Equal(e.Width, a.Width, 3); Assert.Equal(e.Height, a.Height, 3);
    }
}

public class ButtonTests
{
    [Fact]
    public void A_disabled_button_greys_out_and_ignores_taps_until_enabled_again()
    {
        var host = new Platform.Core.HeadlessHost();
        var input = new Platform.Input.ScriptedInput(host.World);
        host.World.SetService<Platform.Input.IInputSource>(input);
        // The showcase is not built here, so the test adds the input system itself; the scripted
        // source alone would have nothing to read it.
        host.World.AddSystem(new Platform.Input.InputState());
        var canvas = UiFactory.Canvas(host.World, "c");
        var button = UiFactory.Button(canvas.Transform, "b", 100, 100, 200, 60, "Go", Color.White);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();
        // The point (200, 130) is the centre of the button, which spans 100 to 300 by 100 to 160.
        // Each half of the tap gets its own frame so that both the press and the release are seen.
        void Tap() { input.Press(new Vector2(200, 130)); host.Step(); input.Release(); host.Step(); }

        Tap();
        Assert.Equal(1, clicks);
        button.Interactable = false;
        var image = button.GetComponent<Image>()!;
        // No frame is stepped after Interactable changes, so the tint must be applied by the
        // assignment itself; the same holds when it is set back.
        Assert.Equal(button.DisabledTint, image.Color);
        Tap();
        Assert.Equal(1, clicks);
        button.Interactable = true;
        Assert.Equal(Color.White, image.Color);
        // Press and release outside: no click, and the press feedback is undone.
        input.Press(new Vector2(200, 130)); host.Step();
        // A held press changes the button's scale. The test asks just that it differs from one,
        // leaving the amount free to change.
        Assert.NotEqual(System.Numerics.Vector3.One, button.Transform.LocalScale);
        input.MoveTo(new Vector2(500, 500)); host.Step(); input.Release(); host.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(System.Numerics.Vector3.One, button.Transform.LocalScale);
        Assert.Equal(Color.White, image.Color);
    }
}
