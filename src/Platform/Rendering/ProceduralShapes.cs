using System.Numerics;
using SkiaSharp;

namespace Platform.Rendering;

/// <summary>Small shapes drawn in code for effects and UI: white so a tint gives them any colour.</summary>
public static class ProceduralShapes
{
    static Sprite? s_white, s_circle, s_softDot, s_star, s_ring;

    /// <summary>A 1x1 unit white square (UI solid fills, lines).</summary>
    public static Sprite WhiteSquare => s_white ??= Make("shape/white", 0.08f, 0.08f, (c, w, h) => c.Clear(SKColors.White));

    public static Sprite Circle => s_circle ??= Make("shape/circle", 1f, 1f, (c, w, h) =>
    {
        using var p = new SKPaint { Color = SKColors.White, IsAntialias = true };
        c.DrawCircle(w / 2f, h / 2f, w / 2f - 1f, p);
    });

    /// <summary>A dot fading to transparent at its edge (particles, glows).</summary>
    public static Sprite SoftDot => s_softDot ??= Make("shape/softdot", 0.64f, 0.64f, (c, w, h) =>
    {
        using var shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w / 2f,
            new[] { SKColors.White, new SKColor(255, 255, 255, 0) }, null, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawCircle(w / 2f, h / 2f, w / 2f, p);
    });

    public static Sprite Star => s_star ??= Make("shape/star", 0.64f, 0.64f, (c, w, h) =>
    {
        var d = new System.Text.StringBuilder();
        for (int i = 0; i < 10; i++)
        {
            float r = (i % 2 == 0 ? 0.5f : 0.22f) * w, a = -MathF.PI / 2 + i * MathF.PI / 5;
            d.Append(i == 0 ? 'M' : 'L').Append(FormattableString.Invariant($"{w / 2f + r * MathF.Cos(a)} {h / 2f + r * MathF.Sin(a)} "));
        }
        d.Append('Z');
        using var path = SKPath.ParseSvgPathData(d.ToString());
        using var p = new SKPaint { Color = SKColors.White, IsAntialias = true };
        c.DrawPath(path, p);
    });

    public static Sprite Ring => s_ring ??= Make("shape/ring", 1f, 1f, (c, w, h) =>
    {
        using var p = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w * 0.08f };
        c.DrawCircle(w / 2f, h / 2f, w * 0.44f, p);
    });

    /// <summary>A rounded rectangle of a size in world units with a corner radius (UI panels and buttons).</summary>
    public static Sprite RoundedRect(float width, float height, float radius, float outline = 0f, Color? outlineColor = null)
        => Make($"shape/rrect-{width}-{height}-{radius}-{outline}", width, height, (c, w, h) =>
        {
            float r = radius * 100f, o = outline * 100f;
            using var fill = new SKPaint { Color = SKColors.White, IsAntialias = true };
            c.DrawRoundRect(new SKRect(o / 2, o / 2, w - o / 2, h - o / 2), r, r, fill);
            if (o > 0)
            {
                var oc = outlineColor ?? Color.Black;
                using var stroke = new SKPaint
                {
                    Color = new SKColor((byte)(oc.R * 255), (byte)(oc.G * 255), (byte)(oc.B * 255), (byte)(oc.A * 255)),
                    IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = o,
                };
                c.DrawRoundRect(new SKRect(o / 2, o / 2, w - o / 2, h - o / 2), r, r, stroke);
            }
        });

    /// <summary>Stand-in for missing art: a magenta square, easy to spot.</summary>
    public static Sprite Placeholder(string name) => Make("missing/" + name, 1f, 1f, (c, w, h) => c.Clear(new SKColor(255, 0, 255)));

    /// <summary>A sprite drawn by <paramref name="draw"/> at 100 px per unit into a premultiplied RGBA bitmap.</summary>
    public static Sprite Make(string name, float width, float height, Action<SKCanvas, int, int> draw, Vector2? pivot = null, float pixelsPerUnit = 100f)
        => new(name, width, height, pixelsPerUnit, s =>
        {
            var bmp = SvgRasterizer.NewBitmap(s.PixelWidth, s.PixelHeight);
            using var canvas = new SKCanvas(bmp);
            canvas.Clear(SKColors.Transparent);
            draw(canvas, s.PixelWidth, s.PixelHeight);
            canvas.Flush();
            return bmp;
        }, pivot);
}
