/*
 * Checks how text becomes glyphs and lines: clusters for Hindi and Thai, the choice of face per
 * script, wrapping and alignment. Most tests call Shape, which lays the text out with the shared
 * font library, and then inspect the glyphs, clusters or lines of the result. The line-break tests
 * also use LineBreaker directly, whose ForceFallback switch is static and has to be restored after
 * use.
 */
using Platform.Text;

namespace Platform.Tests.Presentation;

public class TextShapingTests
{
    /// <summary>
    /// Returns a new layout per call, so results do not overwrite each other. Callers that do not
    /// test wrapping leave maxWidth at 0.
    /// </summary>
    static TextLayout Shape(string text, string? language = null, float size = 32, float maxWidth = 0)
    {
        var layout = new TextLayout(FontLibrary.Shared);
        layout.Layout(text, new TextStyle { Size = size, LineSpacing = 1, Language = language, MaxWidth = maxWidth });
        return layout;
    }

    [Fact]
    public void Hindi_half_form_and_pre_base_matra_shape_into_three_clusters()
    {
        // हि | न् | दी : the i-matra is drawn before its consonant; na + virama becomes one half-form glyph
        // (no visible virama), and the long ii-matra stays with its da.
        var layout = Shape("हिन्दी", "Hindi");
        Assert.Equal(0, layout.MissingGlyphs);
        var clusters = layout.Clusters();
        // Each pair is the first char index and the number of glyphs, not of chars. The middle
        // cluster covers chars 2 and 3 but yields one glyph, hence (2, 1), and the next begins at
        // 4.
        Assert.Equal(new[] { (0, 2), (2, 1), (4, 2) }, clusters.ToArray());
        var face = layout.Chain[layout.Glyphs[0].Face];
        Assert.Equal("devanagari", face.Role);
        // Looks up the plain glyph for the first consonant. It must be present in the output but
        // not in first place.
        face.HbFont.TryGetGlyph('ह', out uint ha);
        Assert.NotEqual(ha, (uint)layout.Glyphs[0].Glyph);      // reordered: the matra glyph comes first
        Assert.Contains(layout.GlyphSpan.ToArray(), g => g.Glyph == ha);
    }

    [Fact]
    public void Thai_marks_stay_with_their_base_and_take_no_advance()
    {
        // ที่ | นี่ : consonant, vowel above, tone mark above — two clusters of three glyphs.
        var layout = Shape("ที่นี่", "Thai");
        Assert.Equal(0, layout.MissingGlyphs);
        var clusters = layout.Clusters();
        Assert.Equal(new[] { (0, 3), (3, 3) }, clusters.ToArray());
        Assert.Equal("thai", layout.Chain[layout.Glyphs[0].Face].Role);
        Assert.True(layout.Glyphs[0].Advance > 0);
        // Glyphs 1 and 2 are the marks of the first cluster; with zero advance, the width of the
        // cluster comes from its base alone.
        Assert.Equal(0f, layout.Glyphs[1].Advance);
        Assert.Equal(0f, layout.Glyphs[2].Advance);
    }

    [Theory]
    [InlineData("Hello, world", "latin")]
    [InlineData("Tiếng Việt có dấu", "latin")]
    [InlineData("Привет, мир", "latin")]
    [InlineData("こんにちは", "cjk-ja")]
    [InlineData("안녕하세요", "cjk-ja")]
    [InlineData("สวัสดี", "thai")]
    [InlineData("नमस्ते", "devanagari")]
    public void Every_script_finds_a_face(string text, string role)
    {
        var layout = Shape(text);
        Assert.Equal(0, layout.MissingGlyphs);
        // Glyph 0 is the font's missing-glyph entry, so each glyph is checked in addition to the
        // layout's own count.
        Assert.All(layout.GlyphSpan.ToArray(), g => Assert.NotEqual(0, g.Glyph));
        // Korean text may be served by either of the two cjk roles, so both are folded into one
        // name before comparing.
        Assert.Equal(role, layout.Chain[layout.Glyphs[0].Face].Role.Replace("cjk-ko", "cjk-ja"));
    }

    [Fact]
    public void Mixed_text_switches_faces_per_script_and_keeps_spaces_in_the_run()
    {
        var layout = Shape("Play เล่น खेलें", "English");
        // Distinct keeps the order of first appearance, so the array reads as the sequence of
        // faces. A space taken from some further face would add an extra role and fail the test.
        var roles = layout.GlyphSpan.ToArray().Select(g => layout.Chain[g.Face].Role).Distinct().ToArray();
        Assert.Equal(new[] { "latin", "thai", "devanagari" }, roles);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_long_Thai_line_wraps_within_its_width(bool fallbackRules)
    {
        // The switch is static and would leak into later tests, so the finally block resets it
        // even when an assertion fails.
        LineBreaker.ForceFallback = fallbackRules;
        try
        {
            const string thai = "ภาษาไทยไม่มีการเว้นวรรคระหว่างคำดังนั้นการตัดบรรทัดต้องใช้พจนานุกรมเพื่อหาขอบเขตของคำที่ถูกต้อง";
            var layout = Shape(thai, "Thai", 28, 200);
            Assert.True(layout.LineCount >= 3, $"only {layout.LineCount} lines");
            for (int i = 0; i < layout.LineCount; i++)
            {
                var line = layout.Lines[i];
                // The extra 0.01 absorbs floating-point error when advances are summed.
                Assert.True(line.Width <= 200.01f, $"line {i} is {line.Width} wide");
                // No line starts with a combining mark (a vowel or tone mark torn from its consonant).
                var cat = System.Globalization.CharUnicodeInfo.GetUnicodeCategory(thai[line.Start]);
                Assert.NotEqual(System.Globalization.UnicodeCategory.NonSpacingMark, cat);
            }
            // The last line must end at the end of the text, which shows that wrapping dropped
            // nothing there.
            Assert.Equal(thai.Length, layout.Lines[layout.LineCount - 1].End);
        }
        finally { LineBreaker.ForceFallback = false; }
    }

    [Fact]
    public void The_system_line_breaker_finds_Thai_word_boundaries()
    {
        // Dictionary breaks need ICU; fallback rules are covered above.
        Assert.True(LineBreaker.IcuVersion >= 0);
        var breaks = new List<int>();
        LineBreaker.FindBreaks("สวัสดีครับ", 0, 10, breaks, "th");
        // Without ICU the call above must still complete, but its result is not compared. With
        // ICU, the ten chars split into words of six and four, and the end of the text counts as a
        // break.
        if (LineBreaker.IcuVersion == 0) return;
        Assert.Equal(new[] { 6, 10 }, breaks.ToArray());
    }

    [Fact]
    public void Devanagari_is_never_broken_inside_a_conjunct()
    {
        // A single long word forces breaks between clusters; none may fall after a virama.
        const string word = "क्षत्रियस्त्रीप्रश्नद्वारा";
        var layout = Shape(word, "Hindi", 30, 60);
        // Confirms that the width of 60 really forced breaks within the word; otherwise the loop
        // below could pass without testing one.
        Assert.True(layout.BrokeInsideWord);
        // Starts at the second line because the check looks at the char before each line start,
        // and the first line has none.
        for (int i = 1; i < layout.LineCount; i++)
            Assert.NotEqual('\u094D', word[layout.Lines[i].Start - 1]);
    }

    [Fact]
    public void Alignment_offsets_lines_inside_the_wrap_width()
    {
        var center = new TextLayout(); center.Layout("Hi", new TextStyle { Size = 20, MaxWidth = 300, Align = TextAlign.Center, LineSpacing = 1 });
        var right = new TextLayout(); right.Layout("Hi", new TextStyle { Size = 20, MaxWidth = 300, Align = TextAlign.Right, LineSpacing = 1 });
        Assert.Equal((300 - center.Lines[0].Width) / 2, center.Lines[0].X, 3);
        Assert.Equal(300 - right.Lines[0].Width, right.Lines[0].X, 3);
    }
}
