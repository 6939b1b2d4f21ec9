/*
 * Reads and writes the ad switches, capping interval, level results and consent string in a
 * preference store that the caller passes in. Flags are kept as integers, and level entries append
 * the level number to a key prefix.
 */
using Platform.Prefs;

namespace Game.Ads;

/// <summary>The preference keys the ad layer reads and writes.</summary>
internal static class AdsPrefs
{
    public const string AdditionalConsentKey = "IABTCF_AddtlConsent";

    /// <summary>
    /// A stored 1 alone reads as true, so a stored 2 is false.
    /// </summary>
    static bool Bool(IPreferences p, string key, bool fallback) => p.GetInt(key, fallback ? 1 : 0) == 1;

    public static bool BannerOnOff(IPreferences p) => Bool(p, "banner_ad_on_off", true);
    public static bool InterOnOff(IPreferences p) => Bool(p, "inter_ad_on_off", true);
    public static int InterCapping(IPreferences p) => p.GetInt("inter_ad_capping_time", 20);

    public static bool GetCompleteFirstGameID(IPreferences p, int level) => Bool(p, "complete_first_" + level, false);
    public static void SetCompleteFirstGameID(IPreferences p, int level) => p.SetInt("complete_first_" + level, 1);
    /// <summary>
    /// The default 0 matches neither VyrLogger.RecentlyWon (1) nor RecentlyLost (2).
    /// </summary>
    public static int GetRecentlyStatus(IPreferences p, int level) => p.GetInt("recently_status_" + level, 0);
    public static void SetRecentlyStatus(IPreferences p, int level, int status) => p.SetInt("recently_status_" + level, status);

    public static string AdditionalConsent(IPreferences p) => p.GetString(AdditionalConsentKey, "");
}
