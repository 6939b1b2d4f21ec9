using Game.Core;
using Platform.Core;

namespace Game.Screens;

/// <summary>
/// The ad-break notice: "Ad break" with a short line, shown for two seconds of real time; closing it requests an
/// uncapped interstitial at <see cref="AdsWhere.game_ad_break"/>. It keeps the home list's native ads from being
/// touched while it is up.
/// </summary>
public sealed class PopupAdsBreak : PopupBase
{
    public const float ShowSeconds = 2f;
    const string HideCall = "HideAdsBreak";

    protected override void OnCreate()
    {
        _noAnimation = _main == null;
        if (_main == null) BuildContent(GameObject);
    }

    public override void Show(object? data)
    {
        base.Show(data);
        UiManager.instance?.EnableNativeAdsCollider(false);
        CancelInvoke(HideCall);
        Invoke(HideCall, Hide, ShowSeconds, ignoreTimeScale: true);
    }

    public override void Hide()
    {
        if (!_isShow) return; // only an open notice asks for its ad
        CancelInvoke(HideCall);
        try { AdsHub.Ads.ShowInterstitial(GameManager._currentLevel, AdsWhere.game_ad_break, false); }
        catch (Exception e) { World.Log.Error("The ad-break interstitial request failed: " + e); }
        base.Hide();
        UiManager.instance?.EnableNativeAdsCollider(true);
    }

    /// <summary>The notice's look: a dimmed screen, a small panel with the video icon, a title and a line.</summary>
    void BuildContent(GameObject go)
    {
        ScreenKit.Rect(go).Stretch();
        var t = go.Transform;
        ScreenKit.Backdrop(t, 0.55f);
        var (main, _) = ScreenKit.Panel(t, "AdsBreak_Title", 420, 300);
        ScreenKit.Picture(main.Transform, "Icon", "ui/icon_ad_video", 0.5f, 1, 96, 96, 0, -110);
        var line = ScreenKit.Label(main.Transform, "Text", "AdsBreak_Text", 24, 0.5f, 0, 360, 90, 0, 68);
        line.Bold = false;
        line.Wrap = true;
        _main = main.Transform;
        _noAnimation = false;
    }
}
