/*
 * Holds one styled text and turns it into a bitmap on demand. Set only records new values, marks
 * the layout stale if text or style changed, and raises a version number. The size and layout
 * properties shape the text on first read, and Rasterize redraws only when its bitmap is older
 * than the current version. Drawing goes through BuildBlob, which converts the laid-out glyphs
 * into one positioned text blob, painted first as outline and then as fill.
 */
using Platform.Rendering;
using SkiaSharp;

namespace Platform.Text;

/// <summary>
/// A laid-out text that can be drawn: it re-shapes only when its text or style changes and rasterises only
/// when a drawing backend asks for pixels (headless runs never rasterise). Redrawing an unchanged block
/// allocates nothing. The fill colour and outline are baked into the pixels; alpha comes from the draw tint.
/// </summary>
public sealed class TextBlock : ITextureSource, IDisposable
{
    readonly TextLayout _layout;
    SKBitmap? _bitmap;
    /// <summary>
    /// Starting one apart makes the first Rasterize draw even if Set was never called.
    /// </summary>
    int _version = 1, _rasterVersion;
    string _text = "";
    TextStyle _style;
    Color _fill = Color.White, _outline = Color.Black;
    float _outlineWidth;
    bool _dirty = true;

    public TextBlock(FontLibrary? fonts = null) => _layout = new TextLayout(fonts);

    public TextLayout Layout { get { EnsureLayout(); return _layout; } }
    public int Version { get { EnsureLayout(); return _version; } }
    /// <summary>Pixels around the text so outlines and marks that overhang the metrics are not cut.</summary>
    public float Padding => MathF.Ceiling(_outlineWidth + _style.Size * 0.12f + 1f);
    /// <summary>
    /// A wrapped text takes the full wrap width, since alignment offsets are computed against that
    /// box: MaxWidth 100 with padding 6 gives 112 pixels, however short the lines are.
    /// </summary>
    public int PixelWidth { get { EnsureLayout(); return Math.Max(1, (int)MathF.Ceiling((_style.MaxWidth > 0 ? _style.MaxWidth : _layout.Width) + Padding * 2)); } }
    public int PixelHeight { get { EnsureLayout(); return Math.Max(1, (int)MathF.Ceiling(_layout.Height + Padding * 2)); } }
    public float ContentWidth { get { EnsureLayout(); return _layout.Width; } }
    public float ContentHeight { get { EnsureLayout(); return _layout.Height; } }
    public int Relayouts { get; private set; }

    /// <summary>Sets what to draw; returns true when something changed.</summary>
    public bool Set(string text, in TextStyle style, Color fill, Color outline = default, float outlineWidth = 0f)
    {
        text ??= "";
        var opaqueFill = fill.WithAlpha(1f);
        // Outline alpha collapses to on or off, so fading either colour between visible values
        // changes nothing here and costs no redraw.
        var opaqueOutline = outline.WithAlpha(outline.A > 0 ? 1f : 0f);
        bool layoutChange = !ReferenceEquals(text, _text) && text != _text || !style.Equals(_style);
        bool paintChange = opaqueFill != _fill || opaqueOutline != _outline || outlineWidth != _outlineWidth;
        if (!layoutChange && !paintChange) return false;
        _text = text; _style = style; _fill = opaqueFill; _outline = opaqueOutline; _outlineWidth = outlineWidth;
        // Only ever set here, never cleared, so a paint-only call cannot cancel a layout still
        // pending from an earlier one.
        if (layoutChange) _dirty = true;
        _version++;
        return true;
    }

    void EnsureLayout()
    {
        if (!_dirty) return;
        _layout.Layout(_text, _style);
        _dirty = false;
        Relayouts++;
    }

    /// <summary>
    /// The block owns the returned bitmap: a later call may redraw it in place, or dispose it when
    /// the pixel size changes.
    /// </summary>
    public SKBitmap? Rasterize()
    {
        EnsureLayout();
        if (_bitmap != null && _rasterVersion == _version) return _bitmap;
        int w = PixelWidth, h = PixelHeight;
        if (_bitmap == null || _bitmap.Width != w || _bitmap.Height != h)
        {
            _bitmap?.Dispose();
            _bitmap = SvgRasterizer.NewBitmap(w, h);
        }
        using var canvas = new SKCanvas(_bitmap);
        canvas.Clear(SKColors.Transparent);
        using var blob = BuildBlob();
        if (blob != null)
        {
            float pad = Padding;
            if (_outlineWidth > 0 && _outline.A > 0)
            {
                // A stroke is centred on the glyph edge, so a width of 2 is drawn as 4; the inner
                // half is then covered by the fill, which must come second.
                using var stroke = new SKPaint
                {
                    Color = ToSk(_outline), IsAntialias = true, Style = SKPaintStyle.Stroke,
                    StrokeWidth = _outlineWidth * 2f, StrokeJoin = SKStrokeJoin.Round,
                };
                canvas.DrawText(blob, pad, pad, stroke);
            }
            using var paint = new SKPaint { Color = ToSk(_fill), IsAntialias = true };
            canvas.DrawText(blob, pad, pad, paint);
        }
        canvas.Flush();
        _rasterVersion = _version;
        return _bitmap;
    }

    SKTextBlob? BuildBlob()
    {
        var L = _layout;
        if (L.GlyphCount == 0) return null;
        using var builder = new SKTextBlobBuilder();
        var fonts = new SKFont?[L.Chain.Length];
        // Sized for all glyphs, so the longest possible run fits and both arrays are reused for
        // each run.
        var glyphs = new ushort[L.GlyphCount];
        var points = new SKPoint[L.GlyphCount];
        for (int li = 0; li < L.LineCount; li++)
        {
            var line = L.Lines[li];
            int g = line.GlyphStart;
            while (g < line.GlyphEnd)
            {
                int face = L.Glyphs[g].Face, n = 0;
                // A run ends at the line end or a face change, because it can carry only one font:
                // faces 0, 0, 1, 0 give three runs.
                while (g + n < line.GlyphEnd && L.Glyphs[g + n].Face == face)
                {
                    var sg = L.Glyphs[g + n];
                    glyphs[n] = sg.Glyph;
                    // Shaping offsets point up while canvas y grows downward, hence the
                    // subtraction.
                    points[n] = new SKPoint(line.X + sg.X + sg.OffsetX, line.Baseline - sg.OffsetY);
                    n++;
                }
                var font = fonts[face] ??= new SKFont(L.Chain[face].Typeface, L.Style.Size) { Subpixel = true, Edging = SKFontEdging.Antialias };
                builder.AddPositionedRun(glyphs.AsSpan(0, n), font, points.AsSpan(0, n));
                g += n;
            }
        }
        var blob = builder.Build();
        foreach (var f in fonts) f?.Dispose();
        return blob;
    }

    static SKColor ToSk(Color c) => new((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));

    public void Dispose() { _bitmap?.Dispose(); _bitmap = null; }
}
