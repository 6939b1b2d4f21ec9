/*
 * Draws the character rigs in three ways: live in a window, as one offscreen picture, or as a
 * contact sheet. Run picks the way, with --sheet winning over --offscreen and the window as the
 * rest. The window and the offscreen picture share RigsDemo, which builds the characters and gives
 * each a Cycler that changes its animation and skin as the world's clock runs. The sheet does
 * without RigsDemo and the clock: it poses a new character for each cell and draws it straight
 * away.
 */
using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.Skeletons;
using SkiaSharp;

namespace Desktop.Commands;

/// <summary>
/// "--demo rigs": both base rigs side by side in the window, cycling their animations and skins; a tap on a
/// character makes it jump for joy. "--screenshot FILE --frames N" saves frame N and exits. "--offscreen" draws
/// the scene without a window; "--sheet out.png" writes a contact sheet (every skin of every rig in every animation).
/// </summary>
public sealed class DemoRigsCommand : ILauncherCommand
{
    public string Flag => "--demo";
    public string? Subcommand => "rigs";
    public string Help => "--demo rigs [--screenshot FILE --frames N | --offscreen | --sheet out.png]: the character rigs cycling animations and skins";

    /// <summary>
    /// The order matters: Cycler steps through this list by index, and the sheet has one row per
    /// entry. With six entries of two seconds, a full cycle lasts about 12 seconds.
    /// </summary>
    public static readonly string[] Animations = { "idle", "happy", "sad", "angry", "walk", "surprised" };

    public int Run(LaunchOptions options)
    {
        var log = new ConsoleLog();
        var root = SkeletonLibrary.FindDataRoot();
        if (root == null) { Console.Error.WriteLine("The data folder (with skeletons/) was not found."); return 1; }
        var sheet = options.Value("--sheet");
        if (sheet != null)
        {
            // A missing or unreadable --zoom gives 1. The invariant culture makes "1.5" read the
            // same on every machine.
            float zoom = float.TryParse(options.Value("--zoom"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var z) ? z : 1f;
            return WriteSheet(root, sheet, log, options.Value("--rig"), options.Value("--animation"), zoom, options.Value("--prop"));
        }
        if (options.Has("--offscreen")) return RunOffscreen(root, options, log);
        return WindowRunner.Run(options, world =>
        {
            var sprites = new SpriteLibrary(world.Log);
            world.SetService(sprites);
            var screen = world.GetService<Screen>() ?? new Screen();
            RenderSystem.Of(world).ClearColor = new Platform.Rendering.Color(1f, 0.95f, 0.84f);
            // Half the view height in world units, at 96 pixels per unit: a screen 960 pixels high
            // gives 5, so 10 units are visible from top to bottom.
            world.CreateObject("Main Camera").AddComponent<Camera>().OrthographicSize = screen.Height / 192f;
            // Called for its effect, with the result dropped: taps have to reach the Cycler's
            // OnPointerDown.
            PointerDispatcher.Of(world);
            var back = world.CreateObject("background");
            var bg = back.AddComponent<SpriteRenderer>();
            bg.Sprite = sprites.Get("levels/g35/background");
            bg.SortingLayerName = "Background";
            // The larger of the two ratios fills a view 10 units high without gaps. With an aspect
            // of 0.5625 and a sprite of 5 by 10 units, the width needs 1.125 and the height 1, so
            // 1.125 is used and the height overshoots.
            float cover = Math.Max(10f * screen.Aspect / bg.Sprite.Width, 10f / bg.Sprite.Height);
            back.Transform.LocalScale = new Vector3(cover, cover, 1);
            new RigsDemo(world, withShadows: true);
        }, "Brainy Bits — rigs");
    }

    /// <summary>Every rig × skin × animation, sampled a third into the animation.</summary>
    static int WriteSheet(string root, string path, ILog log, string? onlyRig, string? onlyAnimation, float zoom, string? options_prop = null)
    {
        var host = new HeadlessHost();
        host.World.Log = log;
        var lib = SkeletonLibrary.For(host.World);
        // Cell size and pixels per unit grow together, so zoom adds detail without changing the
        // framing: at any zoom a cell spans about 3.1 by 4.8 units.
        int cellW = (int)(190 * zoom), cellH = (int)(300 * zoom); float ppu = 62f * zoom;
        var rigs = onlyRig != null ? new[] { onlyRig } : new[] { "adult", "child" };
        var animations = onlyAnimation != null ? new[] { onlyAnimation } : Animations;
        var columns = new List<(string Rig, string Skin)>();
        foreach (var r in rigs)
        {
            var data = lib.Get(r);
            // An unknown rig name ends the run with 1 before any picture is written.
            if (data == null) return 1;
            foreach (var s in data.Skins.Keys) columns.Add((r, s));
        }
        using var preview = new SkeletonPreview(root, log);
        using var surface = SKSurface.Create(new SKImageInfo(cellW * columns.Count, cellH * animations.Length));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0xff, 0xf3, 0xd6));
        for (int row = 0; row < animations.Length; row++)
            for (int col = 0; col < columns.Count; col++)
            {
                var (rig, skin) = columns[col];
                var go = host.World.CreateObject($"{rig}-{skin}");
                var sa = go.AddComponent<SkeletonAnimation>();
                sa.Initialize(lib.Get(rig)!);
                sa.SetSkin(skin);
                if (options_prop != null) sa.Skeleton!.SetAttachment("prop", options_prop);
                var entry = sa.SetAnimation(0, animations[row], true);
                // No frames are stepped here, so the time is set by hand and ApplyNow puts the
                // pose on the skeleton. An animation of 2 seconds is drawn as it stands at 0.6
                // seconds.
                if (entry != null) { entry.TrackTime = entry.Duration * 0.3f; sa.ApplyNow(); }
                canvas.Save();
                // Clips in sheet coordinates, so it must come before Translate. At zoom 1, column
                // 2 of row 1 covers x 380 to 570 and y 300 to 600, and a wide pose cannot spill
                // into its neighbours.
                canvas.ClipRect(new SKRect(col * cellW, row * cellH, (col + 1) * cellW, (row + 1) * cellH));
                canvas.Translate(col * cellW, row * cellH);
                preview.Draw(canvas, new[] { sa }, new Vector2(0, 1.9f), ppu, new Vector2(cellW, cellH));
                // Drops this cell's clip and offset; without it they would add up from cell to
                // cell.
                canvas.Restore();
                go.SetActive(false);
            }
        using var outImage = surface.Snapshot();
        using var png = outImage.Encode(SKEncodedImageFormat.Png, 100);
        using (var f = File.Create(path)) png.SaveTo(f);
        Console.WriteLine($"Wrote {path} ({columns.Count} skins × {animations.Length} animations); missing parts: {preview.Missing.Count}");
        // Missing parts give exit code 1 even though the sheet has been written.
        return preview.Missing.Count == 0 ? 0 : 1;
    }

    /// <summary>Without a window: steps the demo scene headless and writes a picture of it.</summary>
    static int RunOffscreen(string root, LaunchOptions options, ILog log)
    {
        var host = new HeadlessHost();
        host.World.Log = log;
        var demo = new RigsDemo(host.World);
        // At the default 3.5 seconds each character has changed once: the adult shows "happy" and
        // the child "angry".
        float seconds = options.Value("--seconds") is { } s && float.TryParse(s, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 3.5f;
        host.RunSeconds(seconds);
        var shot = options.Value("--screenshot") ?? "rigs-demo.png";
        using var preview = new SkeletonPreview(root, log);
        // 96 pixels per unit on a height of 960 matches the scale of the window. Only the
        // skeletons passed in are drawn, so the demo is built without shadows.
        preview.SavePng(shot, 540, 960, demo.Skeletons, new Vector2(0, 0), 96f, new SKColor(0xff, 0xf3, 0xd6));
        Console.WriteLine($"Wrote {shot}");
        return 0;
    }
}

/// <summary>The demo scene: the adult and the child side by side, changing animation every two seconds and skin every cycle.</summary>
public sealed class RigsDemo
{
    const float Scale = 1.05f;
    readonly List<SkeletonAnimation> _skeletons = new();
    public IReadOnlyList<SkeletonAnimation> Skeletons => _skeletons;

    public RigsDemo(World world, bool withShadows = false)
    {
        var lib = SkeletonLibrary.For(world);
        int i = 0;
        foreach (var (rig, x) in new[] { ("adult", -1.2f), ("child", 1.3f) })
        {
            var data = lib.Get(rig);
            // A missing rig is skipped without raising i, so the other one then takes sorting
            // order 0 and the first animation.
            if (data == null) continue;
            var go = world.CreateObject(rig);
            go.Transform.LocalPosition = new Vector3(x, -3.7f, 0);
            go.Transform.LocalScale = new Vector3(Scale, Scale, 1);
            var sa = go.AddComponent<SkeletonAnimation>();
            sa.Initialize(data);
            sa.State!.DefaultMix = 0.2f;
            sa.SortingLayerName = "Character";
            sa.SortingOrder = i;
            var cycler = new Cycler(sa, data.Skins.Keys.ToArray(), i);
            go.AddComponent(cycler);
            // The whole figure can be tapped.
            var box = go.AddComponent<BoxCollider2D>();
            // The bounds are in world units but the collider is scaled with its object, so
            // position and scale are taken out. A figure 2.1 units wide gets a box of 2.0, which
            // the scale of 1.05 brings back to 2.1.
            var b = sa.Bounds; var p = go.Transform.Position;
            box.Size = b.Size / Scale; box.Offset = (b.Center - new Vector2(p.X, p.Y)) / Scale;
            if (withShadows)
            {
                // As a child of the character it takes on its position and scale. Order -1 puts it
                // behind both figures, which use 0 and 1.
                var shadow = world.CreateObject(rig + " shadow", go.Transform);
                shadow.Transform.LocalScale = new Vector3(rig == "adult" ? 1.3f : 1.0f, 0.26f, 1);
                shadow.Transform.LocalPosition = new Vector3(0, -0.02f, 0);
                var r = shadow.AddComponent<SpriteRenderer>();
                r.Sprite = ProceduralShapes.Circle;
                r.Color = new Platform.Rendering.Color(0.35f, 0.2f, 0.08f, 0.3f);
                r.SortingLayerName = "Character"; r.SortingOrder = -1;
            }
            _skeletons.Add(sa);
            i++;
        }
    }

    sealed class Cycler : Component, IPointerHandler
    {
        readonly SkeletonAnimation _sa;
        readonly string[] _skins;
        int _anim, _skin;
        float _timer;
        /// <summary>
        /// The offset keeps the two characters out of step: the child, with offset 1, starts at
        /// index 2, "sad". Math.Max avoids a remainder by zero when a rig has no skins.
        /// </summary>
        public Cycler(SkeletonAnimation sa, string[] skins, int offset) { _sa = sa; _skins = skins; _anim = offset * 2 % DemoRigsCommand.Animations.Length; _skin = offset % Math.Max(1, skins.Length); }

        protected override void Start() => Apply();

        protected override void Update()
        {
            _timer += Clock.DeltaTime;
            if (_timer < 2f) return;
            _timer = 0f;
            _anim = (_anim + 1) % DemoRigsCommand.Animations.Length;
            // The skin changes only when the animation index wraps to 0. The child starts at index
            // 2, so its first change comes after four steps and later ones after six.
            if (_anim == 0 && _skins.Length > 0) _skin = (_skin + 1) % _skins.Length;
            Apply();
        }

        public void OnPointerDown(PointerEvent e)
        {
            // Restarting the timer gives the jump a full two seconds before the next change. _anim
            // stays as it is, so the queued loop returns to the animation that was interrupted.
            _timer = 0f;
            _sa.SetAnimation(0, "happy", false);
            _sa.AddAnimation(0, DemoRigsCommand.Animations[_anim], true);
        }

        void Apply()
        {
            if (_skins.Length > 0) _sa.SetSkin(_skins[_skin]);
            _sa.SetAnimation(0, DemoRigsCommand.Animations[_anim], true);
        }
    }
}

