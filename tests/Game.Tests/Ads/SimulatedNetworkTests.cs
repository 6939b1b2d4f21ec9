/*
 * Runs the ad orchestration against a simulated mediation network on the world's clock, and checks
 * the network's settings parser and the event files as well. Start parses a settings string,
 * registers the network as world system and service, then starts an AdsAdapter. Tests step the
 * host and read the static load statuses, the current show, the network's trace and the recorded
 * events. The second class parses settings without a world and writes events to JSON-lines files
 * in temporary folders.
 */
using System.Text.Json;
using Game.Ads;
using Game.Ads.Services;
using Game.Ads.Standin;
using Game.Ads.VyrMediation;
using Platform.Core;
using static Game.Ads.AdsAdapter;
using Game.Core;

namespace Game.Tests.Ads;

/// <summary>The desktop stand-in network end to end behind the ad orchestration.</summary>
public class SimulatedNetworkTests : AdsWorldTest
{
    SimulatedMediationNetwork _net = null!;
    AdsAdapter _ads = null!;

    /// <summary>
    /// Must run first in a test that uses _net or _ads, because both are null until then. Bad
    /// settings stop the test with the parser's own error text. The network is registered before
    /// the adapter is created and initialised, so the services are in place when it starts.
    /// </summary>
    void Start(string settings)
    {
        Assert.True(AdsSimulationSettings.TryParse(settings, out var s, out var error), error);
        _net = new SimulatedMediationNetwork(World, s);
        World.AddSystem(_net);
        World.SetService<IMediationSdk>(_net);
        World.SetService<IAdNetworkSdk>(new SimulatedAdNetwork(_net));
        _ads = World.CreateObject("ads").AddComponent<AdsAdapter>();  // on the real game clock
        _ads.Init();
        _ads.SetData();
    }

    /// <summary>
    /// Steps the host until the condition holds, for at most the given seconds, and returns whether
    /// it did, so callers assert the result.
    /// </summary>
    bool RunUntil(Func<bool> condition, float seconds = 10f) => Host.RunUntil(condition, seconds);

    [Fact]
    public void An_interstitial_loads_after_the_latency_shows_a_countdown_and_closes_only_after_it()
    {
        Start("latency=1.5,inter=5");
        Assert.True(RunUntil(() => inter_status == ads_status.loading, 1f));
        // With a latency of 1.5 s the status is still loading in the first second. It turns to
        // loaded at about 1.5 s, and the range below leaves half a second for start-up frames.
        Assert.True(RunUntil(() => inter_status == ads_status.loaded, 3f));
        Assert.InRange(World.Clock.UnscaledTime, 1.5, 2.0);
        Assert.True(_ads.AMInitialized);

        _ads.ShowInterstitial(3, AdsWhere.game_level_start, true);
        var show = _net.CurrentShow!;
        Assert.Equal((SimulatedAdKind.Interstitial, "game_level_start"), (show.Kind, show.Placement));
        Assert.Equal(0f, World.Clock.TimeScale);                  // the game stands still behind the ad

        // The countdown must not depend on the scaled clock, which is stopped here. After 2 of 5
        // seconds about 3 remain and Close is refused; another 3.1 s makes 5.1 and Close succeeds.
        Host.RunSeconds(2f);
        Assert.False(show.CanClose);
        Assert.False(_net.Close());
        Assert.InRange(show.Remaining, 2.9f, 3.1f);
        Host.RunSeconds(3.1f);
        Assert.True(_net.Close());
        Assert.Null(_net.CurrentShow);
        Assert.Equal(1f, World.Clock.TimeScale);

        Host.Step();
        // The 3 at the end is the level handed to ShowInterstitial.
        Assert.Equal(new[] { "ad Interstitial game_level_start 3" }, Publisher.Messages);
        // Filtering on the ad unit keeps banner impressions out of the count.
        var impression = Assert.Single(Analytics.Events, e => (string?)e["ad_unit_name"] == "Interstitial");
        Assert.InRange((double)impression["value"]!, 0.007, 0.013);
        Assert.True(RunUntil(() => inter_status == ads_status.loaded, 5f)); // reloaded one second after the close
    }

    [Fact]
    public void A_rewarded_ad_grants_its_reward_only_when_watched_to_the_end()
    {
        Start("latency=0.5,reward=10");
        Assert.True(RunUntil(() => reward_status == ads_status.loaded));
        int rewards = 0, fails = 0;

        _ads.ShowRewardedVideo(() => rewards++, () => fails++, 0, AdsWhere.game_hint);
        Assert.Equal(SimulatedAdKind.Rewarded, _net.CurrentShow!.Kind);
        // Watches 4 of the 10 seconds and then closes. Giving up is neither a reward nor a
        // failure, so both counters stay at zero, and the two extra frames would reveal a late
        // callback.
        Host.RunSeconds(4f);
        Assert.True(_net.CurrentShow.CanClose);                   // the player may give up at any time
        Assert.True(_net.Close());
        Host.Step(2);
        Assert.Equal((0, 0), (rewards, fails));

        Assert.True(RunUntil(() => reward_status == ads_status.loaded));
        _ads.ShowRewardedVideo(() => rewards++, () => fails++, 0, AdsWhere.game_hint);
        // Runs just past the 10 s, so the ad is finished while still open. The reward needs the
        // close as well.
        Host.RunSeconds(10.1f);
        Assert.True(_net.CurrentShow!.Finished);
        Assert.Equal(0, rewards);                                 // granted when the finished ad is closed
        _net.Close();
        Host.Step();
        Assert.Equal((1, 0), (rewards, fails));
        // Two ads were opened but one message is expected: the abandoned show is not reported to
        // the publisher.
        Assert.Equal(new[] { "ad Reward game_hint 0" }, Publisher.Messages);
        // IndexOf gives -1 for a missing entry, hence the check for zero or more. LastIndexOf
        // picks the close of the second show, because the abandoned one was closed before any
        // reward was earned.
        var earned = _net.Trace.IndexOf("event RewardedEarned");
        Assert.True(earned >= 0 && earned < _net.Trace.LastIndexOf("event RewardedClosed"));
    }

    [Fact]
    public void With_no_rewarded_fill_the_loaded_interstitial_stands_in_and_rewards_on_close()
    {
        // Rewarded loads fail while interstitials load at once. With autoclose on, the one-second
        // ad ends without a call to Close, and that close has to bring the reward.
        Start("fail=rewarded,latency=0,autoclose=on,inter=1");
        Assert.True(RunUntil(() => inter_status == ads_status.loaded));
        // A few more frames let the rewarded request get its answer, so the fallback is not chosen
        // merely because loading was still under way.
        Host.Step(5);
        Assert.NotEqual(ads_status.loaded, reward_status);
        int rewards = 0;
        _ads.ShowRewardedVideo(() => rewards++, null, 0, AdsWhere.game_add_time);
        Assert.Equal(SimulatedAdKind.Interstitial, _net.CurrentShow!.Kind);
        Assert.True(RunUntil(() => rewards > 0, 3f));
        // Keeps stepping after the reward to catch a second grant for the same ad.
        Host.Step(120);
        Assert.Equal(1, rewards);
    }

    [Theory]
    [InlineData("fill=0")]
    [InlineData("fail=interstitial+rewarded")]
    public void Without_fill_nothing_loads_and_rewarded_requests_fail_at_once(string settings)
    {
        Start(settings + ",latency=0.2");
        // Eight seconds is far longer than the 0.2 s latency, so the failures have long arrived
        // when the statuses are read.
        Host.RunSeconds(8f);
        Assert.Equal(ads_status.load_failed, inter_status);
        Assert.NotEqual(ads_status.loaded, reward_status);
        int fails = 0;
        _ads.ShowRewardedVideo(() => { }, () => fails++, 0, AdsWhere.game_unlock);
        // No frame is stepped before this check: with nothing to show, the failure action runs
        // inside ShowRewardedVideo itself.
        Assert.Equal(1, fails);
        Assert.Null(_net.CurrentShow);
    }

    [Fact]
    public void A_forced_show_failure_runs_the_failure_action_on_the_next_frame()
    {
        // Loading succeeds here and just the show fails, so the request gets as far as the network
        // and the failure action waits for the next frame. That is why fails is 0 before the step
        // and 1 after it.
        Start("fail=show,latency=0");
        Assert.True(RunUntil(() => reward_status == ads_status.loaded));
        int fails = 0;
        _ads.ShowRewardedVideo(() => { }, () => fails++, 0, AdsWhere.game_hint);
        Assert.Equal(0, fails);
        Host.Step();
        Assert.Equal(1, fails);
        Assert.Null(_net.CurrentShow);
        // A show that failed must not leave the game frozen.
        Assert.Equal(1f, World.Clock.TimeScale);
    }

    [Fact]
    public void The_banner_appears_after_loading_and_follows_show_and_hide()
    {
        Start("latency=0.5");
        // The banner becomes visible from loading alone, with no call to ShowBanner. Hide and show
        // then take effect at once, without a step.
        Assert.True(RunUntil(() => _net.BannerVisible));
        Assert.Contains(Analytics.Events, e => (string?)e["ad_unit_name"] == "Banner");
        _ads.HideBanner();
        Assert.False(_net.BannerVisible);
        _ads.ShowBanner();
        Assert.True(_net.BannerVisible);
    }

    [Fact]
    public void A_failing_banner_never_shows_and_is_loaded_again_every_one_and_a_half_seconds()
    {
        Start("fail=banner,latency=0.1");
        Host.RunSeconds(5f);
        Assert.False(_net.BannerVisible);
        Assert.Equal(ads_status.load_failed, _ads.adapter!.banner_status);
        // One round takes about 1.5 + 0.1 = 1.6 s, so loads fall near 0, 1.6, 3.2 and 4.8 s. The
        // last may slip past the 5 s limit through start-up frames, which is why 3 is accepted
        // too.
        int loads = _net.Trace.Count(t => t == "load banner Smart");
        Assert.InRange(loads, 3, 4);                        // first load, then one every 1.5 s + latency
    }

    [Fact]
    public void A_failed_start_never_loads_anything()
    {
        Start("fail=init,latency=0");
        Host.RunSeconds(3f);
        Assert.False(_ads.AMInitialized);
        // The trace must lack the completion event, which shows that initialisation itself failed
        // and not a later load.
        Assert.DoesNotContain("event SdkInitCompleted", _net.Trace);
        Assert.NotEqual(ads_status.loaded, inter_status);
    }

    [Fact]
    public void Partial_fill_is_repeatable_with_a_seed()
    {
        // Builds a fresh world and network per call, so the two runs have nothing in common but
        // the settings and the seed. The result is the ordered list of interstitial events joined
        // into one string, which makes the runs easy to compare.
        string Run()
        {
            var world = new World();
            Assert.True(AdsSimulationSettings.TryParse("fill=0.5,latency=0,seed=7", out var s, out _));
            var net = new SimulatedMediationNetwork(world, s);
            world.AddSystem(net);
            net.Init("k");
            // One step after Init gives the network time to finish starting before the first load.
            world.Step(0.1f);
            // Each of the 20 rounds requests an ad, takes two steps for the answer to arrive and
            // shows the ad if one is ready. A round without fill simply moves on to the next.
            for (int i = 0; i < 20; i++) { net.LoadInterstitial(); world.Step(0.1f); world.Step(0.1f); if (net.IsInterstitialReady()) { net.ShowInterstitial("p"); } }
            return string.Join(",", net.Trace.Where(t => t.StartsWith("event Interstitial", StringComparison.Ordinal)));
        }
        var a = Run();
        Assert.Equal(a, Run());
        // Both outcomes have to occur, because two runs that always filled, or never did, would be
        // equal as well.
        Assert.Contains("InterstitialReady", a);
        Assert.Contains("InterstitialLoadFailed", a);
    }
}

/// <summary>
/// Works without the ads world fixture: the settings parser needs no world, and the event sinks are
/// given a path or a data folder directly. Temporary folders are deleted in finally, so a failed
/// assertion leaves none behind.
/// </summary>
public class AdsSettingsAndSinkTests
{
    /// <summary>
    /// Empty text keeps the defaults of full fill, 1 s latency and no failures. Spaces around keys
    /// and values are ignored, and "+" joins failures, so "banner+show" sets two flags.
    /// </summary>
    [Theory]
    [InlineData("", 1.0, 1.0f, SimulatedFailures.None)]
    [InlineData("fill=0.5,latency=1.5,fail=rewarded", 0.5, 1.5f, SimulatedFailures.Rewarded)]
    [InlineData(" fill = 0 , fail=banner+show ", 0.0, 1.0f, SimulatedFailures.Banner | SimulatedFailures.Show)]
    [InlineData("fail=all", 1.0, 1.0f, SimulatedFailures.All)]
    public void Ad_settings_parse(string text, double fill, float latency, SimulatedFailures fail)
    {
        Assert.True(AdsSimulationSettings.TryParse(text, out var s, out var error), error);
        Assert.Equal((fill, latency, fail), (s.FillRate, s.LatencySeconds, s.Fail));
    }

    /// <summary>
    /// The message must help to find the mistake: it names the key for a value out of range or an
    /// unknown key, the word itself for an unknown failure, and the expected form when "=" is
    /// missing.
    /// </summary>
    [Theory]
    [InlineData("fill=1.5", "fill")]
    [InlineData("latency=-1", "latency")]
    [InlineData("fail=sometimes", "sometimes")]
    [InlineData("colour=red", "colour")]
    [InlineData("fill", "key=value")]
    [InlineData("autoclose=maybe", "autoclose")]
    public void Bad_ad_settings_name_the_part_at_fault(string text, string named)
    {
        Assert.False(AdsSimulationSettings.TryParse(text, out _, out var error));
        Assert.Contains(named, error);
    }

    [Fact]
    public void Each_event_is_one_json_line_in_the_data_folder_and_kept_in_memory()
    {
        var dir = Directory.CreateTempSubdirectory("ads-sinks");
        try
        {
            var world = new World();
            // Install creates the services and registers them in the world. The data folder given
            // here is where the two event files read below appear.
            var s = AdsStandIns.Install(world, new AdsSimulationSettings(), new DataFolder(dir.FullName));
            s.Analytics.LogEvent("ad_impression", new[] { Parameter.Of("value", 0.5), Parameter.Of("currency", "USD") });
            s.Attribution.SendEvent("af_level_achieved", new Dictionary<string, string> { ["af_level"] = "3", ["af_score"] = "12" });
            s.Attribution.LogAdRevenue("house", MediationNetworkKind.MediationSdk, 0.01, "USD", new Dictionary<string, string> { ["ad_format"] = "x\"y" });
            // Stopping affects what follows: the two events already sent stay on file and in
            // memory, and the third reaches neither.
            s.Attribution.IsStopped = true;
            s.Attribution.SendEvent("af_inters_show", new Dictionary<string, string> { ["placement"] = "game_rate" });

            Assert.Same(s.Mediation, world.GetService<IMediationSdk>());
            var analytics = File.ReadAllLines(Path.Combine(dir.FullName, AnalyticsEventSink.FileName));
            using (var doc = JsonDocument.Parse(Assert.Single(analytics)))
            {
                Assert.Equal("ad_impression", doc.RootElement.GetProperty("name").GetString());
                Assert.Equal(0.5, doc.RootElement.GetProperty("values").GetProperty("value").GetDouble());
            }
            var attribution = File.ReadAllLines(Path.Combine(dir.FullName, AttributionEventSink.FileName));
            Assert.Equal(2, attribution.Length);                    // nothing recorded while stopped
            // The second line is the ad revenue. Its extra value contains a quotation mark, which
            // must be escaped in the file and come back unchanged, inside an object nested under
            // "values".
            using (var doc = JsonDocument.Parse(attribution[1]))
                Assert.Equal("x\"y", doc.RootElement.GetProperty("values").GetProperty("extra").GetProperty("ad_format").GetString());
            Assert.Equal(2, s.Attribution.Events.Count);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_full_event_file_moves_aside_and_a_new_one_starts()
    {
        var dir = Directory.CreateTempSubdirectory("ads-rotate");
        try
        {
            var path = Path.Combine(dir.FullName, "a.jsonl");
            var sink = new AnalyticsEventSink(path) { MaxBytes = 400 };
            // Eight events are more than 400 bytes can hold, so at least one move to "a.jsonl.1"
            // must happen. Without it, reading that file below would throw.
            for (int i = 0; i < 8; i++) sink.LogEvent("e" + i, new[] { Parameter.Of("n", i) });
            var current = File.ReadAllLines(path);
            var previous = File.ReadAllLines(path + ".1");
            Assert.True(new FileInfo(path).Length <= 400);
            // The newest event is the last line of the current file, never of the one moved aside.
            Assert.EndsWith("\"e7\",\"values\":{\"n\":7}}", current[^1]);
            Assert.All(previous.Concat(current), l => JsonDocument.Parse(l).Dispose());   // whole lines only
            // The limit applies to the file; all eight events remain in memory.
            Assert.Equal(8, sink.Events.Count);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// JSON has no number for NaN or the infinities, so these are written as strings. Readers of
    /// the file must expect text in a field that otherwise holds a number.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, "NaN")]
    [InlineData(double.PositiveInfinity, "Infinity")]
    [InlineData(double.NegativeInfinity, "-Infinity")]
    public void A_value_json_cannot_hold_is_written_as_text_and_the_line_is_kept(double value, string written)
    {
        var dir = Directory.CreateTempSubdirectory("ads-nan");
        try
        {
            var path = Path.Combine(dir.FullName, "a.jsonl");
            var sink = new AnalyticsEventSink(path);
            sink.LogEvent("ad_impression", new[] { Parameter.Of("value", value), Parameter.Of("currency", "USD") });
            // A normal event afterwards shows that the sink still works and that ordinary values
            // remain JSON numbers.
            sink.LogEvent("next", new[] { Parameter.Of("value", 0.25) });
            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            using (var doc = JsonDocument.Parse(lines[0]))
                Assert.Equal(written, doc.RootElement.GetProperty("values").GetProperty("value").GetString());
            using (var doc = JsonDocument.Parse(lines[1]))
                Assert.Equal(0.25, doc.RootElement.GetProperty("values").GetProperty("value").GetDouble());
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void An_unwritable_event_file_is_logged_once_and_events_stay_in_memory()
    {
        var log = new MemoryLog();
        // The folder name holds a fresh Guid and the folder is not created, so each write fails.
        // Two events must still give a single log line.
        var sink = new AnalyticsEventSink(Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), "a.jsonl"), log);
        sink.LogEvent("e1", Array.Empty<Parameter>());
        sink.LogEvent("e2", Array.Empty<Parameter>());
        Assert.Equal(2, sink.Events.Count);
        Assert.Single(log.Lines);
    }
}
