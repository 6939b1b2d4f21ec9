using Game.Ads;

namespace Game.Core;

/// <summary>
/// Connects the core's ad and analytics calls to the ad orchestration and game analytics layer: placements and
/// level statuses keep their numeric codes, the current level number is the game manager's, and the analytics
/// client counts as started once the remote configuration client is ready.
/// </summary>
public static class AdsBridge
{
    public static void Install()
    {
        AdsHub.Ads = new AdsAdapterCalls();
        AdsHub.Analytics = new VyrLoggerCalls();
        VyrLogger.CurrentLevel = () => GameManager._currentLevel;
        AdsAdapter.AnalyticsClientStarted = () => FireBaseRemote.initialized;
    }

    sealed class AdsAdapterCalls : IAdsAdapter
    {
        static AdsAdapter? A => AdsAdapter.Instance is { IsDestroyed: false } a ? a : null;
        public void SetData() => A?.SetData();
        public void ShowInterstitial(int level, AdsWhere where, bool needCapping) => A?.ShowInterstitial(level, (AdsAdapter.where)(int)where, needCapping);

        public void ShowRewardedVideo(Action? onComplete, Action? onFail, int level, AdsWhere where)
        {
            var a = A;
            if (a == null) { onFail?.Invoke(); return; }
            a.ShowRewardedVideo(onComplete, onFail, level, (AdsAdapter.where)(int)where);
        }

        public void ShowBanner() => A?.ShowBanner();
        public void HideBanner() => A?.HideBanner();
    }

    sealed class VyrLoggerCalls : IGameAnalytics
    {
        public void LoggerLevel(Core.LvStatusInGame levelStatus) => VyrLogger.LoggerLevel((Ads.LvStatusInGame)(int)levelStatus);
        public void LogAF(string eventName, KeyValuePair<string, string>[] listKeyAndValue) => AdsAdapter.LogAF(eventName, listKeyAndValue);
        public void PvSessionLog(int sessionTime, string gameMod, int currentLevel) => VyrLogger.PvSessionLog(sessionTime, gameMod, currentLevel);
        public float timeStartG { get => VyrLogger.timeStartG; set => VyrLogger.timeStartG = value; }
        public float sessionTimeGP { get => VyrLogger.sessionTimeGP; set => VyrLogger.sessionTimeGP = value; }
    }
}
