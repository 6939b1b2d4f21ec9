/*
 * Runs two popups that trade rewarded ads for locked levels. A button click asks the ad service
 * for a video and returns; the unlocking happens later in the callback handed over with the
 * request. Both popups add to one static ad count, and whichever brings it to the required number
 * has UnlockLevelManager open all levels for 24 hours, then hides itself. Build creates the
 * widgets and fills the fields, OnCreate connects the buttons, and Show and Hide switch the native
 * ads collider off and on.
 */
using System.Globalization;
using Game.Core;
using Platform.Core;
using Platform.Ui;

namespace Game.Screens;

#pragma warning disable IDE1006
/// <summary>
/// Opens on a locked level: one rewarded ad unlocks and starts that level; the other button counts an ad towards
/// unlocking every level for 24 hours (the count is shared with the unlock-all popup).
/// </summary>
public sealed class PopupUnlockLv : PopupBase
{
    public UiText? _txtAdCounter;
    public ButtonEffectLogic? _btnUnlockLv, _btnLockAllLv, _btnCloseLv;
    /// <summary>
    /// The level entry the popup was opened for, handed over as the data of Show and used when the
    /// single-level ad is rewarded.
    /// </summary>
    public ElementMiniGameBtn? _currentElementGame;

    protected override void OnCreate()
    {
        _btnUnlockLv?.onClick.AddListener(OnClickUnlockLv);
        _btnLockAllLv?.onClick.AddListener(OnClickUnlockAllLv);
        _btnCloseLv?.onClick.AddListener(Hide);
    }

    public override void Show(object? data)
    {
        base.Show(data);
        UpdateAdCounterText();
        // Data of another type, or null, leaves this null; the single-level reward then unlocks
        // nothing and only closes the popup.
        _currentElementGame = data as ElementMiniGameBtn;
        // Paired with Hide, which enables the collider again, so closing the popup by any way that
        // skips Hide would leave it disabled.
        UiManager.instance?.EnableNativeAdsCollider(false);
    }

    public override void Hide()
    {
        base.Hide();
        UiManager.instance?.EnableNativeAdsCollider(true);
    }

    public void UpdateAdCounterText()
    {
        if (_txtAdCounter != null) _txtAdCounter.Value = PopupUnlockAllLv.CounterText();
    }

    public void OnClickUnlockLv()
    {
        // Copied before the ad starts, because the reward arrives later and another Show could
        // have replaced the field by then.
        var element = _currentElementGame;
        Rewarded(() =>
        {
            if (element != null)
            {
                // Unlocking comes before Pick, so the entry is picked with its level already
                // unlocked.
                LevelManager.instance?.UnlockLevel(element._indexGame, false);
                element.Pick();
            }
            Hide();
        });
    }

    /// <summary>
    /// The count rises before the text and the threshold check read it. With two ads counted, the
    /// third makes the text (3/3), and 3 &gt;= 3 unlocks everything and closes; with fewer, the
    /// popup stays open showing the new count.
    /// </summary>
    public void OnClickUnlockAllLv() => Rewarded(() =>
    {
        PopupUnlockAllLv.OnAdWatched();
        UpdateAdCounterText();
        if (PopupUnlockAllLv._adCounter >= PopupUnlockAllLv._requiredAdViews)
        {
            UnlockLevelManager.instance?.UnlockAllFor24Hours();
            Hide();
        }
    });

    /// <summary>
    /// Passes done as the reward callback and a failure notice as the other one. If the request
    /// itself throws, the error is logged and the popup stays open.
    /// </summary>
    void Rewarded(Action done)
    {
        try { AdsHub.Ads.ShowRewardedVideo(done, () => PopupNotife.instance?.ShowCenter(Consts.adsFail), 0, AdsWhere.game_unlock); }
        catch (Exception e) { World.Log.Error($"Rewarded ad request failed: {e}"); }
    }

    public static PopupUnlockLv Build(GameObject go)
    {
        var t = go.Transform;
        ScreenKit.Backdrop(t);
        var (main, _) = ScreenKit.Panel(t, "UnlockLevel_Title", 450, 600);
        ScreenKit.Picture(main.Transform, "Icon", "ui/icon_lock", 0.5f, 1, 120, 120, 0, -130);
        ScreenKit.Label(main.Transform, "Content", "UnlockLevel_Content", 27, 0.5f, 0.5f, 380, 90, 0, 40);
        var (one, _) = ScreenKit.WideButton(main.Transform, "BtnUnlockLv", "green", "UnlockOne", "ui/icon_ad_video", 0.5f, 0, 330, 88, 0, 200);
        var (all, _) = ScreenKit.WideButton(main.Transform, "BtnUnlockAll", "primary", "UnlockAll", "ui/icon_unlock_all", 0.5f, 0, 330, 80, 0, 106);
        var counter = ScreenKit.Label(main.Transform, "TxtAdCounter", null, 22, 0.5f, 0, 200, 30, 0, 48);
        var close = ScreenKit.RoundButton(main.Transform, "BtnClose", "ui/icon_close", 1, 1, 64, -16, -16);
        var p = new PopupUnlockLv { _txtAdCounter = counter, _btnUnlockLv = one, _btnLockAllLv = all, _btnCloseLv = close, _main = main.Transform };
        go.AddComponent(p);
        return p;
    }
}

/// <summary>
/// Unlocks every level for 24 hours after three rewarded ads watched in this run (counted on either unlock popup).
/// The count starts at 0 with each run and is not reset by the popup's own creation, so ads already counted on
/// the unlock-level popup are kept.
/// </summary>
public sealed class PopupUnlockAllLv : PopupBase
{
    /// <summary>
    /// Static so that both popups read and raise the same number; OnAdWatched adds one and
    /// ResetStatics sets it back to 0.
    /// </summary>
    public static int _adCounter;
    public static int _requiredAdViews = 3;
    public UiText? _txtAdCounter;
    public ButtonEffectLogic? _btnAds, _btnCloseAll;

    protected override void OnCreate()
    {
        _btnAds?.onClick.AddListener(OnClickAds);
        _btnCloseAll?.onClick.AddListener(Hide);
    }

    /// <summary>
    /// Gives text such as (1/3) after one ad, and is used by both popups so their counts read
    /// alike.
    /// </summary>
    public static string CounterText() => string.Format(CultureInfo.InvariantCulture, "({0}/{1})", _adCounter, _requiredAdViews);

    public static void OnAdWatched() => _adCounter++;

    public override void Show(object? data)
    {
        base.Show(data);
        UpdateAdCounterText();
        UiManager.instance?.EnableNativeAdsCollider(false);
    }

    public override void Hide()
    {
        base.Hide();
        UiManager.instance?.EnableNativeAdsCollider(true);
    }

    public void UpdateAdCounterText()
    {
        if (_txtAdCounter == null) return;
        // Plain replacement instead of string.Format, so a translation that lacks a placeholder or
        // holds stray braces cannot throw. After one ad, {1} becomes a space followed by (1/3).
        _txtAdCounter.Value = GameText.Get("UnlockAllLevelContent")
            .Replace("{0}", "3", StringComparison.Ordinal)
            .Replace("{1}", " " + CounterText(), StringComparison.Ordinal)
            .Replace("{2}", "24", StringComparison.Ordinal);
    }

    public void OnClickAds()
    {
        try
        {
            AdsHub.Ads.ShowRewardedVideo(() =>
            {
                OnAdWatched();
                UpdateAdCounterText();
                // Checked only after the new ad has been counted and drawn, so the last ad shows
                // as (3/3) before the notice appears and the popup hides.
                if (_adCounter >= _requiredAdViews)
                {
                    PopupNotife.instance?.ShowCenter(GameText.Get("AllLevelsUnlocked"));
                    UnlockLevelManager.instance?.UnlockAllFor24Hours();
                    Hide();
                }
            }, () => PopupNotife.instance?.ShowCenter(Consts.adsFail), 0, AdsWhere.game_unlock);
        }
        catch (Exception e) { World.Log.Error($"Rewarded ad request failed: {e}"); }
    }

    /// <summary>A new run starts counting from 0.</summary>
    internal static void ResetStatics() => _adCounter = 0;

    public static PopupUnlockAllLv Build(GameObject go)
    {
        var t = go.Transform;
        ScreenKit.Backdrop(t);
        var (main, _) = ScreenKit.Panel(t, "UnlockAll_Title", 450, 520);
        ScreenKit.Picture(main.Transform, "Icon", "ui/icon_unlock_all", 0.5f, 1, 130, 130, 0, -135);
        var text = ScreenKit.Label(main.Transform, "TxtAdCounter", null, 27, 0.5f, 0.5f, 380, 120, 0, -10);
        var (ads, _) = ScreenKit.WideButton(main.Transform, "BtnAds", "green", "Watch", "ui/icon_ad_video", 0.5f, 0, 300, 88, 0, 70);
        var close = ScreenKit.RoundButton(main.Transform, "BtnClose", "ui/icon_close", 1, 1, 64, -16, -16);
        // The fields are filled before the component is attached, because OnCreate skips any
        // button that is still null and it would stay without a listener.
        var p = new PopupUnlockAllLv { _txtAdCounter = text, _btnAds = ads, _btnCloseAll = close, _main = main.Transform };
        go.AddComponent(p);
        return p;
    }
}
#pragma warning restore IDE1006
