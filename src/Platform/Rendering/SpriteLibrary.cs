using System.Numerics;
using Platform.Core;
using SkiaSharp;

namespace Platform.Rendering;

/// <summary>
/// Loads sprites from SVG files under the data folder's art directory ("demo/cat" → data/art/demo/cat.svg) at a
/// pixels-per-unit setting (100 by default). Sizes come from the file header, so headless runs know bounds
/// without rasterising; pixels are produced only when a drawing backend asks. Missing art logs one line and
/// gives a small magenta placeholder.
/// </summary>
public sealed class SpriteLibrary
{
    readonly Dictionary<string, Sprite> _cache = new(StringComparer.Ordinal);
    readonly SvgRasterizer _rasterizer;
    readonly ILog _log;

    public SpriteLibrary(ILog? log = null, float pixelsPerUnit = 100f, SvgRasterizer? rasterizer = null, string? artRoot = null)
    {
        _log = log ?? NullLog.Instance;
        PixelsPerUnit = pixelsPerUnit;
        _rasterizer = rasterizer ?? new SvgRasterizer(_log);
        ArtRoot = artRoot ?? Path.Combine(AssetPaths.DataRoot, "art");
    }

    public float PixelsPerUnit { get; }
    public string ArtRoot { get; }
    public SvgRasterizer Rasterizer => _rasterizer;

    /// <summary>Sprite for an art name (without ".svg"), cached; null-free: a placeholder stands in for missing art.</summary>
    public Sprite Get(string name, Vector2? pivot = null)
    {
        var key = pivot.HasValue ? $"{name}@{pivot.Value.X},{pivot.Value.Y}" : name;
        if (_cache.TryGetValue(key, out var s)) return s;
        s = Load(name, pivot);
        _cache[key] = s;
        return s;
    }

    public bool Exists(string name) => TryPath(name, out var p) && File.Exists(p);

    bool TryPath(string name, out string path)
    {
        path = "";
        try
        {
            var root = Path.GetFullPath(ArtRoot);
            var full = Path.GetFullPath(Path.Combine(root, name.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) ? name : name + ".svg"));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
            path = full;
            return true;
        }
        catch (ArgumentException) { return false; }
    }

    Sprite Load(string name, Vector2? pivot)
    {
        if (!TryPath(name, out var path) || !File.Exists(path))
        {
            _log.Warning($"Art '{name}' was not found under {ArtRoot}; drawing a placeholder.");
            return ProceduralShapes.Placeholder(name);
        }
        var size = SvgInfo.ReadSize(path);
        if (size == null)
        {
            _log.Warning($"Art '{name}' has no readable size; drawing a placeholder.");
            return ProceduralShapes.Placeholder(name);
        }
        float ppu = PixelsPerUnit;
        var (w, h) = size.Value;
        // One SVG pixel is one pixel at 100 px per unit; other settings scale the rasterisation.
        float worldW = w / 100f, worldH = h / 100f;
        var rasterizer = _rasterizer;
        var log = _log;
        return new Sprite(name, worldW, worldH, ppu, s =>
        {
            var bmp = rasterizer.Rasterize(path, ppu / 100f, s.PixelWidth, s.PixelHeight);
            if (bmp == null) log.Warning($"Art '{name}' could not be rasterised.");
            return bmp;
        }, pivot);
    }

    /// <summary>Registers a sprite made elsewhere (procedural shapes, photos) under a name.</summary>
    public void Add(string name, Sprite sprite) => _cache[name] = sprite;
}
