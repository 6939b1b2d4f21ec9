using Platform.Core;

namespace Desktop;

/// <summary>Saves the frame on screen as a PNG: the launcher's pictures (--shot, the demo tours).</summary>
internal static class FrameShots
{
    /// <summary>Writes the current frame to <paramref name="path"/>; false (with a line on stderr) without a capture service.</summary>
    public static bool Save(World world, string path)
    {
        var capture = world.GetService<Platform.Rendering.IScreenCapture>();
        if (capture == null) { Console.Error.WriteLine("No screen capture in this run."); return false; }
        var screen = world.GetService<Screen>() ?? new Screen();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        capture.Capture(0, 0, screen.Width, screen.Height).SavePng(path);
        Console.WriteLine($"Saved {path} at {world.Clock.Time:F2} s.");
        return true;
    }

    /// <summary>Writes the current frame as DIR/NAME.png.</summary>
    public static void Save(World world, string dir, string name) => Save(world, Path.Combine(dir, name + ".png"));
}
