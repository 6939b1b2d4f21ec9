/*
 * Checks the language tables that ship with the repository and the lookup rules of
 * JsonLocalization. The first test reads the real data folder, the second writes small tables to a
 * temporary folder to provoke fallbacks and damage, and the last maps system cultures to language
 * names without any table.
 */
using System.Globalization;
using Platform.Core;
using Platform.Localization;

namespace Platform.Tests.Core;

public class LocalizationTests
{
    [Fact]
    public void The_repository_has_a_table_for_each_of_the_sixteen_languages_with_the_shared_terms()
    {
        var loc = JsonLocalization.FromDataRoot(DataRoot.Find(), new MemoryLog());
        Assert.Equal(16, loc.Languages.Count);
        Assert.Equal("English", loc.Languages[0]);
        // The position in the list is pinned as well as the count, so reordering the languages
        // fails here.
        Assert.Equal(11, loc.Languages.ToList().IndexOf("Thai"));
        foreach (var lang in loc.Languages)
        {
            loc.CurrentLanguage = lang;
            Assert.Equal(lang, loc.CurrentLanguage);
            // HasOwnTerm is asked instead of Translate, whose English fallback would hide a gap.
            foreach (var term in new[] { "AdsFail", "Lv{0}", "Settings", "Language" })
                Assert.True(loc.HasOwnTerm(lang, term), $"{lang} lacks {term}");
        }
    }

    [Fact]
    public void Lookup_falls_back_to_english_then_to_the_term_and_formats_placeholders()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bb-i18n-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // "Only" is missing from the other tables to force the fallback, and "Bad" has an unclosed
        // placeholder that cannot be formatted.
        File.WriteAllText(Path.Combine(dir, "English.json"), """{ "Lv{0}": "Level {0}", "Only": "English only", "Bad": "{0" }""");
        File.WriteAllText(Path.Combine(dir, "French.json"), """{ "Lv{0}": "Niveau {0}" }""");
        // Cut off after the colon, so the file is not valid JSON.
        File.WriteAllText(Path.Combine(dir, "German.json"), """{ "Lv{0}": """);
        var log = new MemoryLog();
        var loc = new JsonLocalization(dir, log);
        int changes = 0;
        loc.LanguageChanged += () => changes++;

        loc.CurrentLanguage = "French";
        Assert.Equal("Niveau 4", loc.Format("Lv{0}", 4));
        Assert.Equal("English only", loc.Translate("Only"));
        Assert.Equal("NoSuchTerm", loc.Translate("NoSuchTerm"));
        Assert.Equal("{0", loc.Format("Bad", 1)); // a broken pattern comes back as it is

        loc.CurrentLanguage = "German";   // corrupted table: one log line, English texts
        Assert.Equal("Level {0}", loc.Translate("Lv{0}"));
        Assert.True(log.Contains("German.json"));

        loc.CurrentLanguage = "Klingon";  // not offered: kept, logged
        Assert.Equal("German", loc.CurrentLanguage);

        File.WriteAllText(Path.Combine(dir, "German.json"), """{ "Lv{0}": "Stufe {0}" }""");
        // The repaired file is picked up only by this call, without switching languages.
        loc.Refresh();
        Assert.Equal("Stufe 2", loc.Format("Lv{0}", 2));
        // French, German and the refresh count; the rejected Klingon raises no event.
        Assert.Equal(3, changes);
    }

    [Theory]
    [InlineData("th-TH", "Thai")]
    [InlineData("ja", "Japanese")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("zh-Hans", "English")]   // reported as a variant name: not in the list
    [InlineData("nl-NL", "English")]
    public void The_system_language_maps_to_an_offered_name_or_english(string culture, string expected)
        => Assert.Equal(expected, JsonLocalization.FromCulture(CultureInfo.GetCultureInfo(culture)));
}
