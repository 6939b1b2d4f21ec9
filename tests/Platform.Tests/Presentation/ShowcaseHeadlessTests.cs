/*
 * Exercises the showcase and smaller hand-built scenes without a window, checking draw order,
 * allocation, pointer and key handling, scrolling, screen capture and sprite masks. The showcase
 * tests share one helper that returns a host, a null renderer and a scripted input. A test sets
 * the next input state, and the following host.Step carries it through the world; component state
 * is read after that. The capture and mask tests draw in software and sample pixels instead. Fixed
 * coordinates depend on the showcase layout on a 540 by 960 screen, so moving a widget there means
 * changing them here.
 */
using System.Numerics;
using Platform.Audio;
using Platform.Core;
using Platform.Input;
using Platform.Rendering;
using Platform.Ui;
using Platform.Ui.Showcase;

namespace Platform.Tests.Presentation;

public class ShowcaseHeadlessTests
{
    /// <summary>
    /// Registers the renderer, screen and input source before Build, so they are in place for
    /// whatever the showcase looks up while it is built. Each call makes a fresh world, so tests
    /// share no scene state through it.
    /// </summary>
    static (HeadlessHost Host, NullRenderer Renderer, ScriptedInput Input) Showcase()
    {
        var host = new HeadlessHost();
        var renderer = new NullRenderer();
        host.World.SetService<IRenderer>(renderer);
        host.World.SetService(new Screen());
        var input = new ScriptedInput(host.World);
        host.World.SetService<IInputSource>(input);
        PresentationShowcase.Build(host.World, new SpriteLibrary());
        return (host, renderer, input);
    }

    [Fact]
    public void A_warmed_up_headless_run_allocates_nothing_per_frame()
    {
        var (host, renderer, _) = Showcase();
        host.Step(240);          // text layouts, timers ticking over whole seconds, particle pools filled
        // The counter covers the current thread, so the figure describes work that Step does on
        // the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(180);
        // The difference is taken before any assertion runs, which keeps allocations made by the
        // assertions out of the figure.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // A run that drew nothing would also allocate nothing; these lower bounds show that the
        // measured frames had real content.
        Assert.True(renderer.LastWorldDraws > 10 && renderer.LastUiDraws > 40);
    }

    [Fact]
    public void World_draws_sort_by_layer_then_order_and_keep_submission_order_for_ties()
    {
        var (host, renderer, _) = Showcase();
        host.Step(2);
        var frame = renderer.LastFrame!;
        // The key array can be longer than the number of draws, so it is cut to Count before
        // comparing; stale entries past the end would spoil the check.
        var keys = frame.World.Keys.AsSpan(0, frame.World.Count).ToArray();
        // Equality with the sorted copy means that keys never fall from one draw to the next.
        Assert.Equal(keys.OrderBy(k => k).ToArray(), keys);
        // The background is first, the masked sky names its mask.
        Assert.Equal("demo/background", ((Sprite)frame.World.Items[0].Texture!).Name);
        // Single also asserts that exactly one draw uses this sprite; none or two would throw.
        var sky = frame.World.Span.ToArray().Single(c => c.Texture is Sprite s && s.Name == "demo/night");
        Assert.Equal(MaskInteraction.VisibleInsideMask, sky.Mask);
        Assert.Equal(1u, sky.MaskSet);
        Assert.Equal(1, frame.Masks.Count);
    }

    [Fact]
    public void Equal_sorting_keeps_the_order_sprites_were_enabled_in()
    {
        // A bare world with a camera and a null renderer is enough here, and it leaves the
        // submission order entirely to the loop below.
        var world = new World();
        var renderer = new NullRenderer();
        world.SetService<IRenderer>(renderer);
        world.CreateObject("cam").AddComponent<Camera>();
        var names = new[] { "a", "b", "c", "d", "e" };
        foreach (var n in names)
        {
            var r = world.CreateObject(n).AddComponent<SpriteRenderer>();
            // The paint callback is empty because the test reads back just the sprite's name, not
            // its pixels.
            r.Sprite = ProceduralShapes.Make(n, 1, 1, (_, _, _) => { });
        }
        // Created last but given order -1, this sprite must come out ahead of the five that keep
        // the default order. That separates sorting by order from plain creation order.
        var late = world.CreateObject("under").AddComponent<SpriteRenderer>();
        late.Sprite = ProceduralShapes.Make("under", 1, 1, (_, _, _) => { });
        late.SortingOrder = -1;
        world.Step(1 / 60f);
        var order = renderer.LastFrame!.World.Span.ToArray().Select(c => ((Sprite)c.Texture!).Name).ToArray();
        Assert.Equal(new[] { "under", "a", "b", "c", "d", "e" }, order);
    }

    [Fact]
    public void Pointer_over_the_interface_is_reported_and_a_tap_clicks_the_button()
    {
        var (host, _, input) = Showcase();
        host.Step(2);
        var hit = host.World.Service<IUiHitTest>();
        Assert.True(hit.IsOverUi(new Vector2(70, 396)));       // the Play button
        Assert.False(hit.IsOverUi(new Vector2(270, 250)));     // the scene between title and panel
        var audio = (NullAudio)host.World.Service<IAudio>();
        // Press changes the scripted state, and the step after it delivers that state. Press and
        // release therefore get a frame each; without a step between them IsPressed could not be
        // observed as true.
        input.Press(new Vector2(70, 396)); host.Step();
        var button = host.World.Find("Canvas/Frame/Widgets/Play Button")!.GetComponent<Button>()!;
        Assert.True(button.IsPressed);
        input.Release(); host.Step();
        Assert.False(button.IsPressed);
        // The sound and the particles are both checked after the release frame, since it is the
        // release over the button that completes the click.
        Assert.Contains("pop", audio.Played);
        Assert.True(host.World.Find("Burst")!.GetComponent<Platform.Effects.ParticleSystem>()!.ParticleCount > 0);
    }

    [Fact]
    public void Dragging_the_language_list_scrolls_it_and_a_drag_off_a_button_does_not_click()
    {
        var (host, _, input) = Showcase();
        host.Step(2);
        var list = host.World.Find("Canvas/Frame/Languages")!.GetComponent<ScrollView>()!;
        var content = list.Content!;
        // The sixteen rows are taller than the viewport: dragging up scrolls; scrolling stops at the end.
        input.Press(new Vector2(300, 900)); host.Step();
        // Ten moves of 30 pixels, one per frame, take the pointer from y 900 to y 600, so the list
        // sees a gradual drag of 300 pixels rather than one jump.
        for (int i = 1; i <= 10; i++) { input.MoveTo(new Vector2(300, 900 - i * 30)); host.Step(); }
        input.Release(); host.Step();
        Assert.True(content.AnchoredPosition.Y > 0);
        // The extra frames let the list run on after the release, so the range check below applies
        // to a later position and not just to the moment of letting go.
        host.Step(120);
        // The furthest scroll is the content height less the viewport height: content of 700 in a
        // viewport of 500 could move by 200. The lower bound of 0.01 also requires that the list
        // has not slid back to the top.
        float max = content.SizeDelta.Y - list.Viewport!.Size.Y;
        Assert.InRange(content.AnchoredPosition.Y, 0.01f, max + 0.01f);
        // Wheel back to the top.
        input.MoveTo(new Vector2(300, 700)); input.PendingWheel = 20; host.Step();
        Assert.Equal(0, content.AnchoredPosition.Y, 3);

        var audio = (NullAudio)host.World.Service<IAudio>();
        // Played accumulates over the run, so the count is taken first and compared afterwards;
        // testing for the absence of "pop" would depend on what was played earlier.
        int pops = audio.Played.Count(p => p == "pop");
        input.Press(new Vector2(70, 396)); host.Step();
        // The pointer leaves the button in a frame of its own, 96 pixels away in y, before the
        // release is delivered.
        input.MoveTo(new Vector2(70, 300)); host.Step();
        input.Release(); host.Step();
        Assert.Equal(pops, audio.Played.Count(p => p == "pop"));
    }

    [Fact]
    public void Toggle_slider_and_text_input_respond_to_the_pointer_and_keys()
    {
        var (host, _, input) = Showcase();
        host.Step(2);
        var music = host.World.Find("Audio")!.GetComponent<AudioSource>()!;
        var toggle = host.World.Find("Canvas/Frame/Widgets/Music Toggle")!.GetComponent<Toggle>()!;
        Assert.True(toggle.IsOn);
        input.Press(new Vector2(198, 396)); host.Step(); input.Release(); host.Step();
        Assert.False(toggle.IsOn);
        // The toggle drives the audio source in the opposite sense: switching it off sets Mute.
        Assert.True(music.Mute);

        var slider = host.World.Find("Canvas/Frame/Widgets/Volume Slider")!.GetComponent<Slider>()!;
        // The target is computed from the slider's laid-out rectangle, 80% across and halfway
        // down, so this step survives a change of the slider's position. One tap must then reach
        // the slider value, the source's volume and the label text.
        var sr = slider.GetComponent<RectTransform>()!.ScreenRect;
        input.Press(new Vector2(sr.X + sr.Width * 0.8f, sr.Y + sr.Height / 2)); host.Step(); input.Release(); host.Step();
        Assert.Equal(0.8f, slider.Value, 2);
        Assert.Equal(0.8f, music.Volume, 2);
        Assert.Equal("Volume 80%", host.World.Find("Canvas/Frame/Widgets/Volume Label")!.GetComponent<UiText>()!.Value);

        var field = host.World.Find("Canvas/Frame/Widgets/Name Input")!.GetComponent<TextInput>()!;
        var fr = field.RectTransform.ScreenRect;
        input.Press(new Vector2(fr.X + 20, fr.Y + 10)); host.Step(); input.Release(); host.Step();
        Assert.True(field.IsFocused);
        // The pending text is a consonant plus a vowel mark, two chars but one grapheme. It is
        // appended to the existing "Mai", giving five chars, and sets up the backspace check that
        // follows.
        input.PendingText = "ลี"; host.Step();
        Assert.Equal("Maiลี", field.Text);
        // Backspace removes the last grapheme: the consonant with its vowel mark.
        Assert.Equal("Mai", RemoveLast(field, host));
    }

    /// <summary>
    /// Replaces the world's input source and does not put the old one back, so the scripted input
    /// has no further effect afterwards. Call it as the last input step of a test.
    /// </summary>
    static string RemoveLast(TextInput field, HeadlessHost host)
    {
        // Backspace arrives through the input state like any key; this source sets it for one frame.
        var src = new KeySource();
        host.World.SetService<IInputSource>(src);
        src.Backspace = true; host.Step();
        return field.Text;
    }

    /// <summary>
    /// Minimal input source with no fingers down, giving control of the backspace flag alone.
    /// </summary>
    sealed class KeySource : IInputSource
    {
        public bool Backspace;
        /// <summary>
        /// The flag is cleared once it has been copied, so one assignment yields one pressed sample
        /// and the next sample writes false. The empty finger list keeps a pointer from touching
        /// the interface meanwhile.
        /// </summary>
        public void Sample(InputState state, float dt) { state.SetFingers(ReadOnlySpan<Finger>.Empty); state.BackspacePressed = Backspace; Backspace = false; }
    }

    [Fact]
    public void Inserting_into_the_scroll_view_at_an_index_moves_the_rows_below()
    {
        var (host, _, _) = Showcase();
        host.Step(1);
        var list = host.World.Find("Canvas/Frame/Languages")!.GetComponent<ScrollView>()!;
        var thai = list.Content!.Transform.Find("Thai")!.GameObject.GetComponent<RectTransform>()!;
        // Position and height are read before the insertion, because the assertions check
        // differences and not absolute layout values.
        float before = thai.AnchoredPosition.Y;
        float height = list.Content.SizeDelta.Y;
        var row = host.World.CreateObject("Extra").AddComponent<RectTransform>();
        row.SizeDelta = new Vector2(0, 40);
        // The row starts outside the list and is placed at index 2 by this call. No frame is
        // stepped before the assertions, so the new layout must be visible as soon as the call
        // returns.
        list.InsertChild(row.GameObject, 2);
        Assert.Equal(2, row.Transform.GetSiblingIndex());
        // Y grows upward, so moving down subtracts. With a spacing of 4, for example, the Thai row
        // would drop by 44 and the content would grow by 44.
        Assert.Equal(before - 40 - list.Spacing, thai.AnchoredPosition.Y, 3);
        Assert.Equal(height + 40 + list.Spacing, list.Content.SizeDelta.Y, 3);
    }
}

/// <summary>
/// Checks software capture against the showcase picture, then the reuse of one picture buffer by
/// later captures and by a sprite made from it.
/// </summary>
public class SoftwareCaptureTests
{
    [Fact]
    public void Headless_capture_renders_the_scene_with_masks_and_interface_and_reuses_the_picture()
    {
        var host = new HeadlessHost();
        host.World.SetService(new Screen());
        PresentationShowcase.Build(host.World, new SpriteLibrary());
        host.Step(3);
        var capture = SoftwareScreenCapture.Of(host.World);
        // The host is not stepped again after this, so the later captures show the same frame and
        // their pixels can be compared with this full-screen shot.
        var shot = capture.Capture(0, 0, 540, 960);
        Assert.False(shot.IsUniform());
        // Inside the round mask the night sky shows; just outside it the daytime background does.
        var inside = shot.GetPixel(455, 255);
        Assert.True(inside.R < 90 && inside.B > inside.R, $"inside the mask {inside}");
        var outside = shot.GetPixel(395, 170);
        Assert.True(outside.R > 100, $"outside the mask {outside}");
        // The title bar of the interface is drawn over the world.
        var bar = shot.GetPixel(30, 30);
        Assert.True(bar.B > 200 && bar.R < 100, $"title bar {bar}");
        // A square region reuses a buffer of the same size.
        var square = capture.Capture(0, 300, 540, 540);
        // The region starts at y 300, so its pixel (30, 30) is pixel (30, 330) of the full shot.
        Assert.Equal(shot.GetPixel(30, 330), square.GetPixel(30, 30));
        // Passing the earlier picture makes the capture overwrite it and return the same object.
        // The region now starts at y 100, so row 30 matches row 130 of the full shot.
        Assert.Same(square, capture.Capture(0, 100, 540, 540, square));
        Assert.Equal(shot.GetPixel(30, 130), square.GetPixel(30, 30));
        // A photo becomes a sprite at 100 px per unit; taking it again into the same picture shows the new pixels.
        var photo = square.ToSprite();
        Assert.Equal(new System.Numerics.Vector2(5.4f, 5.4f), photo.Size);
        var px = photo.Rasterize()!.GetPixel(30, 30);
        Assert.Equal(square.GetPixel(30, 30), (px.Red, px.Green, px.Blue));
        int v = photo.Version;
        capture.Capture(0, 400, 540, 540, square);
        // Invalidate follows the capture, which has already overwritten the pixels. It changes the
        // version, and the next Rasterize must then show row 400 + 30 = 430.
        photo.Invalidate();
        Assert.NotEqual(v, photo.Version);
        px = photo.Rasterize()!.GetPixel(30, 30);
        Assert.Equal(shot.GetPixel(30, 430), (px.Red, px.Green, px.Blue));
        // The picture is written to disk just when the variable names a folder; an ordinary run
        // leaves no file behind.
        var dump = Environment.GetEnvironmentVariable("BRAINYBITS_TEST_SHOTS");
        if (!string.IsNullOrEmpty(dump)) shot.SavePng(Path.Combine(dump, "headless-showcase.png"));
    }
}

/// <summary>
/// Builds a red square with a small round mask at the screen centre and reads the red channel,
/// against black, to see where the square shows.
/// </summary>
public class MaskTests
{
    static (World World, SpriteRenderer Square, SpriteMask Mask) Scene(MaskInteraction interaction)
    {
        var world = new World();
        world.SetService(new Screen());
        // A half-height of 4.8 units makes 9.6 units cover 960 pixels, or 100 pixels per unit. The
        // square is thus 400 pixels wide and the mask has a radius of 50.
        world.CreateObject("cam").AddComponent<Camera>().OrthographicSize = 4.8f;
        RenderSystem.Of(world).ClearColor = Color.Black;
        var square = world.CreateObject("square").AddComponent<SpriteRenderer>();
        square.Sprite = ProceduralShapes.Make("red", 4, 4, (c, w, h) => c.Clear(SkiaSharp.SKColors.Red));
        square.MaskInteraction = interaction;
        var mask = world.CreateObject("mask").AddComponent<SpriteMask>();
        mask.Sprite = ProceduralShapes.Circle;          // 1 unit across, centred on the screen
        return (world, square, mask);
    }

    /// <summary>
    /// Steps the world before drawing, so property changes made since the previous call reach the
    /// frame. Each call uses its own renderer and disposes of it.
    /// </summary>
    static (byte R, byte G, byte B) Pixel(World world, int x, int y)
    {
        world.Step(1 / 60f);
        using var sr = new SkiaRenderer();
        sr.Render(RenderSystem.Of(world).Frame);
        return sr.Capture(0, 0, 540, 960).GetPixel(x, y);
    }

    [Theory]
    [InlineData(MaskInteraction.VisibleInsideMask, 255, 0)]      // centre red, corner of the square hidden
    [InlineData(MaskInteraction.VisibleOutsideMask, 0, 255)]     // centre cut out, corner red
    [InlineData(MaskInteraction.None, 255, 255)]
    public void Masks_show_or_hide_sprites_inside_their_shape(MaskInteraction interaction, int centreRed, int cornerRed)
    {
        var (world, _, _) = Scene(interaction);
        Assert.Equal(centreRed, Pixel(world, 270, 480).R);
        // The point (80, 290) lies 10 pixels inside the square's corner at (70, 280) and far
        // outside the mask circle.
        Assert.Equal(cornerRed, Pixel(world, 270 - 190, 480 - 190).R);
    }

    [Fact]
    public void A_mask_with_a_custom_range_affects_only_sprites_inside_its_range()
    {
        var (world, square, mask) = Scene(MaskInteraction.VisibleInsideMask);
        mask.IsCustomRange = true;
        mask.BackSortingOrder = 5; mask.FrontSortingOrder = 10;
        square.SortingOrder = 0;                           // outside the range: no mask covers it, so nothing shows
        Assert.Equal(0, Pixel(world, 270, 480).R);
        // Order 7 lies between 5 and 10, so the mask now applies: the centre shows while (90,
        // 300), within the square but outside the circle, stays black.
        square.SortingOrder = 7;
        Assert.Equal(255, Pixel(world, 270, 480).R);
        Assert.Equal(0, Pixel(world, 90, 300).R);
    }
}
