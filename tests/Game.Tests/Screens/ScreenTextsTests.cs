/*
 * Checks the text tables behind the screens: that each listed term exists in each language, and
 * how tables in subfolders combine with those of the parent folder. The first test reads the
 * game's real data folder, the second a small temporary folder with one unreadable table.
 */
using Game.Tests.Core;
using Platform.Core;
using Platform.Localization;

namespace Game.Tests.Screens;

public sealed class ScreenTextsTests
{
    /// <summary>
    /// A term missing from this list is not checked, so a new screen text has to be added here too.
    /// </summary>
    static readonly string[] Terms =
    {
        "Home_Title", "Hint", "FreeHint", "Reward_Time", "OK", "TimeUp_Title", "Watch", "Replay", "Win_Title", "Next",
        "Lose_Title", "UnlockLevel_Title", "UnlockLevel_Content", "UnlockOne", "UnlockAll", "UnlockAll_Title",
        "ChestRoom_Title", "TapToOpen", "Loading", "Lv{0}", "Time", "weight", "Additional", "AdsFail",
        "AllLevelsUnlocked", "UnlockAllLevelContent", "Get",
    };

    [Fact]
    public void Every_screen_term_has_its_own_text_in_every_language_through_the_merged_tables()
    {
        var log = new MemoryLog();
        var loc = JsonLocalization.FromDataRoot(GameFixture.DataRoot, log);
        // Misses are collected so that one failure lists them all as language:term.
        var missing = new List<string>();
        foreach (var lang in JsonLocalization.LanguageNames)
            foreach (var term in Terms)
                if (!loc.HasOwnTerm(lang, term)) missing.Add($"{lang}:{term}");
        Assert.Empty(missing);
        Assert.Equal(0, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Subfolder_tables_merge_over_the_folder_s_own_and_a_broken_one_is_skipped()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bb-i18n-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "game"));
        Directory.CreateDirectory(Path.Combine(dir, "zz"));
        // A is in both tables, B only here and C only in the subfolder, which shows overriding,
        // keeping and adding in turn.
        File.WriteAllText(Path.Combine(dir, "English.json"), "{\"A\":\"top\",\"B\":\"top b\"}");
        File.WriteAllText(Path.Combine(dir, "game", "English.json"), "{\"A\":\"game\",\"C\":\"game c\"}");
        File.WriteAllText(Path.Combine(dir, "zz", "English.json"), "{ broken");
        var log = new MemoryLog();
        var loc = new JsonLocalization(dir, log);
        Assert.Equal("game", loc.Translate("A"));
        Assert.Equal("top b", loc.Translate("B"));
        Assert.Equal("game c", loc.Translate("C"));
        Assert.True(log.Contains("could not be read"));
        Directory.Delete(dir, true);
    }
}
