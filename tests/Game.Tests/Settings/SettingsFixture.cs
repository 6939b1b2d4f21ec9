/*
 * Wraps ScreenFixture for the settings, language and daily-prize tests, adding a chosen system
 * language, a movable clock and records of two game events. The constructor sets up these
 * services, then loads Home, then subscribes, so the records start after loading.
 */
using Game.Core;
using Game.Screens;
using Game.Tests.Screens;
using Platform.Localization;
using Platform.Prefs;

namespace Game.Tests.Settings;

/// <summary>The game scene with the real screens, a fixed system language and a wall clock the test moves.</summary>
public sealed class SettingsFixture
{
    public readonly ScreenFixture F;
    public DateTime Now = new(2026, 3, 2, 9, 0, 0, DateTimeKind.Utc);
    public readonly List<bool> Badge = new();
    public int LanguageEvents;

    public SettingsFixture(string systemLanguage = "English", Action<MemoryPreferences>? prefs = null, IPrivacyOptions? privacy = null)
    {
        F = new ScreenFixture(prefs: prefs);
        // Reads the field on each call, so assigning Now moves the game's clock at once.
        F.World.Clock.UtcNow = () => Now;
        // Must come before StartHome, because the language is chosen while Home loads.
        F.World.SetService<ISystemLanguage>(new FixedSystemLanguage(systemLanguage));
        if (privacy != null) F.World.SetService(privacy);
        F.StartHome();
        GameEvent.onNotifyDaily += Badge.Add;
        GameEvent.onChangeLanguage += () => LanguageEvents++;
    }

    public UiManager UI => F.UI;
    public PopupSetting Setting => (PopupSetting)UI._popupSetting!;
    public PopupLocalization Language => (PopupLocalization)UI._popupLocalization!;
    public PopupDaily Daily => (PopupDaily)UI._popupDaily!;
    public ILocalization Loc => F.World.GetService<ILocalization>()!;
    public string CenterNotice => UI._popupNotife!._txtDescCenter;

    /// <summary>A new run's daily check at the current wall-clock time.</summary>
    public void StartOfRun() => RewardManager.Instance!.CheckRw();

    public void Click(ButtonEffectLogic? b) => F.Click(b);
}
