using Game.Ads.Services;

namespace Game.Ads.Mrec;

/// <summary>One banner view of the ad network SDK. Its events arrive on the main thread.</summary>
public interface IMrecBannerView
{
    /// <summary>Loads a fresh ad into the view (an empty request).</summary>
    void LoadAd();
    void Show();
    void Hide();
    void Destroy();
    event Action? Loaded;
    event Action<string>? LoadFailed;
    /// <summary>A paid value in micro-units of US dollars.</summary>
    event Action<long>? Paid;
    event Action? ImpressionRecorded;
    event Action? Clicked;
    event Action? FullScreenOpened;
    event Action? FullScreenClosed;
}

/// <summary>The banner-view part of the ad network SDK.</summary>
public interface IMrecAdNetwork
{
    /// <summary>Creates a banner view of the given size (in points) for the ad unit, anchored at a screen edge.</summary>
    IMrecBannerView CreateBannerView(string adUnitId, int width, int height, BannerPosition position);
}
