using System.Globalization;
using Game.Ads.Publisher;
using Game.Ads.Services;
using Parvon;
using Platform.Core;
using Game.Core;

namespace Game.Ads;

/// <summary>
/// Reports level progress, sessions and ad views: the first result of a level goes to the publisher SDK as Pass or
/// Fail (a first win also to the attribution service); later results are reported by the previous stored result.
/// </summary>
public sealed class VyrLogger : IGameAnalytics
{
    /// <summary>The instance the game core reaches the reports through (<see cref="AdsHub.Analytics"/>).</summary>
    public static readonly VyrLogger Shared = new();
    VyrLogger() { }

    void IGameAnalytics.LoggerLevel(LvStatusInGame levelStatus) => LoggerLevel(levelStatus);
    void IGameAnalytics.LogAF(string eventName, KeyValuePair<string, string>[] listKeyAndValue) => AdsAdapter.LogAF(eventName, listKeyAndValue);
    void IGameAnalytics.PvSessionLog(int sessionTime, string gameMod, int currentLevel) => PvSessionLog(sessionTime, gameMod, currentLevel);
    float IGameAnalytics.timeStartG { get => timeStartG; set => timeStartG = value; }
    float IGameAnalytics.sessionTimeGP { get => sessionTimeGP; set => sessionTimeGP = value; }

    public const string Difficulty = "normal";
    /// <summary>Last stored result of a level.</summary>
    public const int RecentlyWon = 1, RecentlyLost = 2;

    /// <summary>Game-clock time at which the current level object was created (set by the level manager).</summary>
    public static float timeStartG;
    /// <summary>Game-clock time at which the in-game screen opened; overwritten when the player leaves the level.</summary>
    public static float sessionTimeGP;

    /// <summary>The current level number (the game manager's; tests may bind their own).</summary>
    public static Func<int> CurrentLevel { get; set; } = DefaultCurrentLevel;
    static int DefaultCurrentLevel() => GameManager._currentLevel;

    static World? World => AdsAdapter.Instance?.World;
    static float Now => AdsAdapter.Instance?.Now ?? 0f;
    /// <summary>The registered publisher log, else the publisher SDK once it has been started.</summary>
    static IPublisherLog? Publisher => World?.GetService<IPublisherLog>() ?? (ParvonMain.Host != null ? ParvonPublisherLog.Instance : null);

    /// <summary>Whole seconds of a game-clock span, truncated toward zero.</summary>
    public static int WholeSeconds(float from, float to) => (int)(to - from);

    /// <summary>Reports a win or a loss of the current level; other statuses are not reported.</summary>
    public static void LoggerLevel(LvStatusInGame levelStatus)
    {
        int level = CurrentLevel();
        int time = WholeSeconds(timeStartG, Now);
        switch (levelStatus)
        {
            case LvStatusInGame.win:
                if (PrefData.GetCompleteFirstGameID(level)) LogReplay(level, time);
                else
                {
                    PrefData.SetCompleteFirstGameID(level);
                    AdsAdapter.LogAF("af_level_achieved", new[]
                    {
                        new KeyValuePair<string, string>("af_level", level.ToString(CultureInfo.InvariantCulture)),
                        new KeyValuePair<string, string>("af_score", time.ToString(CultureInfo.InvariantCulture)),
                    });
                    SendLevel(level, time, LevelStatus.Pass);
                }
                PrefData.SetRecentlyStatus(level, RecentlyWon);
                break;
            case LvStatusInGame.lose:
                if (PrefData.GetCompleteFirstGameID(level)) LogReplay(level, time);
                else
                {
                    PrefData.SetCompleteFirstGameID(level);
                    SendLevel(level, time, LevelStatus.Fail);
                }
                PrefData.SetRecentlyStatus(level, RecentlyLost);
                break;
        }
    }

    /// <summary>
    /// Reports a repeated result by the level's previous stored result: after a win as ReplayPass, after a loss as
    /// ReplayFail (so a win that follows a loss goes out as ReplayFail); nothing when no result is stored.
    /// </summary>
    public static void LogReplay(int level, int timePlay)
    {
        switch (PrefData.GetRecentlyStatus(level))
        {
            case RecentlyWon: SendLevel(level, timePlay, LevelStatus.ReplayPass); break;
            case RecentlyLost: SendLevel(level, timePlay, LevelStatus.ReplayFail); break;
        }
    }

    public static void PvSessionLog(int sessionTime, string gameMod, int currentLevel)
        => Publish(p => p.SendSessionLog(gameMod, TimeSpan.FromSeconds(sessionTime), currentLevel));

    public static void PvAdsLog(AdType type, string adWhere, int currentLevel)
        => Publish(p => p.SendAdLog(type, adWhere, currentLevel));

    /// <summary>A locked level was unlocked, by a win or by an ad.</summary>
    public static void LogLevelUnlocked(int level) => AdsAdapter.LogAF("af_achievement_unlocked", new[]
    {
        new KeyValuePair<string, string>("content_id", "1"),
        new KeyValuePair<string, string>("af_level", level.ToString(CultureInfo.InvariantCulture)),
    });

    /// <summary>
    /// Reports a paid value of the ad network SDK (app-open, MREC or native): an "ad_impression" through the gated
    /// analytics forwarder and a revenue report to the attribution service, which does not depend on analytics.
    /// </summary>
    public static void LogPaidValue(string adNetworkName, string adFormat, long valueMicros)
    {
        // Single precision throughout, as the ad network reports it; the cast pins the product to a float.
        double value = (float)((float)valueMicros * 0.000001f);
        AdsAdapter.LogFirebase("ad_impression", new[]
        {
            Parameter.Of("ad_source", adNetworkName.ToLowerInvariant()),
            Parameter.Of("ad_format", adFormat),
            Parameter.Of("currency", "USD"),
            Parameter.Of("value", value),
        }, true);
        var world = World;
        var attribution = world?.GetService<IAttributionService>();
        if (world == null || attribution == null) return;
        try
        {
            attribution.LogAdRevenue(Capitalise(adNetworkName), MediationNetworkKind.AdNetworkSdk, value, "USD",
                new Dictionary<string, string> { ["ad_format"] = adFormat });
        }
        catch (Exception e) { world.Log.Error("Ad revenue report failed: " + e); }
    }

    static string Capitalise(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    static void SendLevel(int level, int duration, LevelStatus status)
        => Publish(p => p.LevelLog(level, duration, 0, Difficulty, status));

    static void Publish(Action<IPublisherLog> send)
    {
        var world = World;
        var publisher = Publisher;
        if (world == null || publisher == null) return;
        try { send(publisher); }
        catch (Exception e) { world.Log.Error("Publisher log failed: " + e); }
    }

    public static void ResetStatics()
    {
        timeStartG = 0f;
        sessionTimeGP = 0f;
        CurrentLevel = DefaultCurrentLevel;
    }
}
