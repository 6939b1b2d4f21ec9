using System.Globalization;
using HarfBuzzSharp;

namespace Platform.Text;

public enum TextAlign : byte { Left, Center, Right }

/// <summary>How a text is laid out: size in pixels, wrap width (0 = no wrap), alignment, spacing, language hint.</summary>
public struct TextStyle : IEquatable<TextStyle>
{
    public float Size;
    public float MaxWidth;
    public TextAlign Align;
    public float LineSpacing;
    public bool Bold;
    public string? Language;

    public static TextStyle Default(float size) => new() { Size = size, LineSpacing = 1f };

    public bool Equals(TextStyle o) => Size == o.Size && MaxWidth == o.MaxWidth && Align == o.Align && LineSpacing == o.LineSpacing && Bold == o.Bold && Language == o.Language;
    public override bool Equals(object? obj) => obj is TextStyle s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(Size, MaxWidth, Align, LineSpacing, Bold, Language);
}

/// <summary>A shaped glyph: its face, glyph id, pen offset and the text index of its cluster.</summary>
public struct ShapedGlyph
{
    public ushort Glyph;
    public byte Face;          // index into the chain used for the layout
    public int Cluster;        // UTF-16 index of the first character of the glyph's cluster
    public float Advance, OffsetX, OffsetY;
    public float X;            // pen position within its line, set by the layout
}

public struct TextLine
{
    public int Start, End;            // text range [Start, End)
    public int GlyphStart, GlyphEnd;  // glyph range
    public float Width;               // without trailing spaces
    public float X;                   // offset for alignment
    public float Baseline;            // from the top of the block
}

/// <summary>
/// Shapes and wraps one text. Runs are split by glyph coverage over the font chain (combining marks stay with
/// their base), shaped with HarfBuzz, broken into lines at <see cref="LineBreaker"/> opportunities and aligned.
/// The instance keeps its buffers; laying out the same text again reuses them.
/// </summary>
public sealed class TextLayout
{
    readonly FontLibrary _fonts;
    readonly HarfBuzzSharp.Buffer _buffer = new();
    readonly List<int> _breaks = new();
    readonly List<int> _cluster = new();
    float[] _advanceAt = new float[64];

    public TextLayout(FontLibrary? fonts = null) => _fonts = fonts ?? FontLibrary.Shared;

    public ShapedGlyph[] Glyphs = new ShapedGlyph[64];
    public int GlyphCount;
    public TextLine[] Lines = new TextLine[8];
    public int LineCount;
    public FontFace[] Chain = Array.Empty<FontFace>();
    public string Text { get; private set; } = "";
    public TextStyle Style { get; private set; }
    public float Width { get; private set; }
    public float Height { get; private set; }
    public float LineHeight { get; private set; }
    public float Ascent { get; private set; }
    /// <summary>Some word was wider than the wrap width and had to be broken inside.</summary>
    public bool BrokeInsideWord { get; private set; }
    /// <summary>Characters that no face could draw (they show as boxes).</summary>
    public int MissingGlyphs { get; private set; }

    public ReadOnlySpan<ShapedGlyph> GlyphSpan => Glyphs.AsSpan(0, GlyphCount);
    public ReadOnlySpan<TextLine> LineSpan => Lines.AsSpan(0, LineCount);

    public void Layout(string text, in TextStyle style)
    {
        text ??= "";
        Text = text; Style = style;
        Chain = _fonts.Chain(style.Language, style.Bold);
        GlyphCount = 0; LineCount = 0; MissingGlyphs = 0; BrokeInsideWord = false;
        float size = MathF.Max(1f, style.Size);
        var primary = Chain.Length > 0 ? Chain[0] : null;
        Ascent = (primary?.Ascent ?? 0.9f) * size;
        LineHeight = ((primary?.Ascent ?? 0.9f) + (primary?.Descent ?? 0.25f)) * size * (style.LineSpacing <= 0 ? 1f : style.LineSpacing);
        if (_advanceAt.Length < text.Length + 1) _advanceAt = new float[Math.Max(text.Length + 1, _advanceAt.Length * 2)];
        Array.Clear(_advanceAt, 0, text.Length + 1);

        if (Chain.Length > 0) ShapeAll(text, size);

        // Paragraphs, then greedy wrapping at break opportunities.
        int p = 0;
        float maxW = style.MaxWidth;
        while (p <= text.Length)
        {
            int nl = text.IndexOf('\n', p);
            int pe = nl < 0 ? text.Length : nl;
            WrapParagraph(text, p, pe, maxW);
            if (nl < 0) break;
            p = nl + 1;
        }
        Width = 0;
        for (int i = 0; i < LineCount; i++) Width = MathF.Max(Width, Lines[i].Width);
        float boxW = maxW > 0 ? maxW : Width;
        for (int i = 0; i < LineCount; i++)
        {
            ref var l = ref Lines[i];
            l.X = style.Align switch { TextAlign.Center => (boxW - l.Width) * 0.5f, TextAlign.Right => boxW - l.Width, _ => 0f };
            l.Baseline = Ascent + i * LineHeight;
            float pen = 0;
            for (int g = l.GlyphStart; g < l.GlyphEnd; g++) { Glyphs[g].X = pen; pen += Glyphs[g].Advance; }
        }
        Height = LineCount == 0 ? 0 : (LineCount - 1) * LineHeight + ((primary?.Ascent ?? 0.9f) + (primary?.Descent ?? 0.25f)) * size;
    }

    void ShapeAll(string text, float size)
    {
        int i = 0;
        while (i < text.Length)
        {
            // Grow a run of clusters that the same face covers.
            int runStart = i, face = -1;
            while (i < text.Length)
            {
                int len = StringInfo.GetNextTextElementLength(text.AsSpan(i));
                if (len <= 0) len = 1;
                int f = FaceFor(text, i, len, face);
                if (face >= 0 && f != face) break;
                face = f;
                i += len;
            }
            if (face < 0) face = 0;
            ShapeRun(text, runStart, i - runStart, face, size);
        }
    }

    /// <summary>The face for one grapheme cluster: the current face when it covers it (so spaces and punctuation
    /// stay in the run), otherwise the first face of the chain that covers every character.</summary>
    int FaceFor(string text, int start, int len, int current)
    {
        if (current >= 0 && CoversAll(Chain[current], text, start, len)) return current;
        for (int f = 0; f < Chain.Length; f++) if (CoversAll(Chain[f], text, start, len)) return f;
        MissingGlyphs++;
        return current >= 0 ? current : 0;
    }

    static bool CoversAll(FontFace face, string text, int start, int len)
    {
        for (int k = start; k < start + len; k++)
        {
            int cp = text[k];
            if (char.IsHighSurrogate(text[k]) && k + 1 < start + len) { cp = char.ConvertToUtf32(text[k], text[k + 1]); k++; }
            if (cp is 0x200C or 0x200D or 0xFE0F or 0xFE0E || cp == '\n' || cp == '\r' || cp == '\t') continue;
            if (!face.Covers(cp)) return false;
        }
        return true;
    }

    void ShapeRun(string text, int start, int len, int faceIndex, float size)
    {
        var face = Chain[faceIndex];
        _buffer.ClearContents();
        _buffer.AddUtf16(text.AsSpan(), start, len);
        _buffer.GuessSegmentProperties();
        face.HbFont.Shape(_buffer);
        var infos = _buffer.GetGlyphInfoSpan();
        var pos = _buffer.GetGlyphPositionSpan();
        float scale = size / face.UnitsPerEm;
        if (GlyphCount + infos.Length > Glyphs.Length) Array.Resize(ref Glyphs, Math.Max(Glyphs.Length * 2, GlyphCount + infos.Length));
        for (int g = 0; g < infos.Length; g++)
        {
            ref var sg = ref Glyphs[GlyphCount++];
            sg.Glyph = (ushort)infos[g].Codepoint;
            sg.Face = (byte)faceIndex;
            sg.Cluster = (int)infos[g].Cluster;
            sg.Advance = pos[g].XAdvance * scale;
            sg.OffsetX = pos[g].XOffset * scale;
            sg.OffsetY = pos[g].YOffset * scale;
            if (sg.Glyph == 0 && !char.IsWhiteSpace(text[Math.Clamp(sg.Cluster, 0, text.Length - 1)])) MissingGlyphs++;
            if (sg.Cluster >= 0 && sg.Cluster < text.Length) _advanceAt[sg.Cluster] += sg.Advance;
        }
    }

    float Measure(string text, int a, int b, bool trimTrailing)
    {
        if (trimTrailing) while (b > a && char.IsWhiteSpace(text[b - 1])) b--;
        float w = 0;
        for (int i = a; i < b; i++) w += _advanceAt[i];
        return w;
    }

    void WrapParagraph(string text, int ps, int pe, float maxW)
    {
        if (pe > ps && text[pe - 1] == '\r') pe--;
        if (pe <= ps) { AddLine(ps, ps, 0); return; }
        _breaks.Clear();
        LineBreaker.FindBreaks(text, ps, pe, _breaks, LocaleOf(Style.Language));
        int lineStart = ps, lastFit = -1;
        int bi = 0;
        while (bi < _breaks.Count)
        {
            int b = _breaks[bi];
            if (b <= lineStart) { bi++; continue; }
            float w = Measure(text, lineStart, b, true);
            if (maxW <= 0 || w <= maxW + 0.01f) { lastFit = b; bi++; continue; }
            if (lastFit > lineStart)
            {
                AddLine(lineStart, lastFit, Measure(text, lineStart, lastFit, true));
                lineStart = lastFit; lastFit = -1;
                continue;
            }
            // One word wider than the line: break between grapheme clusters (never inside a conjunct).
            BrokeInsideWord = true;
            _cluster.Clear();
            LineBreaker.ClusterBoundaries(text, lineStart, b, _cluster);
            int cut = -1;
            foreach (var c in _cluster) { if (Measure(text, lineStart, c, true) <= maxW) cut = c; else break; }
            if (cut < 0) cut = _cluster.Count > 0 ? _cluster[0] : b;
            AddLine(lineStart, cut, Measure(text, lineStart, cut, true));
            lineStart = cut; lastFit = -1;
        }
        if (lineStart < pe || LineCount == 0) AddLine(lineStart, pe, Measure(text, lineStart, pe, true));
    }

    void AddLine(int start, int end, float width)
    {
        if (LineCount == Lines.Length) Array.Resize(ref Lines, Lines.Length * 2);
        ref var l = ref Lines[LineCount++];
        l.Start = start; l.End = end; l.Width = width;
        // Glyphs keep text order (left-to-right scripts), so a line's glyphs are one contiguous range.
        int g0 = 0;
        while (g0 < GlyphCount && Glyphs[g0].Cluster < start) g0++;
        int g1 = g0;
        while (g1 < GlyphCount && Glyphs[g1].Cluster < end) g1++;
        l.GlyphStart = g0; l.GlyphEnd = g1;
    }

    static string? LocaleOf(string? language) => language switch
    {
        "Thai" => "th", "Japanese" => "ja", "Chinese" => "zh", "Korean" => "ko", "Hindi" => "hi", "Vietnamese" => "vi",
        "Russian" => "ru", null => null, _ => language.Length <= 3 ? language : "en",
    };

    /// <summary>Grapheme clusters of the shaped text as (text start, glyph count) in order, for inspection.</summary>
    public List<(int Cluster, int Glyphs)> Clusters()
    {
        var list = new List<(int, int)>();
        for (int g = 0; g < GlyphCount; g++)
        {
            if (list.Count > 0 && list[^1].Item1 == Glyphs[g].Cluster) list[^1] = (list[^1].Item1, list[^1].Item2 + 1);
            else list.Add((Glyphs[g].Cluster, 1));
        }
        return list;
    }
}
