/*
 * Reads the authored JSON and SVG straight from the repository's data folder, so a broken level or
 * translation fails here and not in the running game. LoadLayout, LoadTexts and CheckSvg load one
 * item each and already fail on a missing or malformed file; the tests then compare the loaded
 * items with one another. ArtPaths gathers the pictures a layout names for both the file check and
 * the rendering check. Layout terms are looked up in English only, because a separate test holds
 * the other languages to the same set of terms.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Game.Tests.Content;

/// <summary>
/// Checks the authored data under data/: seek-level layouts point at art that exists and is well-formed SVG,
/// hint ids run 1..N, containers and stored objects reference each other, and every language file carries
/// exactly the English terms with the same placeholders.
/// </summary>
public sealed partial class ContentDataTests
{
    /// <summary>
    /// These are the file names under i18n/game without the extension. The list is enforced both
    /// ways: a name without a file fails, and so does a file whose name is not listed, so adding a
    /// language means changing both.
    /// </summary>
    static readonly string[] Languages =
    [
        "English", "Japanese", "Vietnamese", "Korean", "Polish", "French", "German", "Italian",
        "Portuguese", "Spanish", "Turkish", "Thai", "Russian", "Hindi", "Indonesian", "Chinese",
    ];

    /// <summary>
    /// XML names compare with their namespace, so a root written as plain svg without this xmlns is
    /// rejected.
    /// </summary>
    static readonly XNamespace SvgNs = "http://www.w3.org/2000/svg";
    /// <summary>
    /// Evaluated when the class is first used; if the root is not found, the exception fails the
    /// tests of the whole class.
    /// </summary>
    static readonly string DataDir = Path.Combine(FindRepoRoot(), "data");

    /// <summary>
    /// Folder names under data/levels. The layout tests take their levels from this list only, so a
    /// new level has to be added here to be checked.
    /// </summary>
    public static TheoryData<string> Levels => new() { "b1_g3", "b1_g6", "g35" };

    /// <summary>
    /// Climbs from the test binaries' folder until it meets the solution file, which makes the
    /// result independent of build configuration and working directory.
    /// </summary>
    static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BrainyBits.sln"))) return dir.FullName;
        throw new InvalidOperationException("repository root (BrainyBits.sln) not found above " + AppContext.BaseDirectory);
    }

    static JsonElement LoadLayout(string level)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "levels", level, "layout.json")));
        // The clone is needed because the document is disposed on return, and elements still tied
        // to it would throw when read.
        return doc.RootElement.Clone();
    }

    static Dictionary<string, string> LoadTexts(string language)
    {
        var path = Path.Combine(DataDir, "i18n", "game", language + ".json");
        Assert.True(File.Exists(path), $"missing language file {language}.json");
        var texts = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
        Assert.NotNull(texts);
        return texts!;
    }

    /// <summary>Width and height of the viewBox, after checking the file is XML with an svg root.</summary>
    static (double W, double H) CheckSvg(string relative)
    {
        var path = Path.Combine(DataDir, relative);
        Assert.True(File.Exists(path), $"missing art {relative}");
        // Load throws on malformed XML, so this call is itself the well-formedness check.
        var root = XDocument.Load(path).Root!;
        Assert.True(root.Name == SvgNs + "svg", $"{relative}: root is {root.Name}, not an svg element");
        // Accepts spaces, commas or both: "0 0 512 512" and "0,0,512,512" give the same four
        // parts. A missing attribute becomes an empty string, yields no parts and fails the count
        // check with a clear message.
        var box = ((string?)root.Attribute("viewBox") ?? "")
            .Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        Assert.True(box.Length == 4, $"{relative}: viewBox must have four numbers");
        // The invariant culture keeps "0.5" readable on machines that write decimals with a comma.
        // The first two numbers are the origin; only the last two, width and height, are returned.
        var n = box.Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        Assert.True(n[2] > 0 && n[3] > 0, $"{relative}: viewBox has no area");
        return (n[2], n[3]);
    }

    /// <summary>
    /// Yields paths relative to the data folder. A missing required property throws, while
    /// colorPicture may be absent or null and openArt may be absent. Objects that share a picture
    /// make its path appear more than once.
    /// </summary>
    static IEnumerable<string> ArtPaths(JsonElement layout)
    {
        yield return layout.GetProperty("background").GetProperty("art").GetString()!;
        yield return layout.GetProperty("icon").GetString()!;
        yield return layout.GetProperty("foundMarker").GetString()!;
        yield return layout.GetProperty("hint").GetProperty("ring").GetString()!;
        if (layout.TryGetProperty("colorPicture", out var win) && win.ValueKind == JsonValueKind.Object)
            yield return win.GetProperty("art").GetString()!;
        foreach (var o in layout.GetProperty("objects").EnumerateArray())
        {
            yield return o.GetProperty("art").GetString()!;
            if (o.TryGetProperty("openArt", out var open)) yield return open.GetString()!;
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Layout_art_exists_and_is_svg_and_the_level_icon_is_square(string level)
    {
        var layout = LoadLayout(level);
        foreach (var art in ArtPaths(layout)) CheckSvg(art);
        var (w, h) = CheckSvg(layout.GetProperty("icon").GetString()!);
        Assert.Equal(w, h);
        // The background covers the scene the camera moves over.
        var (bw, bh) = CheckSvg(layout.GetProperty("background").GetProperty("art").GetString()!);
        // Dividing by pixelsPerUnit turns picture units into scene units: a background 2000 wide
        // at 100 per unit must match a scene width of 20. The comparison is to three decimals.
        var ppu = layout.GetProperty("pixelsPerUnit").GetDouble();
        var size = layout.GetProperty("sceneSize");
        Assert.Equal(size.GetProperty("w").GetDouble(), bw / ppu, 3);
        Assert.Equal(size.GetProperty("h").GetDouble(), bh / ppu, 3);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Layout_ids_run_one_to_n_and_containers_pair_with_their_stored_objects(string level)
    {
        var objects = LoadLayout(level).GetProperty("objects").EnumerateArray().ToList();
        var names = objects.Select(o => o.GetProperty("name").GetString()!).ToList();
        // Names act as keys below: a duplicate would make ToDictionary throw and leave the lookup
        // of a container ambiguous.
        Assert.Equal(names.Count, names.Distinct().Count());

        var kinds = objects.ToDictionary(o => o.GetProperty("name").GetString()!, o => o.GetProperty("kind").GetString()!);
        Assert.All(kinds.Values, k => Assert.Contains(k, new[] { "seek", "container", "stored" }));

        // Both loose and stored objects have to be found; containers only hide them, so they have
        // no id and stay out of the count.
        var findable = objects.Where(o => o.GetProperty("kind").GetString() != "container").ToList();
        Assert.True(findable.Count >= 8, $"{level}: only {findable.Count} objects to find");
        var ids = findable.Select(o => o.GetProperty("id").GetInt32()).OrderBy(i => i).ToList();
        // Comparing the sorted ids with 1..N catches gaps and duplicates at once: 1, 2, 2, 4 fails
        // against 1, 2, 3, 4. The order in the file does not matter.
        Assert.Equal(Enumerable.Range(1, findable.Count), ids);
        Assert.All(objects.Where(o => kinds[o.GetProperty("name").GetString()!] == "container"),
            c => Assert.False(c.TryGetProperty("id", out _), "containers are not in the hint order"));

        foreach (var o in objects)
        {
            var name = o.GetProperty("name").GetString()!;
            switch (kinds[name])
            {
                // The link has to lead back: the container named in storedIn must name this object
                // in stores. As stores holds one name, two objects cannot claim the same
                // container.
                case "stored":
                    var box = o.GetProperty("storedIn").GetString()!;
                    Assert.True(kinds.TryGetValue(box, out var k) && k == "container", $"{name}: storedIn '{box}' is not a container");
                    var owner = objects.Single(x => x.GetProperty("name").GetString() == box);
                    Assert.Equal(name, owner.GetProperty("stores").GetString());
                    Assert.Equal("Stored", o.GetProperty("initialState").GetString());
                    break;
                case "container":
                    var inside = o.GetProperty("stores").GetString()!;
                    Assert.True(kinds.TryGetValue(inside, out var ik) && ik == "stored", $"{name}: stores '{inside}' is not a stored object");
                    Assert.True(o.TryGetProperty("openArt", out _), $"{name}: container without an open picture");
                    break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Layout_objects_sit_inside_the_scene_with_usable_colliders_and_known_terms(string level)
    {
        var layout = LoadLayout(level);
        var english = LoadTexts("English");
        var size = layout.GetProperty("sceneSize");
        // Positions are measured from the scene's centre, so a 20 by 10 scene allows x from -10 to
        // 10 and y from -5 to 5, edges included. Only the position is tested, not the extent of
        // the picture.
        double halfW = size.GetProperty("w").GetDouble() / 2, halfH = size.GetProperty("h").GetDouble() / 2;

        foreach (var term in new[] { "nameTerm", "descriptionTerm" })
            Assert.True(english.ContainsKey(layout.GetProperty(term).GetString()!), $"{level}: {term} has no text");

        foreach (var o in layout.GetProperty("objects").EnumerateArray())
        {
            var name = o.GetProperty("name").GetString()!;
            var pos = o.GetProperty("position");
            double x = pos.GetProperty("x").GetDouble(), y = pos.GetProperty("y").GetDouble();
            Assert.True(Math.Abs(x) <= halfW && Math.Abs(y) <= halfH, $"{level}/{name} at ({x}, {y}) lies outside the scene");
            Assert.True(o.GetProperty("scale").GetDouble() > 0, $"{level}/{name}: scale");

            var col = o.GetProperty("collider");
            // An unknown collider type falls to false and fails with the message below, instead of
            // being skipped.
            var ok = col.GetProperty("type").GetString() switch
            {
                "box" => col.GetProperty("w").GetDouble() > 0 && col.GetProperty("h").GetDouble() > 0,
                "circle" => col.GetProperty("radius").GetDouble() > 0,
                _ => false,
            };
            Assert.True(ok, $"{level}/{name}: collider must be a box with w/h or a circle with a radius");

            // Containers are not searched for, so they need no hint or description text.
            if (o.GetProperty("kind").GetString() == "container") continue;
            foreach (var term in new[] { "hintTerm", "descTerm" })
                Assert.True(english.ContainsKey(o.GetProperty(term).GetString()!), $"{level}/{name}: {term} has no text");
        }
    }

    /// <summary>
    /// Goes by folder rather than by layout, so pictures no layout names are checked too. The
    /// NotEmpty check keeps an empty folder from passing through a loop that never runs.
    /// </summary>
    [Fact]
    public void Every_svg_under_art_is_well_formed()
    {
        var files = Directory.GetFiles(Path.Combine(DataDir, "art"), "*.svg", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (var f in files) CheckSvg(Path.GetRelativePath(DataDir, f));
    }

    /// <summary>Every picture a layout names draws through the engine's rasteriser and is not blank.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Layout_art_renders_through_the_engine_rasteriser(string level)
    {
        // With the disk cache off, a picture drawn in an earlier run cannot stand in for one that
        // no longer renders.
        var rasterizer = new Platform.Rendering.SvgRasterizer(useDiskCache: false);
        foreach (var art in ArtPaths(LoadLayout(level)).Distinct())
        {
            var (w, h) = CheckSvg(art);
            // Quarter scale keeps the pixel count low: 512 by 512 becomes 128 by 128. Max keeps
            // tiny art at one pixel or more, as a width of 3 would otherwise truncate to 0.
            const float scale = 0.25f;
            using var bmp = rasterizer.Rasterize(Path.Combine(DataDir, art), scale,
                Math.Max(1, (int)(w * scale)), Math.Max(1, (int)(h * scale)));
            Assert.True(bmp != null, $"{art} did not render");
            var drawn = 0;
            for (var y = 0; y < bmp!.Height; y++)
                for (var x = 0; x < bmp.Width; x++)
                    if (bmp.GetPixel(x, y).Alpha > 0) drawn++;
            // More than a twentieth of the pixels must have some opacity. At 128 by 128 that is
            // 16384 / 20 = 819 in integer division, so 820 drawn pixels pass.
            Assert.True(drawn > bmp.Width * bmp.Height / 20, $"{art} rendered (almost) blank");
        }
    }

    [Fact]
    public void Every_language_has_the_english_terms_with_the_same_placeholders()
    {
        var english = LoadTexts("English");
        var extra = Directory.GetFiles(Path.Combine(DataDir, "i18n", "game"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).Except(Languages).ToList();
        Assert.Empty(extra);

        foreach (var language in Languages)
        {
            var texts = LoadTexts(language);
            // Has to come before the loop below: once the key sets are equal, indexing texts by an
            // English term cannot throw. The message lists the differences in both directions.
            Assert.True(english.Keys.ToHashSet().SetEquals(texts.Keys),
                $"{language}: missing [{string.Join(", ", english.Keys.Except(texts.Keys))}], " +
                $"extra [{string.Join(", ", texts.Keys.Except(english.Keys))}]");
            foreach (var (term, text) in english)
            {
                Assert.False(string.IsNullOrWhiteSpace(texts[term]), $"{language}/{term} is empty");
                Assert.True(Placeholders(text).SequenceEqual(Placeholders(texts[term])),
                    $"{language}/{term}: placeholders differ from English ('{texts[term]}')");
            }
            // The countdown line appends the seconds after the translated prefix, so the slot must end it.
            Assert.EndsWith("{0}", texts["Time"]);
            // The chest-room caption strips every '.' from the "Get" text.
            Assert.DoesNotContain(".", texts["Get"]);
        }
    }

    /// <summary>
    /// Sorting lets a translation reorder its slots, so "{1} of {0}" matches "{0} of {1}". Repeats
    /// still count: a slot used twice in English must appear twice in the translation.
    /// </summary>
    static IEnumerable<string> Placeholders(string text) =>
        PlaceholderRegex().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal);

    /// <summary>
    /// Matches only digits in braces, such as {0} or {12}. The generated implementation is why the
    /// class is partial.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex PlaceholderRegex();
}
