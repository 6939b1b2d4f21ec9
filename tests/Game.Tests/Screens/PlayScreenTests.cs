/*
 * Plays through the in-game screen: countdown, hint and add-time stocks, the pause on a hint, the
 * time-up offer and the way home. Each test opens a level through a ScreenFixture, clicks real
 * buttons and moves time with the host, then reads the level, the popups and the stored stocks. A
 * stocked button spends one unit; an empty one plays a rewarded ad whose outcome is chosen with
 * RewardSucceeds. Stocks and level state are static and outlive a hidden screen, so the screen has
 * to read them again when it is shown.
 */
using System.Numerics;
using Game.Core;
using Game.Screens;
using Platform.Core;

namespace Game.Tests.Screens;

public sealed class PlayScreenTests
{
    [Fact]
    public void In_game_screen_shows_level_task_and_countdown_and_the_free_hint_on_level_one()
    {
        var f = new ScreenFixture().StartHome();
        f.OpenLevel(1);
        Assert.Equal("Level 1", f.Play._txtLevel!.Value);
        Assert.Equal("Time: 180", f.Play._txtTime!.Value);
        Assert.True(f.Play.FreeHintShown);
        Assert.False(f.Play._btnAdsHint!.GameObject.ActiveSelf);
        // Slightly over two seconds, so that exactly two ticks have passed whatever the frame
        // rounding: 180 - 2 = 178.
        f.Host.RunSeconds(2.05f);
        Assert.Equal("Time: 178", f.Play._txtTime.Value);

        f.Play.UpdateWeightText("12", true);
        Assert.Equal("Weight: 12", f.Play._txtWeight!.Value);
        f.Play.Hide();
        Assert.False(f.Play.WeightShown);
    }

    [Fact]
    public void Hint_stock_is_spent_then_the_button_falls_back_to_a_rewarded_ad()
    {
        var f = new ScreenFixture(prefs: s => s.SetInt(PrefData.KeyAmountHint, 1)).StartHome();
        // Level 2 must be unlocked before it can be opened. It is used because level 1 shows the
        // free hint in place of this button.
        PrefData.SetLockGameID(2, false);
        f.OpenLevel(2);
        var hint = f.Play._btnAdsHint!.GetComponent<UiBtnSupport>()!;
        Assert.True(hint._objAmount!.ActiveSelf);
        f.Click(f.Play._btnAdsHint);
        Assert.Equal(1, f.Test.HintsShown);
        Assert.Equal(0, PrefData.amount_hint);
        Assert.True(hint._objAds!.ActiveSelf);

        // A failed ad must give no hint and leave the stock at 0 instead of taking it below; the
        // player sees a notice.
        f.Ads.RewardSucceeds = false;
        f.Click(f.Play._btnAdsHint);
        Assert.Equal(1, f.Test.HintsShown);
        Assert.Equal(0, PrefData.amount_hint);
        Assert.True(PopupNotife.instance!.CenterVisible);
        Assert.Equal(Consts.adsFail, PopupNotife.instance._txtDescCenter);

        // A watched ad shows the hint directly and does not pass through the stock, which stays at
        // 0.
        f.Ads.RewardSucceeds = true;
        f.Click(f.Play._btnAdsHint);
        Assert.Equal(2, f.Test.HintsShown);
        Assert.Equal(0, PrefData.amount_hint);
    }

    [Fact]
    public void Add_time_stock_flies_sixty_seconds_in_and_an_empty_stock_plays_an_ad()
    {
        var f = new ScreenFixture(prefs: s => s.SetInt(PrefData.KeyAmountAddTime, 1)).StartHome();
        f.OpenLevel(1);
        var level = f.Test;
        int before = level.currentTime;
        f.Click(f.Play._btnAddTime!._btn);
        Assert.Equal(0, PrefData.amount_add_time);
        f.Host.RunSeconds(LevelBase.FlyInSeconds + 0.05f);
        // The countdown goes on while the bonus flies in, so up to 3 of the 60 seconds may be gone
        // by the time it is read.
        Assert.InRange(level.currentTime, before + 60 - 3, before + 60);

        int t2 = level.currentTime;
        // The stock is now 0, so this tap earns its 60 seconds from an ad.
        f.Click(f.Play._btnAddTime._btn);
        Assert.Equal(0, PrefData.amount_add_time);
        f.Host.RunSeconds(LevelBase.FlyInSeconds + 0.05f);
        Assert.InRange(level.currentTime, t2 + 60 - 3, t2 + 60);
    }

    [Fact]
    public void Stock_changed_while_the_screen_is_hidden_is_not_lost_on_the_next_tap()
    {
        var f = new ScreenFixture(prefs: s => s.SetInt(PrefData.KeyAmountHint, 2)).StartHome();
        PrefData.SetLockGameID(2, false);
        f.OpenLevel(2);
        var hint = f.Play._btnAdsHint!.GetComponent<UiBtnSupport>()!;
        Assert.Equal(2, hint._amount);
        f.GM.ExitLevel();
        f.Host.Step(2);
        PrefData.amount_hint = 5; // the daily prize while the in-game screen is hidden
        f.OpenLevel(2);
        Assert.Equal("5", hint._txtAmount!.Value);
        f.Click(f.Play._btnAdsHint);
        // The button keeps its own copy of the amount, which was 2 before the screen was hidden.
        // The tap must count down from the refreshed 5 to 4; from the old copy it would store 1.
        Assert.Equal(4, PrefData.amount_hint);
    }

    [Fact]
    public void Add_time_hand_shows_once_when_stock_first_arrives()
    {
        var f = new ScreenFixture().StartHome();
        f.OpenLevel(1);
        var add = f.Play._btnAddTime!;
        // Assigning the stock is enough to update the button: the hand appears and the tutorial is
        // stored as seen.
        PrefData.amount_add_time = 1;
        Assert.True(add._hand!.ActiveSelf);
        Assert.Equal(1, PrefData.Store.GetInt(PrefData.KeyTutorialAddTime));
        // The hand is hidden by the test so that the next change of stock can prove it does not
        // return.
        add._hand.SetActive(false);
        PrefData.amount_add_time = 2;
        Assert.False(add._hand.ActiveSelf);
    }

    [Fact]
    public void Hint_screen_pauses_and_resumes_and_time_up_offers_thirty_seconds_or_a_replay()
    {
        var f = new ScreenFixture(catalogueSize: 3).StartHome();
        // Cut to three seconds before the level opens, as the level takes its time from this
        // entry; the time-up offer then comes quickly.
        f.Catalogue.so_dataLevelList[0]._so_timePlay = 3;
        f.OpenLevel(1);
        var hint = (PopupHint)f.UI._popupHint!;
        hint.Show("Look under the rug");
        Assert.Equal(EnumLevelState.Pause, GameManager._levelState);
        Assert.Equal("Look under the rug", hint._txtDescribes!.Value);
        f.Click(hint._btnOk);
        Assert.Equal(EnumLevelState.InProgress, GameManager._levelState);

        Assert.True(f.Host.RunUntil(() => f.UI._popupAdditionalTime!._isShow, 10f));
        var offer = (PopupAdditionalTime)f.UI._popupAdditionalTime!;
        Assert.Contains("30", offer._txtContent!.Value);
        f.Ads.RewardSucceeds = false;
        f.Click(offer._btnAdditionalTime);
        // After a failed ad the offer stays open, so the player can try again or replay.
        Assert.True(offer._isShow);
        f.Ads.RewardSucceeds = true;
        f.Click(offer._btnAdditionalTime);
        Assert.False(offer._isShow);
        Assert.Equal(EnumLevelState.InProgress, GameManager._levelState);
        // Exactly 30, since the time had run out and no further tick has passed.
        Assert.Equal(30, f.Test.currentTime);

        // Leaves one second to bring the offer up again, this time to take the replay.
        f.Test.currentTime = 1;
        Assert.True(f.Host.RunUntil(() => offer._isShow, 5f));
        f.Click(offer._btnReplay);
        Assert.Equal(AdsWhere.game_level_replay, f.Ads.Interstitials[^1].Where);
        Assert.True(f.Ads.Interstitials[^1].Capping);
        Assert.True(f.Host.RunUntil(() => GameManager._levelState == EnumLevelState.InProgress, 10f));
    }

    [Fact]
    public void Home_button_leaves_with_a_capped_interstitial()
    {
        var f = new ScreenFixture().StartHome();
        bool rated = false;
        // The static hook is replaced with a flag before leaving, so the test can see that going
        // home triggers the rating check without showing a prompt.
        PopupGamePlay.CheckRate = () => rated = true;
        f.OpenLevel(1);
        f.Click(f.Play._btnHome);
        Assert.Equal((AdsWhere.game_back_home, true), (f.Ads.Interstitials[^1].Where, f.Ads.Interstitials[^1].Capping));
        Assert.Equal(EnumLevelState.Selected, GameManager._levelState);
        Assert.True(f.Home._isShow);
        Assert.True(rated);
    }
}
