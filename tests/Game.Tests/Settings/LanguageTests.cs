/*
 * Checks how the game picks, stores and switches its language. On a first run the system language
 * decides; afterwards the index stored in PrefData does, and it refers to the order of
 * JsonLocalization.LanguageNames and of the popup's buttons. Building a SettingsFixture loads
 * Home, which already applies the language, so stored values must be passed in through prefs. The
 * last tests check the language tables and the culture names without the scene.
 */
using System.Globalization;
using Game.Core;
using Game.Screens;
using Platform.Core;
using Platform.Localization;
using Platform.Ui;

namespace Game.Tests.Settings;

public sealed class LanguageTests
{
    /// <summary>
    /// Each row holds the system's language name, the expected index and the expected language. The
    /// match is exact, including upper and lower case, so "thai" falls back to English at index 0.
    /// </summary>
    public static TheoryData<string, int, string> FirstRuns => new()
    {
        { "Thai", 11, "Thai" },
        { "Japanese", 1, "Japanese" },
        { "Chinese", 15, "Chinese" },
        // not in the list, or a variant name: English
        { "Dutch", 0, "English" },
        { "Chinese (Simplified)", 0, "English" },
        { "ChineseSimplified", 0, "English" },
        { "thai", 0, "English" },
        { "", 0, "English" },
    };

    [Theory]
    [MemberData(nameof(FirstRuns))]
    public void First_run_takes_the_system_language_only_when_listed(string system, int index, string language)
    {
        var s = new SettingsFixture(system);
        Assert.Equal(index, PrefData.LanguageIndex);
        Assert.Equal(language, s.Loc.CurrentLanguage);
        Assert.Same(s.Language.btnLanguages[index], PopupLocalization._currentBtnLanguages);
        Assert.True(s.Language.btnLanguages[index].IsSelected);
        Assert.False(s.Language._isShow);
        Assert.False(s.Language.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_stored_choice_wins_over_the_system_language_and_a_damaged_one_reads_as_English()
    {
        var stored = new SettingsFixture("Thai", prefs: p => p.SetInt(PrefData.KeyLanguageIndex, 12));
        Assert.Equal("Russian", stored.Loc.CurrentLanguage);
        Assert.Equal(12, PrefData.LanguageIndex);

        // The list has 16 languages, so valid indexes run from 0 to 15. 99 must read as English
        // and leave a message in the log, not fall back to the system's Thai.
        var damaged = new SettingsFixture("Thai", prefs: p => p.SetInt(PrefData.KeyLanguageIndex, 99));
        Assert.Equal("English", damaged.Loc.CurrentLanguage);
        Assert.True(damaged.F.Log.Contains("Stored language index 99"));
    }

    [Fact]
    public void Choosing_a_language_stores_it_switches_texts_at_once_raises_the_event_and_closes()
    {
        var s = new SettingsFixture("English");
        s.Setting.Show(null);
        s.Click(s.Setting._btnLanguage);
        Assert.True(s.Language._isShow);
        var title = s.Setting.GameObject.GetComponentsInChildren<UiText>(true).First(t => t.Term == "Settings");
        Assert.Equal("Settings", title.DisplayedText);

        int events = s.LanguageEvents;
        var hindi = s.Language.btnLanguages[13];
        s.Click(hindi._btn);

        Assert.Equal(13, PrefData.LanguageIndex);
        Assert.Equal("Hindi", s.Loc.CurrentLanguage);
        // Only a rise is required, so the number of times the event is raised per choice stays
        // open.
        Assert.True(s.LanguageEvents > events);
        Assert.False(s.Language._isShow);
        Assert.True(hindi.IsSelected);
        Assert.False(s.Language.btnLanguages[0].IsSelected);
        Assert.Equal(((JsonLocalization)s.Loc).TranslateIn("Hindi", "Settings"), title.DisplayedText);
        // Rules out that Hindi merely fell back to the English text, which the comparison above
        // could not show.
        Assert.NotEqual("Settings", title.DisplayedText);
        // texts built from terms in code follow too: the daily cells' captions
        s.Daily.Show(null);
        Assert.Equal(((JsonLocalization)s.Loc).TranslateIn("Hindi", "Day").Replace("{0}", "1"), s.Daily._rewards[0]._txtDay!.Value);
    }

    [Fact]
    public void Closing_without_a_choice_keeps_the_stored_language()
    {
        var s = new SettingsFixture("Korean");
        s.Language.Show(null);
        // Changes the language without storing it. Closing must then go back to the stored index
        // 3, Korean.
        s.Loc.CurrentLanguage = "German";
        s.Click(s.Language._btnCloseLanguage);
        Assert.Equal("Korean", s.Loc.CurrentLanguage);
        Assert.Equal(3, PrefData.LanguageIndex);
    }

    [Fact]
    public void Every_button_shows_its_language_in_that_language()
    {
        var s = new SettingsFixture("English");
        var loc = (JsonLocalization)s.Loc;
        var names = s.Language.btnLanguages.Select(b => b._txtName!.Value).ToList();
        Assert.Equal(16, names.Distinct().Count());
        for (int i = 0; i < 16; i++)
        {
            var lang = JsonLocalization.LanguageNames[i];
            // Each label has a language of its own, so it keeps its text whatever language the
            // game is in.
            Assert.Equal(lang, s.Language.btnLanguages[i]._txtName!.Language);
            // TranslateIn alone would not prove that the text comes from the language's own table.
            Assert.True(loc.HasOwnTerm(lang, "LanguageName"), lang);
            Assert.Equal(loc.TranslateIn(lang, "LanguageName"), names[i]);
        }
        Assert.Equal("ไทย", names[11]);
        Assert.Equal("日本語", names[1]);
    }

    [Fact]
    public void Game_texts_load_for_every_language()
    {
        var loc = JsonLocalization.FromDataRoot(Core.GameFixture.DataRoot);
        foreach (var lang in JsonLocalization.LanguageNames)
            foreach (var term in new[] { "Settings", "Music", "Sound", "Language", "Privacy", "Daily_Title", "Day", "NotiDaily_1", "NotiDaily_2" })
            {
                Assert.True(loc.HasOwnTerm(lang, term), $"{lang} lacks {term}");
                // The "or" belongs to the pattern after "is", so the exception for English covers
                // both terms. Other terms may be spelled the same in two languages.
                if (lang != "English" && term is "Settings" or "Daily_Title") Assert.NotEqual(loc.TranslateIn("English", term), loc.TranslateIn(lang, term));
            }
        // The day number is put in place of {0}, so a translation without it would lose the
        // number.
        Assert.Contains("{0}", loc.TranslateIn("Thai", "Day"));
    }

    /// <summary>
    /// The region is dropped, as in pt-BR to Portuguese. zh-CN gives "Chinese (Simplified)", a name
    /// the first-run test maps to English.
    /// </summary>
    [Theory]
    [InlineData("th-TH", "Thai")]
    [InlineData("ja-JP", "Japanese")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("de", "German")]
    [InlineData("zh-CN", "Chinese (Simplified)")]
    public void The_desktop_names_its_culture_by_the_neutral_English_name(string culture, string name)
        => Assert.Equal(name, new CultureSystemLanguage(CultureInfo.GetCultureInfo(culture)).SystemLanguageName);
}
