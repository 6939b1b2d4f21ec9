using System.Numerics;
using Platform.Audio;
using Platform.Core;
using Platform.Input;
using Platform.Rendering;
using Platform.Rendering.Raylib;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Platform.Window;

public sealed class WindowOptions
{
    public string Title { get; set; } = "Brainy Bits";
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Stop after this many frames (0 = run until the window closes).</summary>
    public int MaxFrames { get; set; }
    /// <summary>Save the last frame here as PNG before closing.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Step the world by exactly 1/60 s per frame (repeatable screenshots) instead of real time.</summary>
    public bool FixedStep { get; set; }
    public bool Audio { get; set; } = true;
    /// <summary>
    /// When the window is resized, the logical screen keeps its height and takes the window's shape between
    /// <see cref="MinAspect"/> and <see cref="MaxAspect"/> (width ÷ height), so taller phones and wider tablets
    /// get the camera sizes the game picks for them; beyond that range the picture is letterboxed.
    /// </summary>
    public bool AdaptAspect { get; set; } = true;
    public float MinAspect { get; set; } = 0.36f;
    public float MaxAspect { get; set; } = 0.75f;
    /// <summary>Called after each frame is drawn (scripted input, probes).</summary>
    public Action<World, int>? AfterFrame { get; set; }
}

/// <summary>
/// Runs a world in a native window: portrait logical screen letterboxed into a resizable window (its shape follows
/// the window within the aspect range the game supports), 60 frames per second, Escape does not close it (the
/// game handles Escape as "back"). The raylib renderer, input source,
/// screen capture and audio are registered as the world's services before <paramref name="setup"/> runs.
/// </summary>
public static class WindowHost
{
    /// <summary>Opens the window, runs until closed (or the frame limit), returns the exit code.</summary>
    public static int Run(WindowOptions options, Action<World> setup, World? world = null)
    {
        var problem = DisplayProbe.Problem();
        if (problem != null)
        {
            Console.Error.WriteLine($"Cannot open the game window: {problem}. Use a headless mode (see --help), or start an X server (for example Xvfb) and set DISPLAY.");
            return 3;
        }
        world ??= new World();
        var log = world.Log;
        var screen = world.GetService<Screen>();
        if (screen == null) { screen = new Screen { Width = options.Width, Height = options.Height }; world.SetService(screen); }

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        // A busy X server can refuse the first context; a couple of retries cost nothing when it does not.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Raylib_cs.Raylib.InitWindow(screen.Width, screen.Height, options.Title);
            if (Raylib_cs.Raylib.IsWindowReady()) break;
            Raylib_cs.Raylib.CloseWindow();
            Thread.Sleep(250);
        }
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Cannot open the game window: the graphics driver refused to create it.");
            return 3;
        }
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(screen.Width / 4, screen.Height / 4);
        Raylib_cs.Raylib.SetTargetFPS(world.Clock.TargetFrameRate > 0 ? world.Clock.TargetFrameRate : 60);

        var renderer = new RaylibRenderer(screen.Width, screen.Height, log);
        world.SetService<IRenderer>(renderer);
        world.SetService<IScreenCapture>(renderer);
        RaylibAudio? audio = null;
        if (options.Audio)
        {
            audio = new RaylibAudio(log);
            world.SetService<IAudio>(audio);
            if (world.GetSystem<AudioSystem>() == null) world.AddSystem(new AudioSystem());
        }
        if (world.GetSystem<InputState>() == null) world.AddSystem(new InputState());
        var letterbox = new Letterbox(screen.Width, screen.Height, screen.Width, screen.Height);
        world.SetService<IInputSource>(new RaylibInputSource(world, () => letterbox));
        RenderSystem.Of(world);

        int code = 0;
        try
        {
            setup(world);
            int frames = 0;
            int baseHeight = screen.Height;
            while (!Raylib_cs.Raylib.WindowShouldClose())
            {
                int ww = Raylib_cs.Raylib.GetScreenWidth(), wh = Raylib_cs.Raylib.GetScreenHeight();
                if (options.AdaptAspect && ww > 0 && wh > 0)
                {
                    float aspect = Math.Clamp(ww / (float)wh, options.MinAspect, options.MaxAspect);
                    int lw = (int)MathF.Round(baseHeight * aspect);
                    if (lw != screen.Width) { screen.Width = lw; screen.Height = baseHeight; }
                }
                letterbox = new Letterbox(ww, wh, screen.Width, screen.Height);
                float dt = options.FixedStep ? HeadlessHost.FrameSeconds : Math.Clamp(Raylib_cs.Raylib.GetFrameTime(), 0f, 0.1f);
                // A minimised window is the desktop's "background".
                AppLifecycle.Of(world).SetPaused(Raylib_cs.Raylib.IsWindowMinimized());
                world.Step(dt);
                Present(renderer, letterbox);
                frames++;
                options.AfterFrame?.Invoke(world, frames);
                if (options.MaxFrames > 0 && frames >= options.MaxFrames) break;
            }
            AppLifecycle.Of(world).Quit();
            if (options.ScreenshotPath != null)
            {
                renderer.Capture(0, 0, screen.Width, screen.Height).SavePng(options.ScreenshotPath);
                Console.WriteLine($"Saved {options.ScreenshotPath} after {frames} frames.");
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"The window loop stopped: {e}");
            code = 1;
        }
        finally
        {
            audio?.Dispose();
            renderer.Dispose();
            Raylib_cs.Raylib.CloseWindow();
        }
        return code;
    }

    static void Present(RaylibRenderer renderer, Letterbox box)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        var tex = renderer.Target.Texture;
        // Render targets are stored bottom-up: a negative source height flips them.
        Raylib_cs.Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
            new Rectangle(box.OffsetX, box.OffsetY, tex.Width * box.Scale, tex.Height * box.Scale), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        Raylib_cs.Raylib.EndDrawing();
    }
}
