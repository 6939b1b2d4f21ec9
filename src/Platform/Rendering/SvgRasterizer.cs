/*
 * Turns an SVG file into a bitmap of exactly the requested pixel size, going through a disk cache
 * of PNGs first. Rasterize reads the file, looks for a PNG named after its content and size, and
 * on a miss renders the SVG and stores the result. Failures are logged: an unreadable file or
 * failed render yields null, while cache trouble only costs a new render or an unsaved PNG.
 */
using System.Security.Cryptography;
using Platform.Core;
using SkiaSharp;

namespace Platform.Rendering;

/// <summary>
/// Rasterises SVG files with Svg.Skia into premultiplied RGBA8888 bitmaps at a scale, caching the result as PNG
/// on disk keyed by the file's hash and the scale (the first parse of the SVG library is slow).
/// </summary>
public sealed class SvgRasterizer
{
    readonly string? _cacheFolder;
    readonly ILog _log;

    public SvgRasterizer(ILog? log = null, string? cacheFolder = null, bool useDiskCache = true)
    {
        _log = log ?? NullLog.Instance;
        _cacheFolder = useDiskCache ? cacheFolder ?? AssetPaths.CacheFolder : null;
    }

    public int DiskHits { get; private set; }
    /// <summary>
    /// Counted before loading, so failed renders are included; disk hits are not.
    /// </summary>
    public int Parses { get; private set; }

    /// <summary>Renders the file so that one SVG unit becomes <paramref name="scale"/> pixels; null on failure.</summary>
    public SKBitmap? Rasterize(string path, float scale, int pixelWidth, int pixelHeight)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Art file '{path}' could not be read: {e.Message}");
            return null;
        }
        string? cachePath = null;
        if (_cacheFolder != null)
        {
            // Hashing the content means an edited file gets a new cache name, so its old PNG is no
            // longer picked up. 24 hex digits keep 12 bytes of the hash, and the pixel size in the
            // name separates renderings of the same art.
            var hash = Convert.ToHexString(SHA256.HashData(bytes))[..24];
            cachePath = Path.Combine(_cacheFolder, $"{hash}-{pixelWidth}x{pixelHeight}.png");
            var cached = TryLoadPng(cachePath, pixelWidth, pixelHeight);
            if (cached != null) { DiskHits++; return cached; }
        }
        var bmp = RenderSvg(bytes, scale, pixelWidth, pixelHeight, path);
        if (bmp != null && cachePath != null) TrySavePng(bmp, cachePath);
        return bmp;
    }

    SKBitmap? RenderSvg(byte[] bytes, float scale, int w, int h, string name)
    {
        try
        {
            Parses++;
            using var svg = new Svg.Skia.SKSvg();
            using var ms = new MemoryStream(bytes);
            var picture = svg.Load(ms);
            if (picture == null) { _log.Warning($"Art file '{name}' is not a readable SVG."); return null; }
            var bmp = NewBitmap(w, h);
            using var canvas = new SKCanvas(bmp);
            canvas.Clear(SKColors.Transparent);
            // The header size is preferred because the picture's cull rectangle may differ from
            // the viewBox. A 200 by 100 SVG drawn into 400 by 200 pixels gets a canvas scale of 2
            // on both axes.
            var size = SvgInfoSize(bytes) ?? (picture.CullRect.Width, picture.CullRect.Height);
            // Fit the picture's own size into the target so the viewBox lands on the whole bitmap.
            canvas.Scale(w / Math.Max(1f, size.Item1), h / Math.Max(1f, size.Item2));
            canvas.DrawPicture(picture);
            canvas.Flush();
            return bmp;
        }
        catch (Exception e)
        {
            _log.Warning($"Art file '{name}' failed to render: {e.Message}");
            return null;
        }
    }

    static (float, float)? SvgInfoSize(byte[] bytes)
    {
        using var ms = new MemoryStream(bytes);
        return SvgInfo.ReadSize(ms);
    }

    /// <summary>
    /// Sides below 1 are raised to 1, so a zero size still gives a usable bitmap.
    /// </summary>
    public static SKBitmap NewBitmap(int w, int h)
        => new(new SKImageInfo(Math.Max(1, w), Math.Max(1, h), SKColorType.Rgba8888, SKAlphaType.Premul));

    SKBitmap? TryLoadPng(string path, int w, int h)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var decoded = SKBitmap.Decode(path);
            // A PNG that does not decode or has another size counts as a miss and is rendered
            // again.
            if (decoded == null || decoded.Width != w || decoded.Height != h) return null;
            var bmp = NewBitmap(w, h);
            // The decoder picks its own colour type, so the pixels are converted to the RGBA8888
            // layout that fresh renders have. The caller owns the copy; the decoded bitmap is
            // disposed here.
            if (!decoded.CopyTo(bmp, SKColorType.Rgba8888)) { bmp.Dispose(); return null; }
            return bmp;
        }
        catch (Exception e)
        {
            _log.Warning($"Cached art '{path}' is unreadable, rendering again: {e.Message}");
            return null;
        }
    }

    void TrySavePng(SKBitmap bmp, string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var image = SKImage.FromBitmap(bmp);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            // Writing to a temporary name and then moving it keeps readers from finding a
            // half-written PNG under the final name. The process id keeps two processes caching
            // the same art off each other's temporary file.
            var tmp = path + "." + Environment.ProcessId + ".tmp";
            using (var f = File.Create(tmp)) data.SaveTo(f);
            File.Move(tmp, path, true);
        }
        catch (Exception e) { _log.Debug($"Art cache not written ({e.Message})."); }
    }
}
