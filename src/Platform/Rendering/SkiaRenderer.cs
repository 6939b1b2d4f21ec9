/*
 * Render replays a frame's world list and then its UI list onto an in-memory Skia canvas; both go
 * through Draw, which takes textures from ImageOf's cache. Capture only copies pixels out of that
 * bitmap, so it returns whatever the latest Render left there. SoftwareScreenCapture ties the two
 * together: it takes the frame held by the world's RenderSystem, renders it at the moment of the
 * request and then copies the region. The canvas, bitmap, paint and cached images belong to the
 * renderer and live until Dispose.
 */
using System.Numerics;
using Platform.Core;
using SkiaSharp;

namespace Platform.Rendering;

/// <summary>
/// Draws a <see cref="RenderFrame"/> in software with Skia into a bitmap of the logical screen size: the same
/// draws, order, clips and masks as the window. Headless runs use it for screen capture (photos, end-to-end
/// screenshots) so a capture without a window still shows the scene.
/// </summary>
public sealed class SkiaRenderer : IRenderer, IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two sources that compare equal still get separate images. The
    /// stored version tells ImageOf when an entry is stale.
    /// </summary>
    readonly Dictionary<ITextureSource, (SKImage Image, int Version)> _images = new(ReferenceEqualityComparer.Instance);
    SKBitmap _target;
    SKCanvas _canvas;
    readonly SKPaint _paint = new() { IsAntialias = true };
    SKSamplingOptions _sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    public SkiaRenderer(int width = 540, int height = 960)
    {
        _target = SvgRasterizer.NewBitmap(width, height);
        _canvas = new SKCanvas(_target);
    }

    /// <summary>
    /// Still owned by the renderer: a Render with a different screen size disposes this bitmap and
    /// replaces it, so don't keep the reference across frames.
    /// </summary>
    public SKBitmap Target => _target;

    public void Render(RenderFrame frame)
    {
        if (_target.Width != frame.ScreenWidth || _target.Height != frame.ScreenHeight)
        {
            // The canvas draws into the bitmap, so it goes first.
            _canvas.Dispose(); _target.Dispose();
            _target = SvgRasterizer.NewBitmap(frame.ScreenWidth, frame.ScreenHeight);
            _canvas = new SKCanvas(_target);
        }
        var c = _canvas;
        c.ResetMatrix();
        var cc = frame.ClearColor;
        c.Clear(new SKColor((byte)(cc.R * 255), (byte)(cc.G * 255), (byte)(cc.B * 255), 255));
        var items = frame.World.Items;
        for (int i = 0; i < frame.World.Count; i++)
        {
            ref var d = ref items[i];
            // Outside-only with no masks has nothing to cut, so it draws directly. Inside-only
            // with no masks must still take the layered path, where an empty mask layer erases the
            // sprite.
            if (d.Mask == MaskInteraction.None || d.Mask == MaskInteraction.VisibleOutsideMask && d.MaskSet == 0) { Draw(c, ref d, frame.World); continue; }
            // Masked: draw into a layer, then keep (or cut) the masks' shapes.
            c.SaveLayer();
            Draw(c, ref d, frame.World);
            using (var maskPaint = new SKPaint { BlendMode = d.Mask == MaskInteraction.VisibleInsideMask ? SKBlendMode.DstIn : SKBlendMode.DstOut })
            {
                // The mask shapes gather in a second layer, and its Restore applies the blend once
                // to their union. Blending each mask separately with DstIn would keep only the
                // area where they all overlap.
                c.SaveLayer(maskPaint);
                c.Clear(SKColors.Transparent);
                // Each mask command is copied before its colour is set to opaque white, because
                // the frame's own command stores the alpha cutoff there and must stay unchanged.
                for (int m = 0; m < frame.Masks.Count; m++)
                    if ((d.MaskSet & (1u << m)) != 0) { var mc = frame.Masks.Items[m]; mc.Color = 0xffffffff; Draw(c, ref mc, frame.Masks); }
                c.Restore();
            }
            c.Restore();
        }
        // Counts open clips so that a stray pop is ignored and clips left open are closed before
        // the next frame.
        int saves = 0;
        var ui = frame.Ui.Items;
        for (int i = 0; i < frame.Ui.Count; i++)
        {
            ref var d = ref ui[i];
            switch (d.Kind)
            {
                case DrawKind.PushClip: c.Save(); c.ClipRect(new SKRect(d.Clip.X, d.Clip.Y, d.Clip.Right, d.Clip.Bottom)); saves++; break;
                case DrawKind.PopClip: if (saves > 0) { c.Restore(); saves--; } break;
                default: Draw(c, ref d, frame.Ui); break;
            }
        }
        while (saves-- > 0) c.Restore();
        c.Flush();
    }

    /// <summary>
    /// Returns the cached image while the source's version is unchanged; otherwise disposes the old
    /// one and rasterizes again. A failed rasterization drops the entry, so the next draw tries
    /// again, and null makes Draw fill with the plain tint.
    /// </summary>
    SKImage? ImageOf(ITextureSource? src)
    {
        if (src == null) return null;
        int v = src.Version;
        if (_images.TryGetValue(src, out var e) && e.Version == v) return e.Image;
        e.Image?.Dispose();
        var bmp = src.Rasterize();
        var img = bmp == null ? null : SKImage.FromBitmap(bmp);
        if (img == null) { _images.Remove(src); return null; }
        _images[src] = (img, v);
        return img;
    }

    void Draw(SKCanvas c, ref DrawCommand d, DrawList list)
    {
        uint col = d.Color;
        byte a = (byte)(col >> 24);
        if (a == 0) return;
        // Colours are premultiplied; Skia wants straight colour for the modulating tint.
        SKColor tint = new(Unpremul((byte)col, a), Unpremul((byte)(col >> 8), a), Unpremul((byte)(col >> 16), a), a);
        var image = ImageOf(d.Texture);
        if (d.Kind == DrawKind.Triangles)
        {
            // Texture coordinates are scaled from 0..1 to image pixels, the space the image shader
            // samples in.
            var pos = new SKPoint[d.VertexCount];
            var tex = new SKPoint[d.VertexCount];
            for (int i = 0; i < d.VertexCount; i++)
            {
                var v = list.Vertices[d.VertexStart + i];
                pos[i] = new SKPoint(v.Position.X, v.Position.Y);
                tex[i] = image == null ? default : new SKPoint(v.Uv.X * image.Width, v.Uv.Y * image.Height);
            }
            using var p = new SKPaint { IsAntialias = true, Color = tint };
            if (image != null)
            {
                p.Shader = image.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, _sampling);
                p.ColorFilter = SKColorFilter.CreateBlendMode(tint, SKBlendMode.Modulate);
            }
            using var verts = SKVertices.CreateCopy(SKVertexMode.Triangles, pos, tex, null);
            c.DrawVertices(verts, SKBlendMode.Modulate, p);
            p.Shader?.Dispose(); p.ColorFilter?.Dispose();
            return;
        }
        // Map the unit square onto the quad: (0,0) → P0, (1,0) → P1, (0,1) → P3.
        var m = new SKMatrix(d.P1.X - d.P0.X, d.P3.X - d.P0.X, d.P0.X, d.P1.Y - d.P0.Y, d.P3.Y - d.P0.Y, d.P0.Y, 0, 0, 1);
        // Three corners fix the matrix and P2 is ignored, so the quad must be a parallelogram; any
        // other shape would be drawn with its fourth corner at P1 + P3 - P0.
        c.Save();
        c.Concat(m);
        if (image == null)
        {
            _paint.Color = tint; _paint.ColorFilter = null;
            c.DrawRect(new SKRect(0, 0, 1, 1), _paint);
        }
        else
        {
            using var filter = SKColorFilter.CreateBlendMode(tint, SKBlendMode.Modulate);
            _paint.Color = SKColors.White; _paint.ColorFilter = filter;
            var src = new SKRect(d.UvMin.X * image.Width, d.UvMin.Y * image.Height, d.UvMax.X * image.Width, d.UvMax.Y * image.Height);
            c.DrawImage(image, src, new SKRect(0, 0, 1, 1), _sampling, _paint);
            // The paint is shared between draws and must not keep a filter that is disposed at the
            // end of this block.
            _paint.ColorFilter = null;
        }
        c.Restore();
    }

    /// <summary>
    /// For example, 64 at alpha 128 gives 64 * 255 / 128 = 127. The cap handles a channel larger
    /// than its alpha, which would overflow the byte.
    /// </summary>
    static byte Unpremul(byte v, byte a) => a == 0 ? (byte)0 : (byte)Math.Min(255, v * 255 / a);

    /// <summary>Copies a region of the last rendered frame into a picture (alpha dropped).</summary>
    public Picture Capture(int x, int y, int width, int height, Picture? reuse = null)
    {
        // Size is clamped before position, so a region over the edge is shifted rather than
        // cropped: on a 540-wide target, x 500 with width 100 becomes x 440. The reuse check below
        // compares against the clamped size.
        width = Math.Clamp(width, 1, _target.Width); height = Math.Clamp(height, 1, _target.Height);
        x = Math.Clamp(x, 0, _target.Width - width); y = Math.Clamp(y, 0, _target.Height - height);
        var p = reuse != null && reuse.Width == width && reuse.Height == height ? reuse : new Picture(width, height);
        var px = _target.GetPixelSpan();
        int stride = _target.RowBytes;
        for (int row = 0; row < height; row++)
        {
            // Source rows advance by RowBytes, which may include padding, at four bytes a pixel;
            // the picture is tightly packed at three.
            int s = (y + row) * stride + x * 4, d = row * width * 3;
            for (int col = 0; col < width; col++, s += 4, d += 3) { p.Rgb[d] = px[s]; p.Rgb[d + 1] = px[s + 1]; p.Rgb[d + 2] = px[s + 2]; }
        }
        return p;
    }

    public void Dispose()
    {
        foreach (var e in _images.Values) e.Image.Dispose();
        _images.Clear();
        _paint.Dispose(); _canvas.Dispose(); _target.Dispose();
    }
}

/// <summary>
/// Screen capture for worlds without a window: renders the world's last built frame in software with
/// <see cref="SkiaRenderer"/> when asked, so headless photos show the scene.
/// </summary>
public sealed class SoftwareScreenCapture : IScreenCapture, IDisposable
{
    readonly World _world;
    readonly SkiaRenderer _renderer = new();
    public SoftwareScreenCapture(World world) => _world = world;
    public int ScreenWidth => _world.GetService<Screen>()?.Width ?? 540;
    public int ScreenHeight => _world.GetService<Screen>()?.Height ?? 960;

    public Picture Capture(int x, int y, int width, int height, Picture? reuse = null)
    {
        var rs = RenderSystem.Of(_world);
        // Frame number 0 is taken to mean nothing has been built yet. Build copies the clock's
        // count, so captures keep rebuilding until that count leaves 0.
        if (rs.Frame.FrameNumber == 0) rs.Build(_world);
        _renderer.Render(rs.Frame);
        return _renderer.Capture(x, y, width, height, reuse);
    }

    /// <summary>The world's capture service, registering the software one when none is set.</summary>
    public static IScreenCapture Of(World world)
    {
        var c = world.GetService<IScreenCapture>();
        if (c == null) { c = new SoftwareScreenCapture(world); world.SetService(c); }
        return c;
    }

    public void Dispose() => _renderer.Dispose();
}
