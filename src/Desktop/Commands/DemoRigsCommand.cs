using System.Numerics;
using Platform.Core;
using Platform.Skeletons;
using SkiaSharp;

namespace Desktop.Commands;

/// <summary>
/// "--demo rigs": both base rigs side by side, cycling their animations and skins. With "--sheet out.png" it
/// writes a contact sheet instead (every skin of every rig in every animation), drawn offscreen.
/// </summary>
public sealed class DemoRigsCommand : ILauncherCommand
{
    public string Flag => "--demo";
    public string? Subcommand => "rigs";
    public string Help => "--demo rigs [--sheet out.png] [--screenshot out.png] [--seconds N]: the character rigs cycling animations and skins";

    public static readonly string[] Animations = { "idle", "happy", "sad", "angry", "walk", "surprised" };

    public int Run(LaunchOptions options)
    {
        var which = options.Value("--demo");
        if (which != "rigs")
        {
            Console.Error.WriteLine($"Unknown demo '{which}'. Known: rigs");
            return 2;
        }
        var log = new ConsoleLog();
        var root = SkeletonLibrary.FindDataRoot();
        if (root == null) { Console.Error.WriteLine("The data folder (with skeletons/) was not found."); return 1; }
        var sheet = options.Value("--sheet");
        if (sheet != null)
        {
            float zoom = float.TryParse(options.Value("--zoom"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var z) ? z : 1f;
            return WriteSheet(root, sheet, log, options.Value("--rig"), options.Value("--animation"), zoom);
        }
        return RunOffscreen(root, options, log);
    }

    /// <summary>Every rig × skin × animation, sampled a third into the animation.</summary>
    static int WriteSheet(string root, string path, ILog log, string? onlyRig, string? onlyAnimation, float zoom)
    {
        var host = new HeadlessHost();
        host.World.Log = log;
        var lib = SkeletonLibrary.For(host.World);
        int cellW = (int)(190 * zoom), cellH = (int)(300 * zoom); float ppu = 62f * zoom;
        var rigs = onlyRig != null ? new[] { onlyRig } : new[] { "adult", "child" };
        var animations = onlyAnimation != null ? new[] { onlyAnimation } : Animations;
        var columns = new List<(string Rig, string Skin)>();
        foreach (var r in rigs)
        {
            var data = lib.Get(r);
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
                var entry = sa.SetAnimation(0, animations[row], true);
                if (entry != null) { entry.TrackTime = entry.Duration * 0.3f; sa.ApplyNow(); }
                canvas.Save();
                canvas.ClipRect(new SKRect(col * cellW, row * cellH, (col + 1) * cellW, (row + 1) * cellH));
                canvas.Translate(col * cellW, row * cellH);
                preview.Draw(canvas, new[] { sa }, new Vector2(0, 1.9f), ppu, new Vector2(cellW, cellH));
                canvas.Restore();
                go.SetActive(false);
            }
        using var outImage = surface.Snapshot();
        using var png = outImage.Encode(SKEncodedImageFormat.Png, 100);
        using (var f = File.Create(path)) png.SaveTo(f);
        Console.WriteLine($"Wrote {path} ({columns.Count} skins × {animations.Length} animations); missing parts: {preview.Missing.Count}");
        return preview.Missing.Count == 0 ? 0 : 1;
    }

    /// <summary>Without a window: steps the demo scene headless and writes a picture of it.</summary>
    static int RunOffscreen(string root, LaunchOptions options, ILog log)
    {
        var host = new HeadlessHost();
        host.World.Log = log;
        var demo = new RigsDemo(host.World);
        float seconds = options.Value("--seconds") is { } s && float.TryParse(s, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 3.5f;
        host.RunSeconds(seconds);
        var shot = options.Value("--screenshot") ?? "rigs-demo.png";
        using var preview = new SkeletonPreview(root, log);
        preview.SavePng(shot, 540, 960, demo.Skeletons, new Vector2(0, 0), 96f, new SKColor(0xff, 0xf3, 0xd6));
        Console.WriteLine($"Wrote {shot}");
        return 0;
    }
}

/// <summary>The demo scene: the adult and the child side by side, changing animation every two seconds and skin every cycle.</summary>
public sealed class RigsDemo
{
    readonly List<SkeletonAnimation> _skeletons = new();
    public IReadOnlyList<SkeletonAnimation> Skeletons => _skeletons;

    public RigsDemo(World world)
    {
        var lib = SkeletonLibrary.For(world);
        int i = 0;
        foreach (var (rig, x) in new[] { ("adult", -1.2f), ("child", 1.3f) })
        {
            var data = lib.Get(rig);
            if (data == null) continue;
            var go = world.CreateObject(rig);
            go.Transform.LocalPosition = new Vector3(x, -2.6f, 0);
            var sa = go.AddComponent<SkeletonAnimation>();
            sa.Initialize(data);
            sa.SortingOrder = i;
            go.AddComponent(new Cycler(sa, data.Skins.Keys.ToArray(), i));
            _skeletons.Add(sa);
            i++;
        }
    }

    sealed class Cycler : Component
    {
        readonly SkeletonAnimation _sa;
        readonly string[] _skins;
        int _anim, _skin;
        float _timer;
        public Cycler(SkeletonAnimation sa, string[] skins, int offset) { _sa = sa; _skins = skins; _anim = offset * 2 % DemoRigsCommand.Animations.Length; _skin = offset % Math.Max(1, skins.Length); }

        protected override void Start() => Apply();

        protected override void Update()
        {
            _timer += Clock.DeltaTime;
            if (_timer < 2f) return;
            _timer = 0f;
            _anim = (_anim + 1) % DemoRigsCommand.Animations.Length;
            if (_anim == 0 && _skins.Length > 0) _skin = (_skin + 1) % _skins.Length;
            Apply();
        }

        void Apply()
        {
            if (_skins.Length > 0) _sa.SetSkin(_skins[_skin]);
            _sa.SetAnimation(0, DemoRigsCommand.Animations[_anim], true);
        }
    }
}
