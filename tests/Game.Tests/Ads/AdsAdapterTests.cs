/*
 * Checks the ad orchestration and its mediation adapter against a hand-driven SDK, so each
 * readiness flag, SDK event and clock value is chosen by the test. A typical test calls CreateAds,
 * sets a flag such as InterReady, makes a request, fires the SDK's answer and reads the recorded
 * calls, attribution events and publisher messages. Two clocks are in play: capping reads Now,
 * which moves only when a test assigns it, while reload delays run on the world clock and need the
 * host to step. Ad states live both on the adapter and in statics of AdsAdapter, which the base
 * class resets.
 */
using Game.Ads;
using Game.Ads.Services;
using Game.Ads.VyrMediation;
using static Game.Ads.AdsAdapter;
using Game.Core;

namespace Game.Tests.Ads;

public class AdsAdapterTests : AdsWorldTest
{
    readonly FakeMediationSdk _sdk;

    /// <summary>
    /// Registered before any test calls CreateAds, because Init already talks to the SDK.
    /// </summary>
    public AdsAdapterTests()
    {
        _sdk = new FakeMediationSdk(World);
        World.SetService<IMediationSdk>(_sdk);
    }

    /// <summary>
    /// Matches on the prefix, so a show counts whatever its placement. The fake records the call
    /// before it may throw, so this counts attempts.
    /// </summary>
    int InterShows => _sdk.Calls.Count(c => c.StartsWith("show interstitial", StringComparison.Ordinal));

    /// <summary>
    /// The default interval is 20 seconds and the gap must be strictly greater: a second request at
    /// 120 is refused, one at 120.01 is shown.
    /// </summary>
    [Theory]
    [InlineData(20.0f, false)]
    [InlineData(20.01f, true)]
    [InlineData(19.99f, false)]
    [InlineData(45f, true)]
    public void Capping_blocks_a_gap_up_to_and_including_the_interval(float gap, bool shown)
    {
        var ads = CreateAds();
        Now = 100f;
        _sdk.InterReady = true;
        ads.ShowInterstitial(3, AdsWhere.game_level_start, true);
        Assert.Equal(1, InterShows);

        // The fake clears the flag on each show. Without setting it again the second request could
        // fail for want of an ad, and the test would say nothing about capping.
        _sdk.InterReady = true;
        Now = 100f + gap;
        ads.ShowInterstitial(3, AdsWhere.game_level_start, true);
        Assert.Equal(shown ? 2 : 1, InterShows);
    }

    /// <summary>
    /// The request comes at time 0. A last-show time that merely started at 0 would give a gap of 0
    /// and be blocked by the 20-second rule.
    /// </summary>
    [Fact]
    public void The_first_capped_request_of_a_run_is_never_blocked()
    {
        var ads = CreateAds();
        _sdk.InterReady = true;
        Now = 0f;
        ads.ShowInterstitial(0, AdsWhere.game_loading, true);
        Assert.Equal(1, InterShows);
    }

    [Fact]
    public void A_capped_refusal_restarts_the_ad_break_timer_and_a_switch_refusal_does_not()
    {
        var ads = CreateAds();
        Now = 50f;
        ads.ShowInterstitial(1, AdsWhere.game_level_start, true);   // reaches the adapter (nothing ready)
        Assert.Equal(1, AdBreak.Restarts);
        Assert.Equal(50f, ads.last_time_show_inter);

        // The gap is 10 seconds, within the 20, so the request is refused, yet the ad-break timer
        // still restarts.
        Now = 60f;
        ads.ShowInterstitial(1, AdsWhere.game_back_home, true);      // capped
        Assert.Equal(2, AdBreak.Restarts);
        Assert.Equal(50f, ads.last_time_show_inter);              // the capped request does not move the clock

        ads.inter_on_off = false;
        // The gap of 150 seconds and the uncapped call rule out capping as the cause, so only the
        // switch can refuse here, and it does so before either timer is touched.
        Now = 200f;
        ads.ShowInterstitial(1, AdsWhere.game_level_start, false);   // refused by the switch
        Assert.Equal(2, AdBreak.Restarts);
        Assert.Equal(50f, ads.last_time_show_inter);
        // Three requests leave one event, because only the first got past both the switch and the
        // capping check.
        Assert.Single(AttributionNames, n => n == "af_inters_show");
    }

    [Fact]
    public void A_request_with_no_ad_ready_shows_nothing_but_restarts_the_capping_clock()
    {
        var ads = CreateAds();
        Now = 30f;
        ads.ShowInterstitial(2, AdsWhere.game_level_start, true);
        Assert.Equal(0, InterShows);
        // The request is reported even though nothing could be shown; af_inters_displayed is
        // absent because no ad came up.
        Assert.Equal(new[] { "af_inters_show" }, AttributionNames);

        _sdk.InterReady = true;
        Now = 40f;
        ads.ShowInterstitial(2, AdsWhere.game_level_start, true);
        Assert.Equal(0, InterShows);                               // blocked by the clock the first request restarted
    }

    [Fact]
    public void Uncapped_requests_ignore_the_clock_but_restart_it()
    {
        var ads = CreateAds();
        _sdk.InterReady = true;
        Now = 10f;
        ads.ShowInterstitial(5, AdsWhere.game_level_continue, false);
        _sdk.InterReady = true;
        // Only one second after the last show, which a capped request would not survive. This show
        // moves the clock to 11, so the capped request at 12 sees a gap of 1 and is refused.
        Now = 11f;
        ads.ShowInterstitial(5, AdsWhere.game_level_continue, false);
        Assert.Equal(2, InterShows);

        _sdk.InterReady = true;
        Now = 12f;
        ads.ShowInterstitial(6, AdsWhere.game_level_start, true);     // right after the win screen: capped
        Assert.Equal(2, InterShows);
    }

    /// <summary>
    /// Init has run and an ad is ready, so the switches alone stop these requests. The ad-break
    /// count of 0 shows that the refusal comes before the capping step.
    /// </summary>
    [Fact]
    public void Before_SetData_the_switches_are_off_and_requests_do_nothing()
    {
        var ads = CreateAds(setData: false);
        _sdk.InterReady = true;
        ads.ShowInterstitial(0, AdsWhere.game_loading, true);
        ads.ShowBanner();
        Assert.Equal(0, InterShows);
        Assert.Equal(0, _sdk.Count("display banner"));
        Assert.Equal(0, AdBreak.Restarts);
    }

    /// <summary>
    /// The first asserts run on an empty store and so show the defaults: both switches on and 20
    /// seconds. SetData is then called again to bring the new stored values into the fields.
    /// </summary>
    [Fact]
    public void SetData_copies_the_stored_switches_or_their_defaults()
    {
        var ads = CreateAds();
        Assert.True(ads.inter_on_off);
        Assert.True(ads.banner_on_off);
        Assert.Equal(20, ads.inter_capping);

        Prefs.SetInt("inter_ad_on_off", 0);
        Prefs.SetInt("banner_ad_on_off", 2);   // anything but 1 reads as off
        Prefs.SetInt("inter_ad_capping_time", 45);
        ads.SetData();
        Assert.False(ads.inter_on_off);
        Assert.False(ads.banner_on_off);
        Assert.Equal(45, ads.inter_capping);
    }

    [Fact]
    public void A_closed_interstitial_is_reported_to_the_publisher_with_its_placement_and_level()
    {
        var ads = CreateAds();
        _sdk.InterReady = true;
        ads.ShowInterstitial(4, AdsWhere.game_level_start, true);
        Assert.Equal(new[] { "af_inters_show", "af_inters_displayed" }, AttributionNames);
        Assert.Equal(ads_status.showing, AdsAdapter.inter_status);
        // The publisher hears of an interstitial when it closes, not when it is shown, so nothing
        // has been sent yet.
        Assert.Empty(Publisher.Messages);

        _sdk.FireInterstitialClosed();
        Assert.Equal(new[] { "ad Interstitial game_level_start 4" }, Publisher.Messages);
        Assert.Equal("game_level_start", Attribution.Events[0]["placement"]);
    }

    [Fact]
    public void Rewarded_failure_calls_onFail_synchronously_and_restarts_the_capping_clock()
    {
        // Neither a rewarded ad nor an interstitial that could stand in for it is ready, which
        // leaves failure as the only outcome.
        var ads = CreateAds();
        int failed = 0, completed = 0;
        Now = 70f;
        ads.ShowRewardedVideo(() => completed++, () => failed++, 0, AdsWhere.game_hint);
        Assert.Equal(1, failed);                                   // inside the request, no frame needed
        Assert.Equal(0, completed);
        Assert.Equal(70f, ads.last_time_show_inter);
        Assert.Equal(0, AdBreak.Restarts);                         // rewarded requests leave the ad-break timer alone
        Assert.Equal(new[] { "af_rewarded_show" }, AttributionNames);

        _sdk.InterReady = true;
        Now = 85f;
        ads.ShowInterstitial(1, AdsWhere.game_level_start, true);
        Assert.Equal(0, InterShows);                               // blocked until 70 + 20
        // The gap from the failed request at 70 is 20.5 seconds, so this one passes. Had the
        // refused request at 85 moved the clock, the gap would be 5.5 and it would be blocked.
        Now = 90.5f;
        ads.ShowInterstitial(1, AdsWhere.game_level_start, true);
        Assert.Equal(1, InterShows);
    }

    [Fact]
    public void An_earned_reward_runs_the_callers_action_then_the_publisher_report()
    {
        var ads = CreateAds();
        var order = new List<string>();
        _sdk.RewardReady = true;
        // The action writes down how many publisher messages exist at the moment it runs. An entry
        // of 0 proves that the reward came before the report.
        ads.ShowRewardedVideo(() => order.Add("reward (" + Publisher.Messages.Count + " sent)"), () => order.Add("fail"), 9, AdsWhere.game_get_key);
        Assert.Equal(new[] { "af_rewarded_show", "af_rewarded_displayed" }, AttributionNames);
        Assert.Equal(ads_status.showing, AdsAdapter.reward_status);

        _sdk.FireRewardedEarned();
        _sdk.FireRewardedEarned();                                  // actions are cleared after the first
        Assert.Equal(new[] { "reward (0 sent)" }, order);
        Assert.Equal(new[] { "ad Reward game_get_key 9" }, Publisher.Messages);
    }

    /// <summary>
    /// Both actions raise the same counter, so a single 0 shows that neither the reward nor the
    /// failure ran.
    /// </summary>
    [Fact]
    public void Closing_a_rewarded_ad_early_runs_neither_action()
    {
        var ads = CreateAds();
        int calls = 0;
        _sdk.RewardReady = true;
        ads.ShowRewardedVideo(() => calls++, () => calls++, 0, AdsWhere.game_add_time);
        _sdk.FireRewardedClosed();
        Assert.Equal(0, calls);
        Assert.Empty(Publisher.Messages);
    }

    /// <summary>
    /// With no rewarded ad ready, the interstitial is shown under the rewarded placement and its
    /// close counts as the reward. The second close and the late earned event must find the actions
    /// already cleared. The publisher gets one message, of type Reward and not Interstitial.
    /// </summary>
    [Fact]
    public void The_stand_by_interstitial_grants_the_reward_once_when_it_closes()
    {
        var ads = CreateAds();
        int completed = 0, failed = 0;
        _sdk.InterReady = true;
        ads.ShowRewardedVideo(() => completed++, () => failed++, 0, AdsWhere.game_hint);

        Assert.Equal(new[] { "show interstitial game_hint" }, _sdk.Calls.Where(c => c.StartsWith("show", StringComparison.Ordinal)));
        Assert.Equal(new[] { "af_rewarded_show", "af_inters_show", "af_inters_displayed" }, AttributionNames);
        Assert.Equal(0, completed);

        _sdk.FireInterstitialClosed();
        _sdk.FireInterstitialClosed();
        _sdk.FireRewardedEarned();
        Assert.Equal(1, completed);
        Assert.Equal(0, failed);
        Assert.Equal(new[] { "ad Reward game_hint 0" }, Publisher.Messages);
    }

    [Fact]
    public void Without_the_stand_by_a_missing_rewarded_ad_fails_at_once()
    {
        // Builds the adapter directly to pass false to Setup, since the one that Init creates has
        // the stand-by turned on. An interstitial is ready, so its absence from the calls is down
        // to that setting.
        var adapter = World.CreateObject("adapter").AddComponent<VyrMediation_IS_Adapter>();
        adapter.Setup(false);
        int failed = 0;
        _sdk.InterReady = true;
        adapter.ShowRewardedAd(AdsWhere.game_hint, "0", () => { }, () => failed++);
        Assert.Equal(1, failed);
        Assert.Equal(0, InterShows);
    }

    /// <summary>
    /// The SDK reports an interstitial failure here, but the show stood in for a rewarded ad, so
    /// the failure has to reach the rewarded caller's onFail.
    /// </summary>
    [Fact]
    public void A_failed_stand_by_show_runs_the_rewarded_failure()
    {
        var ads = CreateAds();
        int completed = 0, failed = 0;
        _sdk.InterReady = true;
        ads.ShowRewardedVideo(() => completed++, () => failed++, 0, AdsWhere.game_unlock);
        _sdk.FireInterstitialShowFailed();
        Assert.Equal((0, 1), (completed, failed));
    }

    /// <summary>
    /// The two flags choose which show call throws. The events fired afterwards check that the
    /// exception path cleared the actions: a leftover one would make the result (1, 1) in place of
    /// (0, 1).
    /// </summary>
    [Theory]
    [InlineData(true, false)]   // rewarded ad
    [InlineData(false, true)]   // stand-by interstitial
    public void A_rewarded_show_that_throws_runs_the_failure_once_and_is_not_counted_as_displayed(bool rewardReady, bool interReady)
    {
        var ads = CreateAds();
        int completed = 0, failed = 0;
        _sdk.RewardReady = rewardReady;
        _sdk.InterReady = interReady;
        _sdk.ThrowOnShow = true;
        ads.ShowRewardedVideo(() => completed++, () => failed++, 0, AdsWhere.game_hint);
        _sdk.FireRewardedEarned();
        _sdk.FireInterstitialClosed();
        Assert.Equal((0, 1), (completed, failed));
        Assert.DoesNotContain(AttributionNames, n => n.EndsWith("_displayed", StringComparison.Ordinal));
        Assert.True(Log.Contains("show broke"));
    }

    /// <summary>
    /// Each failure in a row doubles the wait: 2, 4, 8, 16, 32, 64. The seventh would double to 128
    /// but is held at 64. The 1-second step appears only when the failure count is 0, as in the
    /// reload after a close.
    /// </summary>
    [Fact]
    public void Interstitial_reloads_back_off_1_2_4_to_64_seconds()
    {
        var ads = CreateAds();
        var adapter = (VyrMediation_IS_Adapter)ads.adapter!;
        _sdk.FireInitCompleted();                                   // first load at once
        Assert.Single(_sdk.InterstitialLoadTimes);

        var delays = new List<double>();
        for (int i = 0; i < 7; i++)
        {
            int before = _sdk.InterstitialLoadTimes.Count;
            _sdk.FireInterstitialLoadFailed();
            Assert.Equal(ads_status.load_failed, AdsAdapter.inter_status);
            // The limit of 70 seconds has to stay above the longest delay of 64, or the last
            // rounds would time out.
            Assert.True(Host.RunUntil(() => _sdk.InterstitialLoadTimes.Count > before, 70f));
            // The failure is fired right after the previous load with no frame between, so the
            // distance between the two load times is the delay itself. Rounding later removes the
            // part added by the frame length.
            delays.Add(_sdk.InterstitialLoadTimes[^1] - _sdk.InterstitialLoadTimes[^2]);
            Assert.Equal(ads_status.loading, AdsAdapter.inter_status);
        }
        Assert.Equal(new double[] { 2, 4, 8, 16, 32, 64, 64 }, delays.Select(d => Math.Round(d)));

        // A success resets the count: after the next close the reload comes one second later.
        _sdk.FireInterstitialReady();
        Assert.Equal(0, adapter.interstitialRetryAttempt);
        _sdk.FireInterstitialClosed();
        int n = _sdk.InterstitialLoadTimes.Count;
        // Measured from the close, because the last recorded load happened before the ad became
        // ready and is no reference for this delay.
        double closedAt = World.Clock.Time;
        Assert.True(Host.RunUntil(() => _sdk.InterstitialLoadTimes.Count > n, 5f));
        Assert.Equal(1.0, Math.Round(_sdk.InterstitialLoadTimes[^1] - closedAt, 1));
    }

    /// <summary>Each SDK event or request, the kind it moves and the state it leaves; interstitial and rewarded states are mirrored into the orchestration.</summary>
    [Theory]
    [InlineData("interstitial ready", "inter", ads_status.loaded)]
    [InlineData("interstitial load failed", "inter", ads_status.load_failed)]
    [InlineData("interstitial shown", "inter", ads_status.showing)]
    [InlineData("interstitial load", "inter", ads_status.loading)]
    [InlineData("rewarded available", "reward", ads_status.loaded)]
    [InlineData("rewarded unavailable", "reward", ads_status.loading)]
    [InlineData("rewarded shown", "reward", ads_status.showing)]
    [InlineData("banner loaded", "banner", ads_status.loaded)]
    [InlineData("banner load failed", "banner", ads_status.load_failed)]
    [InlineData("banner presented", "banner", ads_status.showing)]
    [InlineData("banner dismissed", "banner", ads_status.hide)]
    public void Sdk_events_move_the_ad_states(string happening, string kind, ads_status expected)
    {
        var ads = CreateAds();
        var adapter = (VyrMediation_IS_Adapter)ads.adapter!;
        // Everything starts at not_ready, which no row expects, so a change is visible and an
        // untouched state can be told apart. The bare names on the next line are the static
        // mirrors in AdsAdapter, brought in by the static using.
        adapter.inter_status = adapter.reward_status = adapter.banner_status = ads_status.not_ready;
        inter_status = reward_status = ads_status.not_ready;
        switch (happening)
        {
            case "interstitial ready": _sdk.FireInterstitialReady(); break;
            case "interstitial load failed": _sdk.FireInterstitialLoadFailed(); break;
            // The two show cases need their flag set first. They also pass null for both actions,
            // which the adapter must accept.
            case "interstitial shown": _sdk.InterReady = true; adapter.ShowInterstitial(AdsWhere.game_rate, "0", null, null); break;
            case "interstitial load": adapter.LoadInterstitialButtonClicked(); break;
            case "rewarded available": _sdk.FireRewardedAvailable(); break;
            case "rewarded unavailable": _sdk.FireRewardedUnavailable(); break;
            case "rewarded shown": _sdk.RewardReady = true; adapter.ShowRewardedAd(AdsWhere.game_hint, "0", null, null); break;
            case "banner loaded": _sdk.FireBannerLoaded(); break;
            case "banner load failed": _sdk.FireBannerLoadFailed(); break;
            case "banner presented": _sdk.FireBannerScreenPresented(); break;
            case "banner dismissed": _sdk.FireBannerScreenDismissed(); break;
        }
        // The cast makes the second value nullable so the banner arm can return null. Banner state
        // has no static mirror, and the null skips that comparison below.
        var (own, mirrored) = kind switch
        {
            "inter" => (adapter.inter_status, (ads_status?)inter_status),
            "reward" => (adapter.reward_status, reward_status),
            _ => (adapter.banner_status, null),
        };
        Assert.Equal(expected, own);
        if (mirrored != null) Assert.Equal(expected, mirrored);
        // Only the named kind moves.
        if (kind != "inter") Assert.Equal(ads_status.not_ready, adapter.inter_status);
        if (kind != "reward") Assert.Equal(ads_status.not_ready, adapter.reward_status);
        if (kind != "banner") Assert.Equal(ads_status.not_ready, adapter.banner_status);
    }

    [Fact]
    public void A_failed_banner_load_retries_after_one_and_a_half_seconds()
    {
        var ads = CreateAds();
        _sdk.FireInitCompleted();
        Assert.Equal(1, _sdk.Count("load banner Smart"));
        _sdk.FireBannerLoadFailed();
        Assert.Equal(ads_status.load_failed, ads.adapter!.banner_status);
        // Brackets the 1.5-second delay: at 1.4 seconds no second load may have happened, and at
        // 1.6 it must have.
        Host.RunSeconds(1.4f);
        Assert.Equal(1, _sdk.Count("load banner Smart"));
        Host.RunSeconds(0.2f);
        Assert.Equal(2, _sdk.Count("load banner Smart"));
    }

    /// <summary>
    /// The version before the first ~ must be 1 or 2, and 2878 must be a whole entry of the
    /// dot-separated list that follows it. In "2~1.2878.3~dv.4" the list is 1, 2878, 3, so it
    /// passes; in "2~28781~dv.2878" the match stands behind the second ~ and does not count. A null
    /// result means SetConsent is not called, which is different from refusing.
    /// </summary>
    [Theory]
    [InlineData("2~1.2878.3~dv.4", true)]
    [InlineData("2~1.35", false)]
    [InlineData("2~", false)]
    [InlineData("1~2878", true)]
    [InlineData("2~12878.3", false)]         // a different provider whose id merely contains 2878
    [InlineData("2~28781~dv.2878", false)]
    [InlineData("3~1.2878", null)]
    [InlineData("2", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Consent_is_read_from_the_additional_consent_string(string? stored, bool? passed)
    {
        if (stored != null) Prefs.SetString("IABTCF_AddtlConsent", stored);
        CreateAds();
        Assert.Equal(passed, _sdk.Consent);
        // Consent has to reach the SDK before init. IndexOf gives -1 for a missing call, which
        // would pass this comparison, but the equality check above already proves that the call
        // was made.
        if (passed != null)
            Assert.True(_sdk.Calls.IndexOf("consent " + passed) < _sdk.Calls.FindIndex(c => c.StartsWith("init", StringComparison.Ordinal)));
    }

    [Fact]
    public void Init_sets_up_the_sdk_then_starts_app_open_and_mrec_once_the_network_is_up()
    {
        var network = new FakeAdNetwork();
        // Registered before CreateAds so that Init finds it. The fake holds the callback until
        // Finish, which lets the test look at the time before the network is up.
        World.SetService<IAdNetworkSdk>(network);
        var ads = CreateAds();
        Assert.Equal("adapter", ads.adapter!.GameObject.Name);
        Assert.Same(ads.GameObject, ads.adapter.Transform.Parent!.GameObject);
        Assert.True(ads.adapter.isInterBackupForReward);
        Assert.Equal("meta is_child_directed=false", _sdk.Calls[0]);
        Assert.Contains("init " + AdsSettings.DefaultMediationAppKey, _sdk.Calls);

        var log = new List<string>();
        Host.Step(3);
        AdFormatHooks.AppOpen = new FakeFormat("app open", log);
        Host.Step(3);
        Assert.Empty(log);                                         // waits for the ad network first

        network.Finish();
        Assert.True(ads.AMInitialized);
        Host.Step();
        Assert.Equal(new[] { "app open init" }, log);
        // The hook is filled in after start-up and still picked up on the next frame, so the
        // adapter keeps looking for formats. The five further steps check that each format is
        // initialised only once.
        AdFormatHooks.Mrec = new FakeFormat("mrec", log);
        Host.Step();
        Assert.Equal(new[] { "app open init", "mrec init" }, log);
        Host.Step(5);
        Assert.Equal(2, log.Count);
    }

    /// <summary>
    /// The banner count stays at 1 after the switch goes off, while the hide call still gets
    /// through. A banner already on screen can therefore be removed whatever the switch says.
    /// </summary>
    [Fact]
    public void The_banner_shows_only_with_its_switch_on_and_no_mrec_showing()
    {
        var ads = CreateAds();
        var mrec = new FakeFormat("mrec", new List<string>()) { showingMRec = true };
        AdFormatHooks.Mrec = mrec;
        ads.ShowBanner();
        Assert.Equal(0, _sdk.Count("display banner"));
        mrec.showingMRec = false;
        ads.ShowBanner();
        Assert.Equal(1, _sdk.Count("display banner"));
        ads.banner_on_off = false;
        ads.ShowBanner();
        ads.HideBanner();                                           // hiding has no switch
        Assert.Equal((1, 1), (_sdk.Count("display banner"), _sdk.Count("hide banner")));
    }

    [Fact]
    public void A_second_instance_destroys_itself()
    {
        var first = CreateAds(init: false, setData: false);
        var second = World.CreateObject("ads2").AddComponent<AdsAdapter>();
        // The second component is checked after a frame. Its whole game object goes, not just the
        // component, and Instance keeps pointing at the first.
        Host.Step();
        Assert.Same(first, AdsAdapter.Instance);
        Assert.True(second.GameObject.IsDestroyed);
    }

    /// <summary>
    /// SetData has run, so the switches are on and the missing Init is what stops the requests. The
    /// rewarded caller still gets its onFail, so it is not left waiting.
    /// </summary>
    [Fact]
    public void Requests_before_Init_are_ignored_and_a_rewarded_one_fails()
    {
        var ads = CreateAds(init: false);
        int failed = 0;
        ads.ShowInterstitial(0, AdsWhere.game_loading, true);
        ads.ShowRewardedVideo(() => { }, () => failed++, 0, AdsWhere.game_hint);
        Assert.Equal(1, failed);
        Assert.Empty(AttributionNames);
    }

    [Fact]
    public void A_throwing_caller_action_is_logged_and_the_ad_flow_goes_on()
    {
        var ads = CreateAds();
        _sdk.RewardReady = true;
        ads.ShowRewardedVideo(() => throw new InvalidOperationException("boom"), null, 0, AdsWhere.game_hint);
        _sdk.FireRewardedEarned();
        Assert.True(Log.Contains("boom"));
        // The exception does not escape from the SDK event, and the stored action is cleared even
        // though it threw, so it cannot run again.
        Assert.Null(ads.adapter!.onVideoComplete);
    }
}
