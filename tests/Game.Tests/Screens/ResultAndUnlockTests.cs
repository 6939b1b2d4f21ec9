/*
 * Plays the win, lose, level-unlock and photo flows in a headless scene, with ads, analytics and
 * preferences replaced by in-memory fakes. A test builds a ScreenFixture, loads Home, usually
 * opens a level and ends it through its TestLevel, then runs the host for a stated time so that
 * delayed steps can be checked before and after they fall due. Much of the checked state is static
 * (PrefData, GameManager, PhotoCapture.instance), and building a fixture resets the game's statics
 * and installs a new store, so a test should finish with one fixture before it builds the next.
 */
using Game.Core;
using Game.Screens;
using Platform.Core;

namespace Game.Tests.Screens;

public sealed class ResultAndUnlockTests
{
    static void WinNow(ScreenFixture f) => f.Test.WinLevel();

    [Fact]
    public void Win_runs_its_sequence_takes_a_photo_and_shows_home_after_a_delay()
    {
        var f = new ScreenFixture().StartHome();
        f.OpenLevel(1);
        WinNow(f);
        Assert.True(PrefData.GetCompleteGameID(1));
        Assert.False(f.Win.PanelShown);
        f.Host.RunSeconds(1.05f);
        Assert.True(f.Win._iconWin!.GameObject.ActiveSelf);
        // This brings the time since the win to 4.05 s: the panel is up but the home button is
        // still hidden. The 1.55 s further down makes it 5.6 s, by when the button has appeared.
        f.Host.RunSeconds(3f);
        Assert.True(f.Win.PanelShown);
        Assert.NotNull(PhotoCapture.instance!._photoSprite);
        Assert.Same(PhotoCapture.instance._photoSprite, f.Win.photoDisplayArea!.Sprite);
        Assert.False(f.Win._btnBackHome!.GameObject.ActiveSelf);
        // The key bar was not filled in this run, so the win must not open the chest room.
        Assert.False(f.Chest._isShow);
        f.Host.RunSeconds(1.55f);
        Assert.True(f.Win._btnBackHome.GameObject.ActiveSelf);
        Assert.NotNull(PhotoCapture.instance.LastSavedPath);
        Assert.True(File.Exists(PhotoCapture.instance.LastSavedPath));
        Assert.StartsWith(Path.Combine(f.PhotoRoot, "photos"), PhotoCapture.instance.LastSavedPath);

        f.Click(f.Win._btnContinue);
        Assert.Equal((AdsWhere.game_level_continue, false), (f.Ads.Interstitials[^1].Where, f.Ads.Interstitials[^1].Capping));
        Assert.Equal(2, GameManager._currentLevel);
        // GetLockGameID is true while a level is locked, so false means that going on to level 2
        // also opened it.
        Assert.False(PrefData.GetLockGameID(2));
    }

    [Fact]
    public void During_the_victory_sequence_the_in_game_buttons_take_no_taps()
    {
        // One item of each kind is in stock, so a tap that gets through shows up as a count that
        // drops to 0.
        var f = new ScreenFixture(prefs: s => { s.SetInt(PrefData.KeyAmountAddTime, 1); s.SetInt(PrefData.KeyAmountHint, 1); }, views: true).StartHome();
        f.OpenLevel(1);
        // The loading popup would lie on top of the buttons and take the taps, so the test waits
        // until it is gone.
        Assert.True(f.Host.RunUntil(() => !(f.UI._popupLoading?.GameObject.ActiveInHierarchy ?? false), 5f));
        f.TapAt(f.Play._btnAddTime!._btn!);
        Assert.Equal(0, PrefData.amount_add_time); // the tap reaches the button while playing
        // The control tap used up the stock. Without a refill, a blocked tap and a tap on an empty
        // stock would look the same.
        PrefData.amount_add_time = 1;
        WinNow(f);
        f.Host.RunSeconds(0.5f);
        f.TapAt(f.Play._btnAddTime._btn!);
        f.TapAt(f.Play._btnFreeHint!);
        f.TapAt(f.Play._btnHome!);
        Assert.Equal(1, PrefData.amount_add_time);
        Assert.Equal(0, f.Test.HintsShown);
        Assert.Equal(EnumLevelState.Completed, GameManager._levelState);
        f.Host.RunSeconds(4f);
        Assert.True(f.Win.PanelShown);
        Assert.False(f.Home._isShow);
    }

    [Fact]
    public void Winning_with_a_full_key_bar_opens_the_chest_room_with_the_result_panel()
    {
        var f = new ScreenFixture().StartHome();
        f.OpenLevel(1);
        UiCollectKeys.instance!._collectedKeys = 3;
        WinNow(f);
        // 3.9 s and then 4.1 s after the win lie on either side of the moment the result panel and
        // chest room open.
        f.Host.RunSeconds(3.9f);
        Assert.False(f.Chest._isShow);
        f.Host.RunSeconds(0.2f);
        Assert.True(f.Win.PanelShown);
        Assert.True(f.Chest._isShow);
        Assert.Equal(0, UiCollectKeys.instance._collectedKeys);
    }

    [Fact]
    public void Losing_replays_the_same_level_by_itself_without_an_interstitial()
    {
        var f = new ScreenFixture().StartHome();
        f.OpenLevel(1);
        // Opening the level may already have recorded interstitials, so only a change from this
        // count matters.
        int ads = f.Ads.Interstitials.Count;
        f.Test.LoseLevel();
        Assert.True(f.Lose.GameObject.ActiveSelf);
        // The checks at 1.45 s and 1.55 s enclose the automatic restart.
        f.Host.RunSeconds(1.45f);
        Assert.NotEqual(EnumLevelState.Started, GameManager._levelState);
        f.Host.RunSeconds(0.1f);
        Assert.Equal(EnumLevelState.Started, GameManager._levelState);
        Assert.False(f.Lose.GameObject.ActiveSelf);
        Assert.Equal(ads, f.Ads.Interstitials.Count);
        Assert.Equal(1, GameManager._currentLevel);
    }

    [Fact]
    public void Unlock_popup_unlocks_and_plays_the_tapped_level_for_one_ad()
    {
        var f = new ScreenFixture().StartHome();
        // The list counts from 0, so index 2 is the button of level 3.
        var button = f.Home._elementMiniGameBtns[2];
        button.TaskOnClick();
        var popup = (PopupUnlockLv)f.UI._popupUnlockLv!;
        Assert.Equal("(0/3)", popup._txtAdCounter!.Value);
        // An ad that gives no reward must leave the popup open and the level locked. The same
        // click is then repeated with a rewarded ad.
        f.Ads.RewardSucceeds = false;
        f.Click(popup._btnUnlockLv);
        Assert.True(popup._isShow);
        Assert.True(PrefData.GetLockGameID(3));
        f.Ads.RewardSucceeds = true;
        f.Click(popup._btnUnlockLv);
        Assert.False(popup._isShow);
        Assert.False(PrefData.GetLockGameID(3));
        Assert.False(button._isLock);
        Assert.Equal(EnumLevelState.Started, GameManager._levelState);
        Assert.Equal(3, GameManager._currentLevel);
        Assert.Contains(f.Analytics.AfEvents, e => e.Name == "af_achievement_unlocked");
    }

    [Fact]
    public void Ads_counted_on_both_unlock_popups_add_up_to_the_24_hour_unlock()
    {
        var f = new ScreenFixture().StartHome();
        var unlockLv = (PopupUnlockLv)f.UI._popupUnlockLv!;
        var unlockAll = (PopupUnlockAllLv)f.UI._popupUnlockAllLv!;
        f.Home._elementMiniGameBtns[1].TaskOnClick();
        f.Click(unlockLv._btnLockAllLv);
        f.Click(unlockLv._btnLockAllLv);
        Assert.Equal("(2/3)", unlockLv._txtAdCounter!.Value);
        unlockLv.Hide();
        // The unlock-all popup opens for the first time: the two ads already watched still count.
        f.Click(f.Home._btnUnlockAllLv);
        Assert.Contains("(2/3)", unlockAll._txtAdCounter!.Value);
        Assert.Contains("24", unlockAll._txtAdCounter.Value);
        // This is the third ad: two from the single-level popup plus one here reach 3 of 3, which
        // closes the popup and unlocks all levels.
        f.Click(unlockAll._btnAds);
        Assert.False(unlockAll._isShow);
        Assert.True(UnlockLevelManager._isAllUnlocked);
        Assert.Equal(GameText.Get("AllLevelsUnlocked"), PopupNotife.instance!._txtDescCenter);
        Assert.False(f.Home._elementMiniGameBtns[2]._isLock);

        // The counter is static, so the second fixture is built only for the reset in its
        // constructor.
        var next = new ScreenFixture().StartHome(); // a new run counts from 0
        Assert.Equal(0, PopupUnlockAllLv._adCounter);
    }

    /// <summary>
    /// Worked example for 540 x 960 with centreY 0: the side is min(540, 960) = 540, the centre is
    /// at y = 480, so the square starts at 480 - 270 = 210. In landscape the same sum applies to x.
    /// A centre beyond the top would give a negative start, which is clamped to 0.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 2.0f, 0, 0, 540)]      // centre near the top: the square ends at the top edge
    [InlineData(540, 960, 0f, 0, 210, 540)]      // centred
    [InlineData(960, 540, 0f, 210, 0, 540)]      // landscape: the side is the height
    public void Photo_region_is_a_clamped_square_of_the_smaller_side(int w, int h, float centreY, int x, int y, int side)
    {
        var f = new ScreenFixture(width: w, height: h).StartHome();
        // No level has been won yet, so the instance may not be set. The component is then taken
        // from the win popup.
        var photo = PhotoCapture.instance ?? f.Win.GetComponent<PhotoCapture>()!;
        var cam = Platform.Rendering.Camera.Main(f.World)!;
        var centre = f.World.CreateObject("Centre");
        // A point a little above the top of the view.
        float top = cam.OrthographicSize;
        // OrthographicSize is half the height of the view, so a factor of 1 is the top edge and
        // 2.0 lies well outside it.
        centre.Transform.Position = new System.Numerics.Vector3(0, centreY * top, 0);
        photo.centerTransform = centre.Transform;
        Assert.Equal((x, y, side, side), photo.CalculateCaptureRegion(w, h));
        // Without a centre the region is the whole screen, not a square.
        photo.centerTransform = null;
        Assert.Equal((0, 0, w, h), photo.CalculateCaptureRegion(w, h));
    }

    [Fact]
    public void Two_wins_at_the_same_size_reuse_the_photo_buffer()
    {
        var f = new ScreenFixture().StartHome();
        f.OpenLevel(1);
        WinNow(f);
        f.Host.RunSeconds(4.2f);
        var first = PhotoCapture.instance!._screenCapture;
        f.Click(f.Win._btnReplay);
        Assert.True(f.Host.RunUntil(() => GameManager._levelState == EnumLevelState.InProgress, 10f));
        WinNow(f);
        f.Host.RunSeconds(4.2f);
        // Without this check two missing buffers would also count as the same one.
        Assert.NotNull(first);
        Assert.Same(first, PhotoCapture.instance._screenCapture);
    }
}
