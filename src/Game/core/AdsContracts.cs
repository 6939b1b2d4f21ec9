namespace Game.Core;

/// <summary>Ad placement codes; the name as text is what analytics receive as the placement.</summary>
#pragma warning disable IDE1006
public enum AdsWhere
{
    game_rate = 0,
    game_unlock = 1,
    game_loading = 2,
    game_level_start = 3,
    game_level_continue = 4,
    game_level_replay = 5,
    game_ad_break = 6,
    game_hint = 7,
    game_add_time = 8,
    game_get_key = 9,
    game_back_home = 10,
    reserved = 11,
    game_hide_popup = 12,
    after_open_app = 13,
    app_state = 14,
}

/// <summary>Level status codes reported to game analytics; only win and lose are sent.</summary>
public enum LvStatusInGame { start_new_level = 0, replay_after_lose = 1, replay_after_win = 2, win = 3, lose = 4 }
#pragma warning restore IDE1006

/// <summary>The single entry point for ads that the game core and screens call.</summary>
public interface IAdsAdapter
{
    /// <summary>Copies the banner and interstitial switches and the interstitial capping from the player data store.</summary>
    void SetData();
    /// <summary>Requests an interstitial for this level number and placement, checking the capping clock when asked.</summary>
    void ShowInterstitial(int level, AdsWhere where, bool needCapping);
    /// <summary>Requests a rewarded ad: <paramref name="onComplete"/> when earned, <paramref name="onFail"/> when none could show.</summary>
    void ShowRewardedVideo(Action? onComplete, Action? onFail, int level, AdsWhere where);
    void ShowBanner();
    void HideBanner();
}

/// <summary>The medium-rectangle ad that popups show while they are open.</summary>
public interface IMrecController
{
    void ShowMRec();
    /// <summary>Hides the MREC and brings the banner back.</summary>
    void HideMRec();
}

/// <summary>The game's analytics reports that the core makes.</summary>
public interface IGameAnalytics
{
    /// <summary>Reports a status (win, lose) of the current level.</summary>
    void LoggerLevel(LvStatusInGame levelStatus);
    /// <summary>Sends an attribution event with its pairs in order.</summary>
    void LogAF(string eventName, KeyValuePair<string, string>[] listKeyAndValue);
    /// <summary>Sends one gameplay session of <paramref name="sessionTime"/> whole seconds.</summary>
    void PvSessionLog(int sessionTime, string gameMod, int currentLevel);
    /// <summary>Game-clock seconds when the live level object was created.</summary>
    float timeStartG { get; set; }
    /// <summary>Game-clock seconds when the in-game screen opened.</summary>
    float sessionTimeGP { get; set; }
}

/// <summary>Where the core finds the ad and analytics implementations; null ones until they register.</summary>
public static class AdsHub
{
    public static IAdsAdapter Ads { get; set; } = NullAdsAdapter.Instance;
    public static IMrecController Mrec { get; set; } = NullMrecController.Instance;
    public static IGameAnalytics Analytics { get; set; } = new NullGameAnalytics();

    /// <summary>Puts the null implementations back.</summary>
    public static void Reset()
    {
        Ads = NullAdsAdapter.Instance;
        Mrec = NullMrecController.Instance;
        Analytics = new NullGameAnalytics();
    }
}

/// <summary>No ads: interstitials show nothing, rewarded requests fail at once.</summary>
public sealed class NullAdsAdapter : IAdsAdapter
{
    public static readonly NullAdsAdapter Instance = new();
    public void SetData() { }
    public void ShowInterstitial(int level, AdsWhere where, bool needCapping) { }
    public void ShowRewardedVideo(Action? onComplete, Action? onFail, int level, AdsWhere where) => onFail?.Invoke();
    public void ShowBanner() { }
    public void HideBanner() { }
}

public sealed class NullMrecController : IMrecController
{
    public static readonly NullMrecController Instance = new();
    public void ShowMRec() { }
    public void HideMRec() { }
}

public sealed class NullGameAnalytics : IGameAnalytics
{
    public void LoggerLevel(LvStatusInGame levelStatus) { }
    public void LogAF(string eventName, KeyValuePair<string, string>[] listKeyAndValue) { }
    public void PvSessionLog(int sessionTime, string gameMod, int currentLevel) { }
    public float timeStartG { get; set; }
    public float sessionTimeGP { get; set; }
}
