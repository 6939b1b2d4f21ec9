using System.Numerics;
using Platform.Core;
using SkiaSharp;
using Svg.Skia;

namespace Platform.Skeletons;

/// <summary>
/// Draws skeletons into an offscreen picture with Skia (SVG parts rasterised as vectors): rig previews, tests that
/// the parts load, and pictures of the scene where no window is available. The view maps world units to pixels
/// like the orthographic camera: <paramref name="center"/> in the middle, y up.
/// </summary>
public sealed class SkeletonPreview : IDisposable
{
    readonly string _dataRoot;
    readonly ILog _log;
    readonly Dictionary<string, SKPicture?> _pictures = new(StringComparer.Ordinal);
    readonly List<SkeletonDrawItem> _items = new();

    public SkeletonPreview(string dataRoot, ILog? log = null) { _dataRoot = dataRoot; _log = log ?? NullLog.Instance; }

    /// <summary>Parts that could not be loaded so far (each logged once).</summary>
    public List<string> Missing { get; } = new();

    public SKPicture? Picture(string image)
    {
        if (_pictures.TryGetValue(image, out var p)) return p;
        var path = Path.Combine(_dataRoot, image);
        SKPicture? pic = null;
        try
        {
            if (File.Exists(path))
            {
                var svg = new SKSvg();
                pic = svg.Load(path);
            }
        }
        catch (Exception e) when (e is IOException or System.Xml.XmlException or InvalidOperationException or ArgumentException)
        {
            _log.Error($"SVG part '{image}' could not be read: {e.Message}");
        }
        if (pic == null) { Missing.Add(image); _log.Error($"SVG part '{image}' is missing or empty."); }
        _pictures[image] = pic;
        return pic;
    }

    /// <summary>Draws the skeletons in drawing order (sorting layer, order, then enable order).</summary>
    /// <summary>Draws the skeletons in a viewport of <paramref name="viewport"/> pixels at the canvas's current origin.</summary>
    public void Draw(SKCanvas canvas, IEnumerable<SkeletonAnimation> skeletons, Vector2 center, float pixelsPerUnit, Vector2 viewport)
    {
        var view = Matrix3x2.CreateTranslation(-center) * Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit)
                 * Matrix3x2.CreateTranslation(viewport * 0.5f);
        var ordered = skeletons.Select((s, i) => (s, i)).OrderBy(t => t.s.SortingLayerValue).ThenBy(t => t.s.SortingOrder).ThenBy(t => t.i);
        foreach (var (s, _) in ordered)
        {
            _items.Clear();
            s.CollectDrawItems(_items);
            foreach (var item in _items) DrawItem(canvas, item, view);
        }
    }

    public void DrawItem(SKCanvas canvas, in SkeletonDrawItem item, Matrix3x2 view)
    {
        var pic = Picture(item.Image);
        if (pic == null) return;
        var cull = pic.CullRect;
        if (cull.Width <= 0 || cull.Height <= 0) return;
        float w = item.Size.X, h = item.Size.Y;
        var toAttachment = Matrix3x2.CreateTranslation(-cull.Left, -cull.Top) * Matrix3x2.CreateScale(w / cull.Width, -h / cull.Height)
                         * Matrix3x2.CreateTranslation(-item.Pivot.X * w, (1f - item.Pivot.Y) * h);
        var m = toAttachment * item.World * view;
        canvas.Save();
        canvas.Concat(new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1));
        var c = item.Color;
        if (c != Vector4.One)
        {
            using var filter = SKColorFilter.CreateColorMatrix(new[]
            {
                c.X, 0, 0, 0, 0,
                0, c.Y, 0, 0, 0,
                0, 0, c.Z, 0, 0,
                0, 0, 0, c.W, 0,
            });
            using var paint = new SKPaint { ColorFilter = filter };
            canvas.DrawPicture(pic, paint);
        }
        else canvas.DrawPicture(pic);
        canvas.Restore();
    }

    /// <summary>Renders to a PNG file of the given size on a background colour.</summary>
    public void SavePng(string path, int width, int height, IEnumerable<SkeletonAnimation> skeletons, Vector2 center, float pixelsPerUnit, SKColor background)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(background);
        Draw(surface.Canvas, skeletons, center, pixelsPerUnit, new Vector2(width, height));
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        using var f = File.Create(path);
        data.SaveTo(f);
    }

    public void Dispose()
    {
        foreach (var p in _pictures.Values) p?.Dispose();
        _pictures.Clear();
    }
}
