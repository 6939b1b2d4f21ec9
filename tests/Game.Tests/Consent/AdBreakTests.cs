/*
 * Checks the timer that opens an ad break notice after 80 s of play and requests an interstitial
 * when the notice closes 2 s later. The constructor builds the popup, the UI manager that refers
 * to it and the ad break manager, with a fake SDK that has an ad ready. RunTo then steps the world
 * and notes when notices open, and the tests compare those times with the ads requested.
 */
using Game.Ads;
using Game.Ads.AdBreak;
using Game.Ads.Services;
using Game.Core;
using Game.Screens;
using Game.Tests.Ads;

namespace Game.Tests.Consent;

/// <summary>Ad breaks on the headless host's fixed 1/60 s clock.</summary>
public class AdBreakTests : AdsWorldTest
{
    readonly FakeMediationSdk _sdk;
    readonly AdsAdapter _ads;
    readonly PopupAdsBreak _popup;
    readonly AdBreakManager _manager;
    readonly List<double> _breakTimes = new();

    public AdBreakTests()
    {
        // The statics outlive a test, so they are cleared before any of the objects below are
        // created.
        AdBreakManager.ResetStatics();
        PopupWinGame.SetAdBreakAllowed = null;
        _sdk = new FakeMediationSdk(World) { InterReady = true };
        World.SetService<IMediationSdk>(_sdk);
        _ads = CreateAds();
        // Puts the adapter on the world's clock, so that capping and break times can be compared
        // in the same seconds.
        _ads.TimeSource = () => (float)World.Clock.Time;
        var go = World.CreateObject("PopupAdsBreak");
        // Switched off before the popup is added, so the notice starts out closed.
        go.SetActive(false);
        _popup = go.AddComponent<PopupAdsBreak>();
        World.CreateObject("UiManager").AddComponent(new UiManager { _popupAdsBreak = _popup });
        _manager = World.CreateObject("AdBreakManager").AddComponent<AdBreakManager>();
        GameManager._currentLevel = 7;
    }

    int AdBreakShows => _sdk.Calls.Count(c => c == "show interstitial game_ad_break");

    /// <summary>
    /// Steps until the scaled clock reaches the given time, so it would not return while TimeScale
    /// is 0; use Host.Step then. A time is noted at the change from closed to open, and wasShown
    /// starts from the current state so that a notice left open by an earlier call is not counted
    /// twice.
    /// </summary>
    void RunTo(double seconds)
    {
        bool wasShown = _popup._isShow;
        while (World.Clock.Time < seconds)
        {
            Host.Step();
            if (_popup._isShow && !wasShown) _breakTimes.Add(World.Clock.Time);
            wasShown = _popup._isShow;
            // Makes an ad ready again on every frame, so that a show never leaves a later break
            // without one.
            _sdk.InterReady = true;
        }
    }

    [Fact]
    public void The_notice_opens_after_the_interval_closes_two_seconds_later_with_an_uncapped_ad_and_the_count_restarts()
    {
        Assert.Equal(80f, _manager._maxTime);
        RunTo(79.9);
        Assert.Empty(_breakTimes);
        RunTo(80.2);
        Assert.Single(_breakTimes);
        Assert.InRange(_breakTimes[0], 80.0, 80.1);
        Assert.Equal(0, AdBreakShows);

        RunTo(_breakTimes[0] + 2.05);
        Assert.False(_popup._isShow);
        Assert.Equal(1, AdBreakShows);

        RunTo(170);
        Assert.Equal(2, _breakTimes.Count);
        Assert.InRange(_breakTimes[1] - _breakTimes[0], 81.9, 82.2);   // 2 s of notice, then 80 s
    }

    [Fact]
    public void A_capped_request_that_is_blocked_still_restarts_the_count()
    {
        RunTo(10);
        _ads.ShowInterstitial(1, AdsWhere.game_level_start, true);      // shown: the capping clock starts at 10 s
        RunTo(25);
        _ads.ShowInterstitial(1, AdsWhere.game_back_home, true);        // blocked by capping (15 s ≤ 20 s)
        Assert.Equal(1, _sdk.Count("show interstitial game_level_start"));
        Assert.Equal(0, _sdk.Count("show interstitial game_back_home"));
        // The blocked request at 25 s moves the break to 25 + 80 = 105 s. Counting from the ad
        // shown at 10 s would have opened it at 90 s.
        RunTo(104.9);
        Assert.Empty(_breakTimes);
        RunTo(105.2);
        Assert.Single(_breakTimes);
    }

    [Fact]
    public void The_count_stands_still_while_breaks_are_not_allowed_and_while_the_game_is_frozen()
    {
        RunTo(50);
        // 50 s are counted when breaks are switched off, and they are kept. From 200 s on the
        // missing 30 s are counted, which puts the notice at 230 s.
        PopupWinGame.SetAdBreakAllowed!(false);      // the victory sequence
        RunTo(200);
        Assert.Empty(_breakTimes);
        PopupWinGame.SetAdBreakAllowed!(true);
        World.Clock.TimeScale = 0f;                  // e.g. the consent form or a full-screen ad
        // 3000 frames of 1/60 s are 50 s, more than the 30 s still missing, so a count that ran on
        // frozen time would open the notice here.
        Host.Step(3000);
        Assert.Empty(_breakTimes);
        World.Clock.TimeScale = 1f;
        RunTo(229.9);
        Assert.Empty(_breakTimes);
        RunTo(230.2);
        Assert.Single(_breakTimes);
    }

    [Fact]
    public void With_the_interstitial_switch_off_the_notice_still_shows_and_closes_but_requests_nothing()
    {
        _ads.inter_on_off = false;
        // 80 s of counting and 2 s of notice, with one second to spare.
        RunTo(83);
        Assert.Single(_breakTimes);
        Assert.False(_popup._isShow);
        Assert.Equal(0, AdBreakShows);
    }

    [Fact]
    public void Hiding_a_notice_that_is_not_open_requests_no_ad()
    {
        // Closing an open notice is what requests the ad, so a stray Hide must not do so.
        _popup.Hide();
        Assert.Equal(0, AdBreakShows);
    }
}
