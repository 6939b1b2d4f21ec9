using Game.Core;
using Platform.Core;

namespace Game.Ads.VyrMediation;

/// <summary>State of one ad kind in the mediation adapter.</summary>
public enum ads_status { loading = 0, loaded = 1, load_failed = 2, showing = 3, hide = 4, not_ready = 5 }

/// <summary>
/// The thin layer between the ad orchestration and the mediation SDK: it keeps the caller's actions for the ad being
/// shown and maps the SDK's events to them. One concrete subclass per mediation SDK.
/// </summary>
public abstract class VyrMediation_Adapter : Component
{
    public ads_status banner_status;
    public ads_status inter_status;
    public ads_status reward_status;
    public Action? onVideoComplete;
    public Action? onVideoFail;
    public Action? onInterComplete;
    public Action? onInterFail;
    /// <summary>A ready interstitial may be shown when no rewarded ad is available.</summary>
    public bool isInterBackupForReward;

    public abstract void Setup(bool isInterBackupForReward);
    public abstract void ShowInterstitial(AdsWhere where, string level, Action? onInterComplete, Action? onInterFail);
    public abstract void ShowRewardedAd(AdsWhere where, string level, Action? onVideoComplete, Action? onVideoFail);
    public abstract void ShowBanner();
    public abstract void HideBanner();
}
