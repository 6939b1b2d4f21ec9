/*
 * Runs the real window host for a few fixed-step frames and checks its exit code and saved
 * screenshot, then tests the letterbox arithmetic on its own. Whether a display exists decides
 * what the window tests can check: the first accepts a clear refusal in its absence, the second
 * returns early. Screenshots go to uniquely named temporary files, which are deleted once they
 * have been examined.
 */
using Platform.Core;
using Platform.Ui.Showcase;
using Platform.Window;
using SkiaSharp;

namespace Platform.Tests.Presentation;

public class WindowTests
{
    [Fact]
    public void The_window_draws_the_showcase_and_saves_its_frame_or_refuses_clearly_without_a_display()
    {
        // The random name keeps parallel or repeated runs from reading each other's screenshot.
        var path = Path.Combine(Path.GetTempPath(), $"bb-window-{Guid.NewGuid():N}.png");
        var options = new WindowOptions { MaxFrames = 20, FixedStep = true, ScreenshotPath = path, Audio = false };
        int code = WindowHost.Run(options, w => PresentationShowcase.Build(w));
        if (DisplayProbe.Problem() != null)
        {
            // Without a display the host must return 3 and leave no screenshot, so there is
            // nothing to delete on this path.
            Assert.Equal(3, code);
            Assert.False(File.Exists(path));
            return;
        }
        try
        {
            Assert.Equal(0, code);
            using var bmp = SKBitmap.Decode(path);
            Assert.Equal((540, 960), (bmp.Width, bmp.Height));
            // Red and blue are not swapped (the title bar is blue), and the mask cuts the night sky.
            var bar = bmp.GetPixel(30, 30);
            // These sample points and limits match those of the software capture test, so both
            // ways of drawing are held to the same picture.
            Assert.True(bar.Blue > 200 && bar.Red < 100, $"title bar {bar}");
            var inside = bmp.GetPixel(455, 255);
            Assert.True(inside.Red < 90 && inside.Blue > inside.Red, $"inside the mask {inside}");
            var outside = bmp.GetPixel(395, 170);
            Assert.True(outside.Red > 100, $"outside the mask {outside}");
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Resizing_the_window_reshapes_the_logical_screen_within_the_supported_aspects()
    {
        if (DisplayProbe.Problem() != null) return;      // covered by the refusal test above without a display
        var path = Path.Combine(Path.GetTempPath(), $"bb-resize-{Guid.NewGuid():N}.png");
        // The test creates the world itself and passes it to Run, so the Screen service can still
        // be read after the host returns.
        var world = new World();
        // The resize comes at frame 2 of 12, which leaves later frames to pick up the new size
        // before the run ends. The logical width follows from 960 * 1440 / 1920 = 720.
        var options = new WindowOptions
        {
            MaxFrames = 12, FixedStep = true, ScreenshotPath = path, Audio = false,
            // A wide window: the logical screen becomes 720 wide (3:4), still 960 high.
            AfterFrame = (w, n) => { if (n == 2) Raylib_cs.Raylib.SetWindowSize(1440, 1920); },
        };
        try
        {
            Assert.Equal(0, WindowHost.Run(options, w => PresentationShowcase.Build(w), world));
            var screen = world.Service<Screen>();
            using var bmp = SKBitmap.Decode(path);
            // The screenshot has the logical size, not the 1440 by 1920 of the window.
            Assert.Equal((screen.Width, 960), (bmp.Width, bmp.Height));
            Assert.Equal(720, screen.Width);
            var dump = Environment.GetEnvironmentVariable("BRAINYBITS_TEST_SHOTS");
            if (!string.IsNullOrEmpty(dump)) File.Copy(path, Path.Combine(dump, "window-720.png"), true);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// The scale is the smaller of the width and height ratios, and the leftover space is split
    /// evenly. At 1080 by 960 that is min(2, 1) = 1, leaving 540 pixels, or 270 on each side.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f, 0f, 0f)]
    [InlineData(1080, 960, 1f, 270f, 0f)]
    [InlineData(540, 1200, 1f, 0f, 120f)]
    [InlineData(1080, 1920, 2f, 0f, 0f)]
    public void Letterbox_keeps_the_aspect_and_maps_the_pointer_back(int w, int h, float scale, float ox, float oy)
    {
        var box = new Letterbox(w, h, 540, 960);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.OffsetX, 3); Assert.Equal(oy, box.OffsetY, 3);
        var p = new System.Numerics.Vector2(123, 456);
        // The mapping there and back must return the same point. In the second row, (123, 456)
        // becomes (393, 456) in the window and then loses the 270 again.
        var back = box.WindowToLogical(box.LogicalToWindow(p));
        Assert.Equal(p.X, back.X, 3); Assert.Equal(p.Y, back.Y, 3);
    }
}
