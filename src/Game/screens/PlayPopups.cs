/*
 * Builds and runs two panels that cover a level in play, one with a hint text and one with the
 * time-up offer, both on top of PopupBase. Build lays out the widgets and fills the fields before
 * it adds the component, so OnCreate finds the buttons it has to wire. The hint moves the shared
 * level state to Pause in Show and back in Hide. The time-up panel acts on the level through its
 * two buttons: a finished ad adds seconds, a replay starts the current level again.
 */
using System.Globalization;
using Game.Core;
using Platform.Core;
using Platform.Ui;

namespace Game.Screens;

#pragma warning disable IDE1006
/// <summary>The hint screen: shows a hint text and pauses the level while it is open.</summary>
public sealed class PopupHint : PopupBase, IHintScreen
{
    public static PopupHint? instance { get; private set; }
    public UiText? _txtDescribes;
    public ButtonEffectLogic? _btnOk;

    public override void Init() => instance = this;

    protected override void OnCreate() => _btnOk?.onClick.AddListener(Hide);

    /// <summary>
    /// The cast to object selects the override below; without it the call would choose this same
    /// overload and recurse without end.
    /// </summary>
    public void Show(string text) => Show((object)text);

    public override void Show(object? data)
    {
        GameManager.instance?.SetLevelState(EnumLevelState.Pause);
        // Data that is null or not a string gives an empty text instead of an error.
        if (_txtDescribes != null) _txtDescribes.Value = data as string ?? "";
        base.Show(data);
    }

    /// <summary>Play resumes, unless the level was decided while the hint was open.</summary>
    public override void Hide()
    {
        base.Hide();
        if (GameManager._levelState == EnumLevelState.Pause) GameManager.instance?.SetLevelState(EnumLevelState.InProgress);
    }

    internal static void ResetStatics() => instance = null;

    public static PopupHint Build(GameObject go)
    {
        var t = go.Transform;
        ScreenKit.Backdrop(t);
        var (main, _) = ScreenKit.Panel(t, "Hint", 440, 420);
        ScreenKit.Picture(main.Transform, "Icon", "ui/icon_hint_bulb", 0.5f, 1, 110, 110, 0, -120);
        var text = ScreenKit.Label(main.Transform, "TxtDescribes", null, 28, 0.5f, 0.5f, 370, 130, 0, -30);
        var (ok, _) = ScreenKit.WideButton(main.Transform, "BtnOk", "green", "OK", null, 0.5f, 0, 200, 80, 0, 62);
        var p = new PopupHint { _txtDescribes = text, _btnOk = ok, _main = main.Transform };
        go.AddComponent(p);
        return p;
    }
}

/// <summary>The time-up offer: 30 more seconds for a rewarded ad, or a replay.</summary>
public sealed class PopupAdditionalTime : PopupBase
{
    public UiText? _txtContent;
    public ButtonEffectLogic? _btnReplay, _btnAdditionalTime;
    public const int OfferSeconds = 30;

    protected override void OnCreate()
    {
        _btnReplay?.onClick.AddListener(OnClickReplay);
        _btnAdditionalTime?.onClick.AddListener(OnClickAdditionalTime);
    }

    public override void Show(object? data)
    {
        if (SoundHome.instance is { IsDestroyed: false } s) s.PlayShot(s._onTimeUp, 1f);
        // The translated text carries a "{0}" mark, which becomes "30" here.
        if (_txtContent != null) _txtContent.Value = GameText.Get("Additional").Replace("{0}", OfferSeconds.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        base.Show(data);
    }

    public void OnClickAdditionalTime()
    {
        try
        {
            // The level is looked up when the reward arrives, not when the ad is requested,
            // because it may be gone or destroyed by then; the panel closes in either case. When
            // the ad fails, only a notice appears and the panel stays open, so the player can
            // still choose replay.
            AdsHub.Ads.ShowRewardedVideo(() =>
            {
                var level = LevelManager._currentObjLevel;
                if (level != null && !level.IsDestroyed) level.AdditionalTime(OfferSeconds, null);
                Hide();
            }, () => PopupNotife.instance?.ShowCenter(Consts.adsFail), 0, AdsWhere.game_add_time);
        }
        catch (Exception e) { World.Log.Error($"Rewarded ad request failed: {e}"); }
    }

    public void OnClickReplay()
    {
        Hide();
        // The replay below does not wait for a result from the ad, and an exception in the request
        // is only logged, so the level restarts even when the ad cannot be requested.
        try { AdsHub.Ads.ShowInterstitial(GameManager._currentLevel, AdsWhere.game_level_replay, true); }
        catch (Exception e) { World.Log.Error($"Interstitial request failed: {e}"); }
        GameManager.instance?.PlayLevelCurrent();
    }

    public static PopupAdditionalTime Build(GameObject go)
    {
        var t = go.Transform;
        ScreenKit.Backdrop(t);
        var (main, _) = ScreenKit.Panel(t, "TimeUp_Title", 440, 520);
        ScreenKit.Picture(main.Transform, "Icon", "ui/icon_clock_time", 0.5f, 1, 110, 110, 0, -118);
        var text = ScreenKit.Label(main.Transform, "TxtContent", null, 26, 0.5f, 0.5f, 370, 90, 0, 0);
        var (ad, _) = ScreenKit.WideButton(main.Transform, "BtnAdditionalTime", "green", "Watch", "ui/icon_ad_video", 0.5f, 0, 300, 84, 0, 152);
        var (replay, _) = ScreenKit.WideButton(main.Transform, "BtnReplay", "secondary", "Replay", "ui/icon_replay", 0.5f, 0, 300, 76, 0, 62);
        var p = new PopupAdditionalTime { _txtContent = text, _btnAdditionalTime = ad, _btnReplay = replay, _main = main.Transform };
        go.AddComponent(p);
        return p;
    }
}
#pragma warning restore IDE1006
