using System.Numerics;
using SkiaSharp;

namespace Platform.Rendering;

/// <summary>
/// Pixels a backend can upload as a texture. <see cref="Version"/> changes whenever the pixels change;
/// <see cref="Rasterize"/> is only called by a drawing backend, so headless runs never pay for it.
/// The bitmap is premultiplied RGBA8888 and owned by the source.
/// </summary>
public interface ITextureSource
{
    int PixelWidth { get; }
    int PixelHeight { get; }
    int Version { get; }
    SKBitmap? Rasterize();
}

/// <summary>
/// A picture with a size in world units and a pivot (0..1 from the bottom-left, centre by default).
/// Its size is known without rasterising (SVG size from the file header, procedural sizes given).
/// </summary>
public sealed class Sprite : ITextureSource
{
    readonly Func<Sprite, SKBitmap?> _rasterize;
    readonly object _gate = new();
    SKBitmap? _bitmap;
    bool _rasterized;

    public Sprite(string name, float width, float height, float pixelsPerUnit, Func<Sprite, SKBitmap?> rasterize, Vector2? pivot = null)
    {
        Name = name;
        Width = width; Height = height;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        _rasterize = rasterize;
    }

    public string Name { get; }
    /// <summary>Size in world units.</summary>
    public float Width { get; }
    public float Height { get; }
    public Vector2 Size => new(Width, Height);
    public float PixelsPerUnit { get; }
    /// <summary>Pivot as a fraction of the size, (0,0) bottom-left, (0.5,0.5) centre.</summary>
    public Vector2 Pivot { get; }
    public int PixelWidth => Math.Max(1, (int)MathF.Ceiling(Width * PixelsPerUnit));
    public int PixelHeight => Math.Max(1, (int)MathF.Ceiling(Height * PixelsPerUnit));
    int _version = 1;
    public int Version => _version;
    /// <summary>Pixels that change (photos): kept out of texture atlases and re-read after <see cref="Invalidate"/>.</summary>
    public bool IsDynamic { get; init; }

    /// <summary>Tells backends the pixels changed (a photo taken again into the same picture).</summary>
    public void Invalidate()
    {
        ReleasePixels();
        _version++;
    }

    /// <summary>Local bounds (min, max) relative to the pivot, in world units.</summary>
    public (Vector2 Min, Vector2 Max) LocalBounds
    {
        get
        {
            var min = new Vector2(-Pivot.X * Width, -Pivot.Y * Height);
            return (min, min + Size);
        }
    }

    /// <summary>Rasterises once and keeps the result (a backend uploads it and may then call <see cref="ReleasePixels"/>).</summary>
    public SKBitmap? Rasterize()
    {
        // Shared sprites (procedural shapes) may be asked for pixels by several worlds at once.
        lock (_gate)
        {
            if (!_rasterized) { _bitmap = _rasterize(this); _rasterized = true; }
            return _bitmap;
        }
    }

    /// <summary>Frees the CPU copy after upload; a later <see cref="Rasterize"/> renders again.</summary>
    public void ReleasePixels()
    {
        lock (_gate)
        {
            _bitmap?.Dispose();
            _bitmap = null;
            _rasterized = false;
        }
    }

    public override string ToString() => $"Sprite({Name}, {Width}x{Height})";
}
