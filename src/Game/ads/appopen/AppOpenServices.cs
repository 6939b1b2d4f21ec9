namespace Game.Ads.AppOpen;

/// <summary>The app's state as the ad network's app-state notifier reports it.</summary>
public enum AppState { Foreground, Background }

/// <summary>One loaded app-open ad of the ad network SDK. Its events arrive on the main thread.</summary>
public interface IAppOpenAd
{
    /// <summary>The network's description of the response, for the log.</summary>
    string ResponseInfo { get; }
    /// <summary>The SDK's own readiness check (false, for instance, once shown).</summary>
    bool CanShowAd();
    void Show();
    void Destroy();
    /// <summary>A paid value in micro-units of US dollars.</summary>
    event Action<long>? Paid;
    event Action? ImpressionRecorded;
    event Action? Clicked;
    event Action? FullScreenContentOpened;
    event Action? FullScreenContentClosed;
    event Action<string>? FullScreenContentFailed;
}

/// <summary>The app-open part of the ad network SDK: loads app-open ads and tells when the app changes state.</summary>
public interface IAppOpenAdNetwork
{
    /// <summary>Loads an ad for the unit; the callback gets an ad and no error, or no ad and an error.</summary>
    void LoadAppOpenAd(string adUnitId, Action<IAppOpenAd?, string?> onLoaded);
    /// <summary>The SDK's app-state notifier.</summary>
    event Action<AppState>? AppStateChanged;
}
