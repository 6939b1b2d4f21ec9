namespace Game.Ads.Services;

/// <summary>Size of a mediation banner.</summary>
public enum BannerSize { Smart, Banner, MediumRectangle }

/// <summary>Where a banner is anchored on screen.</summary>
public enum BannerPosition { Bottom, Top }

/// <summary>
/// One paid impression as the mediation SDK reports it. Any field may be missing; a missing revenue counts as 0.
/// </summary>
public sealed record ImpressionData(double? Revenue, string? AdNetwork, string? AdUnit, string? InstanceName);

/// <summary>
/// The ad mediation SDK that serves interstitial, rewarded and banner ads. A real client wraps the vendor SDK;
/// the desktop build uses <see cref="Standin.SimulatedMediationNetwork"/>. Every event is raised on the main thread.
/// </summary>
public interface IMediationSdk
{
    /// <summary>The platform name used in revenue reports ("ad_platform").</summary>
    string PlatformName { get; }
    /// <summary>The ad-quality service's code for this mediation SDK.</summary>
    string AdQualityCode { get; }
    string AdvertiserId { get; }

    void SetMetaData(string key, string value);
    void ShouldTrackNetworkState(bool track);
    void SetClientSideCallbacks(bool enabled);
    /// <summary>Diagnostic output only.</summary>
    void ValidateIntegration();
    /// <summary>The user's consent for this vendor; must be passed before <see cref="Init"/>.</summary>
    void SetConsent(bool consent);
    void Init(string appKey);
    void OnApplicationPause(bool paused);

    bool IsInterstitialReady();
    void LoadInterstitial();
    void ShowInterstitial(string placement);

    /// <summary>Rewarded ads are loaded by the SDK itself.</summary>
    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo(string placement);

    void LoadBanner(BannerSize size, BannerPosition position);
    void DisplayBanner();
    void HideBanner();

    event Action? SdkInitCompleted;

    event Action? BannerLoaded;
    event Action<string>? BannerLoadFailed;
    event Action? BannerScreenPresented;
    event Action? BannerScreenDismissed;
    event Action? BannerClicked;
    event Action? BannerLeftApplication;

    event Action? InterstitialReady;
    event Action<string>? InterstitialLoadFailed;
    event Action? InterstitialOpened;
    event Action? InterstitialShowSucceeded;
    event Action<string>? InterstitialShowFailed;
    event Action? InterstitialClosed;
    event Action? InterstitialClicked;

    event Action? RewardedOpened;
    event Action? RewardedClosed;
    event Action? RewardedAvailable;
    event Action? RewardedUnavailable;
    event Action<string>? RewardedShowFailed;
    event Action? RewardedEarned;
    event Action? RewardedClicked;

    event Action<ImpressionData?>? ImpressionDataReady;
}
