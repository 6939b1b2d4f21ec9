using Platform.Core;

namespace Game.Ads.Mrec;

/// <summary>The start-up's banner object. The mediation banner is driven by the ad orchestration; this does nothing.</summary>
public sealed class BannerManager : Component
{
    public void ShowBanner() { }
}
