using Platform.Prefs;

namespace Game.Core;

/// <summary>
/// The player data store: the one list of the game's preference keys and defaults. It keeps no state of its own:
/// every accessor reads or writes <see cref="Store"/> when called, so a value written anywhere is seen everywhere.
/// Booleans are integers that read true only at exactly 1; the lock flag is stored inverted (1 = unlocked);
/// per-level keys are the prefix followed directly by the level number.
/// </summary>
#pragma warning disable IDE1006 // accessor names are the store's own key names
public static class PrefData
{
    static IPreferences s_store = new MemoryPreferences();

    /// <summary>The preference store behind every accessor; the host installs the file-backed one at start.</summary>
    public static IPreferences Store
    {
        get => s_store;
        set => s_store = value ?? throw new ArgumentNullException(nameof(value));
    }

    // ---- keys -------------------------------------------------------------------------------
    public const string KeySound = "key_sound";
    public const string KeyMusic = "key_music";
    public const string KeyLanguageIndex = "key_language_index";
    public const string KeyDailyPrizePosition = "DailyPrizePosition";
    public const string KeyReceivedDailyPrize = "ReceivedDailyPrize";
    public const string KeyFirstTimeOpeningTheGame = "key_first_time_opening_the_game";
    public const string KeyAmountHint = "key_amount_hint";
    public const string KeyAmountAddTime = "key_amount_add_time";
    public const string KeyShowRate = "show_rate";

    public const string PrefixLockGame = "key_lock_game_";
    public const string PrefixCompleteGame = "key_complete_game_";
    public const string PrefixCompleteFirst = "complete_first_";
    public const string PrefixRecentlyStatus = "recently_status_";

    public const string KeyInterAdCappingTime = "inter_ad_capping_time";
    public const string KeyOpenAdCappingTime = "open_ad_capping_time";
    public const string KeyCollapBannerCappingTime = "collap_banner_capping_time";
    public const string KeyCollapBannerLifeTime = "collap_banner_life_time";
    public const string KeyAdBreakCappingTime = "ad_break_capping_time";
    public const string KeyBannerAdOnOff = "banner_ad_on_off";
    public const string KeyInterAdOnOff = "inter_ad_on_off";
    public const string KeyOpenAdOnOff = "open_ad_on_off";
    public const string KeyCollapBannerAdOnOff = "collap_banner_ad_on_off";
    public const string KeyMrecBannerAdOnOff = "mrec_banner_ad_on_off";
    public const string KeyNativeAdOnOff = "native_ad_on_off";
    public const string KeyDistanceBetweenNativeAds = "distance_between_native_ads";
    public const string KeyLevels = "levels";
    public const string KeyChangeTextToSpeed = "change_text_to_speed";

    // Keys owned by other components, named here so that no key is used twice.
    public const string KeyLastLoginTime = "KeyLastLoginTime";
    public const string KeyAllUnlockTime = "AllUnlockTime";
    public const string SuffixTutorialShown = "_tutorialShown";
    public const string KeyTutorialAddTime = "key_tutorial_add_time";
    public const string KeyRateGdpr = "rate_gdpr";
    public const string KeyRateGdprValue = "rate_gdpr_value";
    public const string KeyAddtlConsent = "IABTCF_AddtlConsent";

    /// <summary>The default play order: level number k shows catalogue entry k-th of this list.</summary>
    public const string DefaultLevels = "1,29,24,9,26,23,5,11,12,13,7,8,31,33,3,15,16,17,19,20,21,22,6,2,4,27,28,30,32,18,14,25,10";

    /// <summary>Every remote switch key, in the order start-up copies them.</summary>
    public static readonly IReadOnlyList<string> RemoteKeys = new[]
    {
        KeyInterAdCappingTime, KeyOpenAdCappingTime, KeyCollapBannerCappingTime, KeyCollapBannerLifeTime,
        KeyBannerAdOnOff, KeyInterAdOnOff, KeyOpenAdOnOff, KeyCollapBannerAdOnOff, KeyAdBreakCappingTime,
        KeyLevels, KeyChangeTextToSpeed, KeyMrecBannerAdOnOff, KeyNativeAdOnOff, KeyDistanceBetweenNativeAds,
    };

    // ---- helpers ----------------------------------------------------------------------------
    static bool GetBool(string key, bool defaultValue) => s_store.GetInt(key, defaultValue ? 1 : 0) == 1;
    static void SetBool(string key, bool value) => s_store.SetInt(key, value ? 1 : 0);
    static string LevelKey(string prefix, int gameID) => prefix + gameID.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Narrows a remote 64-bit number to the store's 32 bits by saturating at the int range, so an oversized value
    /// stays the largest (or smallest) possible instead of wrapping to an unrelated number.
    /// </summary>
    public static int ClampToInt32(long value) => value > int.MaxValue ? int.MaxValue : value < int.MinValue ? int.MinValue : (int)value;

    // ---- settings and progress ----------------------------------------------------------------
    public static bool IsSoundOn { get => GetBool(KeySound, true); set => SetBool(KeySound, value); }
    public static bool IsMusicOn { get => GetBool(KeyMusic, true); set => SetBool(KeyMusic, value); }
    public static int LanguageIndex { get => s_store.GetInt(KeyLanguageIndex, -1); set => s_store.SetInt(KeyLanguageIndex, value); }
    public static int DailyPrizePosition { get => s_store.GetInt(KeyDailyPrizePosition, 0); set => s_store.SetInt(KeyDailyPrizePosition, value); }
    public static bool ReceivedDailyPrize { get => GetBool(KeyReceivedDailyPrize, false); set => SetBool(KeyReceivedDailyPrize, value); }
    public static bool FirstTimeOpeningTheGame { get => GetBool(KeyFirstTimeOpeningTheGame, true); set => SetBool(KeyFirstTimeOpeningTheGame, value); }

    /// <summary>Hints owned; not clamped. Every write raises <see cref="GameEvent.onChangeItemSp"/>.</summary>
    public static int amount_hint
    {
        get => s_store.GetInt(KeyAmountHint, 0);
        set { s_store.SetInt(KeyAmountHint, value); GameEvent.RaiseChangeItemSp(); }
    }

    /// <summary>Extra-time items owned; not clamped. Every write raises <see cref="GameEvent.onChangeItemSp"/>.</summary>
    public static int amount_add_time
    {
        get => s_store.GetInt(KeyAmountAddTime, 0);
        set { s_store.SetInt(KeyAmountAddTime, value); GameEvent.RaiseChangeItemSp(); }
    }

    public static bool show_rate { get => GetBool(KeyShowRate, false); set => SetBool(KeyShowRate, value); }

    // ---- per-level flags --------------------------------------------------------------------
    /// <summary>True when the level number is locked: the stored flag is inverted (1 = unlocked, 0 or absent = locked).</summary>
    public static bool GetLockGameID(int gameID) => s_store.GetInt(LevelKey(PrefixLockGame, gameID), 0) == 0;
    /// <summary>Stores 0 for locked and 1 for unlocked.</summary>
    public static void SetLockGameID(int gameID, bool locked) => s_store.SetInt(LevelKey(PrefixLockGame, gameID), locked ? 0 : 1);

    public static bool GetCompleteGameID(int gameID) => GetBool(LevelKey(PrefixCompleteGame, gameID), false);
    public static void SetCompleteGameID(int gameID, bool value) => SetBool(LevelKey(PrefixCompleteGame, gameID), value);

    public static bool GetCompleteFirstGameID(int gameID) => GetBool(LevelKey(PrefixCompleteFirst, gameID), false);
    public static void SetCompleteFirstGameID(int gameID) => SetBool(LevelKey(PrefixCompleteFirst, gameID), true);

    /// <summary>The level's last result: 1 won, 2 lost, 0 none yet.</summary>
    public static int GetRecentlyStatus(int gameID) => s_store.GetInt(LevelKey(PrefixRecentlyStatus, gameID), 0);
    public static void SetRecentlyStatus(int gameID, int status) => s_store.SetInt(LevelKey(PrefixRecentlyStatus, gameID), status);

    // ---- remote switches --------------------------------------------------------------------
    public static int inter_ad_capping_time { get => s_store.GetInt(KeyInterAdCappingTime, 20); set => s_store.SetInt(KeyInterAdCappingTime, value); }
    public static int open_ad_capping_time { get => s_store.GetInt(KeyOpenAdCappingTime, 20); set => s_store.SetInt(KeyOpenAdCappingTime, value); }
    public static int collap_banner_capping_time { get => s_store.GetInt(KeyCollapBannerCappingTime, 30); set => s_store.SetInt(KeyCollapBannerCappingTime, value); }
    public static int collap_banner_life_time { get => s_store.GetInt(KeyCollapBannerLifeTime, 6); set => s_store.SetInt(KeyCollapBannerLifeTime, value); }
    public static int ad_break_capping_time { get => s_store.GetInt(KeyAdBreakCappingTime, 80); set => s_store.SetInt(KeyAdBreakCappingTime, value); }
    public static bool banner_ad_on_off { get => GetBool(KeyBannerAdOnOff, true); set => SetBool(KeyBannerAdOnOff, value); }
    public static bool inter_ad_on_off { get => GetBool(KeyInterAdOnOff, true); set => SetBool(KeyInterAdOnOff, value); }
    public static bool open_ad_on_off { get => GetBool(KeyOpenAdOnOff, true); set => SetBool(KeyOpenAdOnOff, value); }
    public static bool collap_banner_ad_on_off { get => GetBool(KeyCollapBannerAdOnOff, true); set => SetBool(KeyCollapBannerAdOnOff, value); }
    public static bool mrec_banner_ad_on_off { get => GetBool(KeyMrecBannerAdOnOff, true); set => SetBool(KeyMrecBannerAdOnOff, value); }
    public static bool native_ad_on_off { get => GetBool(KeyNativeAdOnOff, true); set => SetBool(KeyNativeAdOnOff, value); }
    public static int distance_between_native_ads { get => s_store.GetInt(KeyDistanceBetweenNativeAds, 3); set => s_store.SetInt(KeyDistanceBetweenNativeAds, value); }
    public static string levels { get => s_store.GetString(KeyLevels, DefaultLevels); set => s_store.SetString(KeyLevels, value ?? ""); }
    public static bool change_text_to_speed { get => GetBool(KeyChangeTextToSpeed, true); set => SetBool(KeyChangeTextToSpeed, value); }
}
#pragma warning restore IDE1006
