/*
 * Starts the real launcher, lets it save screenshots and checks the exit code, the files and the
 * number of colours in them. LauncherProcess does the running and DistinctColours judges the
 * pictures. The two tests that draw need a display and return early without one; the third takes
 * the display away and expects a failure with a readable message.
 */
using SkiaSharp;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// The real desktop build in a window (under Xvfb on CI): each mode runs a few frames, saves a screenshot and
/// exits; the picture must be the logical screen's shape and show more than a flat colour.
/// </summary>
public class WindowScreenshotTests
{
    /// <summary>
    /// Each inner array is one test case and becomes the first arguments of the launcher.
    /// </summary>
    public static TheoryData<string[]> Modes => new()
    {
        new[] { "--demo", "presentation" },
        new[] { "--demo", "rigs" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_mode_draws_a_picture_that_is_not_blank(string[] mode)
    {
        // Returning early makes the test pass, not show as skipped, so this console line is the
        // only sign that nothing was drawn.
        if (!LauncherProcess.HasDisplay) { Console.WriteLine("skipped: no DISPLAY (run through scripts/test.sh, which starts Xvfb)"); return; }
        var file = Path.Combine(Directory.CreateTempSubdirectory("bb-shot-").FullName, "shot.png");
        var r = LauncherProcess.Run(mode.Concat(new[] { "--screenshot", file, "--frames", "40", "--mute" }), TimeSpan.FromMinutes(2));
        // The result's text includes both output streams, so a failure shows what the launcher
        // printed.
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(file), "no screenshot written\n" + r);

        using var bmp = SKBitmap.Decode(file);
        Assert.NotNull(bmp);
        Assert.True(bmp.Height > bmp.Width, $"expected a portrait picture, got {bmp.Width}x{bmp.Height}");
        // More than 50 colours rules out a cleared window or a few flat areas, without comparing
        // against a reference picture.
        Assert.True(DistinctColours(bmp) > 50, "the screenshot is (nearly) a flat colour");
    }

    [Fact]
    public void The_game_boots_through_its_splash_to_the_home_list_in_the_window()
    {
        if (!LauncherProcess.HasDisplay) { Console.WriteLine("skipped: no DISPLAY (run through scripts/test.sh, which starts Xvfb)"); return; }
        var dir = Directory.CreateTempSubdirectory("bb-game-").FullName;
        string splash = Path.Combine(dir, "splash.png"), home = Path.Combine(dir, "home.png");
        // Asks for two shots, at 3 and 12.5, both ahead of the 13-second end. Moving the second
        // past the end would leave no home picture to check.
        var r = LauncherProcess.Run(new[] { "--game", "--consent", "not-applies", "--offline", "--fixed-step", "--mute",
            "--seconds", "13", "--shot", "3:" + splash, "--shot", "12.5:" + home }, TimeSpan.FromMinutes(3));
        Assert.True(r.ExitCode == 0, r.ToString());
        foreach (var file in new[] { splash, home })
        {
            Assert.True(File.Exists(file), $"no {Path.GetFileName(file)}\n{r}");
            using var bmp = SKBitmap.Decode(file);
            Assert.True(DistinctColours(bmp) > 50, $"{Path.GetFileName(file)} is (nearly) a flat colour");
        }
    }

    [Fact]
    public void Without_a_display_the_window_modes_exit_with_a_clear_message()
    {
        // Both display variables are blanked for the child only, so this test also works on a
        // machine that has a screen.
        var r = LauncherProcess.Run(new[] { "--demo", "presentation", "--frames", "1" }, TimeSpan.FromMinutes(1),
            new Dictionary<string, string?> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
        // Any non-zero code will do; the check on the error text then requires that the display is
        // mentioned, in any letter case.
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("display", r.Error, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Samples every seventh pixel in both directions, which is enough to tell a drawn picture from
    /// a flat one and much quicker than reading them all.
    /// </summary>
    static int DistinctColours(SKBitmap bmp)
    {
        var seen = new HashSet<uint>();
        for (int y = 0; y < bmp.Height; y += 7)
            for (int x = 0; x < bmp.Width; x += 7)
            {
                var c = bmp.GetPixel(x, y);
                // Keeps the top five bits of each channel and packs them into one number, so
                // slight shading differences count as one colour. Red 255, green 128, blue 7
                // become 31, 16 and 0, packed as 31 × 1024 + 16 × 32 + 0 = 32256.
                seen.Add((uint)(c.Red >> 3) << 10 | (uint)(c.Green >> 3) << 5 | (uint)(c.Blue >> 3));
            }
        return seen.Count;
    }
}
