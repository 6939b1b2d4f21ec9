/*
 * Checks how level results, sessions, unlocked levels and paid values are turned into publisher,
 * attribution and analytics events. A level's result is judged against two preferences keyed by
 * level: complete_first_N, which marks later results as replays, and recently_status_N, which
 * holds the last result as 1 for a win and 2 for a loss. Play sets the clock and start time,
 * reports a result and leaves the stored state for the next call. Level, clock and client state
 * are static or shared, so tests set what they depend on.
 */
using Game.Core;
using Game.Ads;
using Game.Ads.Publisher;
using Parvon;
using Game.Ads.Services;

namespace Game.Tests.Ads;

public class VyrLoggerTests : AdsWorldTest
{
    const int Level = 7;

    public VyrLoggerTests()
    {
        World.SetService<IMediationSdk>(new FakeMediationSdk(World));
        CreateAds();
        // Pins the level so that the preference keys end in 7; tests that need another level
        // replace this function.
        VyrLogger.CurrentLevel = () => Level;
    }

    /// <summary>
    /// Plays one level attempt. The duration is Now at the report minus timeStartG, so the end time
    /// must be set before LoggerLevel is called.
    /// </summary>
    void Play(float start, float end, LvStatusInGame result)
    {
        Now = start;
        VyrLogger.timeStartG = start;
        Now = end;
        VyrLogger.LoggerLevel(result);
    }

    /// <summary>
    /// Evaluated anew on each use, so it reflects the reports made up to that moment.
    /// </summary>
    IEnumerable<LevelStatus> Statuses => Publisher.Levels.Select(l => l.Status);

    [Fact]
    public void A_first_win_at_42_7_seconds_reports_42_to_attribution_and_a_Pass()
    {
        // 52.7 - 10 = 42.7 s, and the fraction is cut off rather than rounded, giving 42 for both
        // attribution and publisher.
        Play(10f, 52.7f, LvStatusInGame.win);

        var achieved = Assert.Single(Attribution.Events);
        Assert.Equal("af_level_achieved", achieved.Name);
        Assert.Equal(new[] { "af_level", "af_score" }, achieved.Values.Select(v => v.Key));
        Assert.Equal("7", achieved["af_level"]);
        Assert.Equal("42", achieved["af_score"]);
        Assert.Equal(new[] { "level 7 42s Pass normal wave 0" }, Publisher.Messages);
        Assert.Equal(1, Prefs.GetInt("complete_first_7"));
        Assert.Equal(1, Prefs.GetInt("recently_status_7"));
    }

    [Fact]
    public void A_loss_then_a_win_reports_Fail_then_ReplayFail_and_never_the_achievement()
    {
        // The loss is the first result: Fail, and 2 is stored. The win reads that 2, goes out as
        // ReplayFail and stores 1. The last win reads the 1 and goes out as ReplayPass. The
        // achievement belongs to a win on the first result, so neither win here sends it.
        Play(0f, 30f, LvStatusInGame.lose);
        Play(40f, 65f, LvStatusInGame.win);
        Play(70f, 80f, LvStatusInGame.win);

        // The replay status names the previous result: the win after a loss goes out as ReplayFail.
        Assert.Equal(new[] { LevelStatus.Fail, LevelStatus.ReplayFail, LevelStatus.ReplayPass }, Statuses);
        Assert.Equal(new[] { 30, 25, 10 }, Publisher.Levels.Select(l => l.Duration));
        Assert.DoesNotContain(Attribution.Events, e => e.Name == "af_level_achieved");
        Assert.Equal(1, Prefs.GetInt("recently_status_7"));
    }

    [Fact]
    public void Three_losses_report_Fail_ReplayFail_ReplayFail()
    {
        // Each attempt starts 100 s after the one before and lasts 12.9 s, cut to 12.
        for (int i = 0; i < 3; i++) Play(i * 100f, i * 100f + 12.9f, LvStatusInGame.lose);
        Assert.Equal(new[] { LevelStatus.Fail, LevelStatus.ReplayFail, LevelStatus.ReplayFail }, Statuses);
        Assert.All(Publisher.Levels, l => Assert.Equal(12, l.Duration));
        Assert.Equal(2, Prefs.GetInt("recently_status_7"));
    }

    [Fact]
    public void Other_statuses_are_not_reported_and_levels_are_kept_apart()
    {
        // Statuses other than win and lose are ignored completely: they do not use up the first
        // result, so the win that follows on level 7 is still a Pass.
        Play(0f, 5f, LvStatusInGame.start_new_level);
        Play(0f, 5f, LvStatusInGame.replay_after_win);
        Assert.Empty(Publisher.Messages);

        Play(0f, 5f, LvStatusInGame.win);
        // The stored results are kept per level number, so level 8 has its own first win.
        VyrLogger.CurrentLevel = () => 8;
        Play(0f, 5f, LvStatusInGame.win);
        Assert.Equal(new[] { (7, LevelStatus.Pass), (8, LevelStatus.Pass) }, Publisher.Levels.Select(l => (l.Level, l.Status)));
    }

    [Fact]
    public void A_replay_with_no_stored_result_sends_nothing()
    {
        Prefs.SetInt("complete_first_7", 1);   // flag set, but no last result stored
        Play(0f, 5f, LvStatusInGame.win);
        Assert.Empty(Publisher.Messages);
        // The result is stored although nothing was sent, so the next replay has a previous result
        // to name.
        Assert.Equal(1, Prefs.GetInt("recently_status_7"));
    }

    [Fact]
    public void The_game_core_reaches_the_reports_through_its_hub_with_the_game_managers_level()
    {
        VyrLogger.ResetStatics();               // back to the game manager's current level
        GameManager._currentLevel = 5;
        Assert.IsType<AdsAdapter>(AdsHub.Ads);
        // Setting the start time through the hub writes the same static that VyrLogger uses, as
        // checked below. The duration is 9.5 - 1 = 8.5 s, reported as 8.
        AdsHub.Analytics.timeStartG = 1f;
        Now = 9.5f;
        AdsHub.Analytics.LoggerLevel(LvStatusInGame.win);
        Assert.Equal(new[] { "level 5 8s Pass normal wave 0" }, Publisher.Messages);
        Assert.Equal(1f, VyrLogger.timeStartG);
        // The level is static and would otherwise carry over into other tests.
        GameManager._currentLevel = 0;
    }

    [Fact]
    public void A_gameplay_session_goes_to_the_publisher_in_whole_seconds()
    {
        AdsHub.Analytics.PvSessionLog(61, "gameplay", 7);
        Assert.Equal(new[] { "session gameplay 61s 7" }, Publisher.Messages);
    }

    [Fact]
    public void An_unlocked_level_is_reported_to_attribution()
    {
        VyrLogger.LogLevelUnlocked(12);
        var e = Assert.Single(Attribution.Events);
        Assert.Equal("af_achievement_unlocked", e.Name);
        // The level is sent as text, next to a content_id of "1".
        Assert.Equal(new[] { ("content_id", (object?)"1"), ("af_level", "12") }, e.Values.Select(v => (v.Key, v.Value)));
    }

    [Fact]
    public void Paid_values_reach_attribution_even_when_analytics_has_not_started()
    {
        AdsAdapter.AnalyticsClientStarted = () => false;
        // The amount is in millionths: 1234567 becomes 1.234567. Analytics gets nothing while its
        // client has not started, but attribution does.
        VyrLogger.LogPaidValue("testnet", "mrec", 1234567);
        Assert.Empty(Analytics.Events);
        var revenue = Assert.Single(Attribution.Events);
        Assert.Equal("ad_revenue", revenue.Kind);
        // Attribution gets the network name with a capital first letter, while analytics below
        // keeps it as passed in.
        Assert.Equal("Testnet", revenue.Name);
        // The product is taken in float and then widened to double, so the exact comparison has to
        // repeat that arithmetic. The next check compares with the decimal value to six places.
        Assert.Equal((double)(1234567f * 0.000001f), (double)revenue["revenue"]!);
        Assert.Equal(1.234567, (double)revenue["revenue"]!, 6);
        Assert.Equal("AdNetworkSdk", revenue["mediation_network"]);

        AdsAdapter.AnalyticsClientStarted = () => true;
        VyrLogger.LogPaidValue("testnet", "native", 2000);
        var impression = Assert.Single(Analytics.Events);
        Assert.Equal(new[] { "ad_source", "ad_format", "currency", "value" }, impression.Values.Select(v => v.Key));
        Assert.Equal("testnet", impression["ad_source"]);
        Assert.Equal("native", impression["ad_format"]);
    }

    [Fact]
    public void The_analytics_forwarder_sends_only_impression_events_of_a_started_client()
    {
        // The flag in the last argument and the started client are both required. The first call
        // lacks the flag, the second the client, and the third has both and is sent.
        var p = new[] { Parameter.Of("value", 1.0) };
        AdsAdapter.LogFirebase("ad_impression", p, false);
        AdsAdapter.AnalyticsClientStarted = () => false;
        AdsAdapter.LogFirebase("ad_impression", p, true);
        Assert.Empty(Analytics.Events);
        AdsAdapter.AnalyticsClientStarted = () => true;
        AdsAdapter.LogFirebase("ad_impression", p, true);
        Assert.Single(Analytics.Events);
    }

    [Fact]
    public void The_attribution_forwarder_drops_events_while_stopped_and_refuses_duplicate_keys()
    {
        Attribution.IsStopped = true;
        AdsAdapter.LogAF("af_inters_show", new[] { new KeyValuePair<string, string>("placement", "game_rate") });
        Assert.Empty(Attribution.Events);

        Attribution.IsStopped = false;
        // The repeated key "a" makes the event fail as a whole: it is logged, nothing is sent and
        // no exception reaches the caller.
        AdsAdapter.LogAF("dup", new[] { new KeyValuePair<string, string>("a", "1"), new KeyValuePair<string, string>("a", "2") });
        Assert.Empty(Attribution.Events);
        Assert.True(Log.Contains("Attribution event dup failed"));
    }

    [Fact]
    public void A_failing_publisher_is_logged_and_the_result_is_still_stored()
    {
        // Replaces the publisher after the ads were created, which works because the report still
        // reaches the new service. Its exception must not stop the loss from being stored as 2.
        World.SetService<IPublisherLog>(new ThrowingPublisher());
        Play(0f, 3f, LvStatusInGame.lose);
        Assert.True(Log.Contains("Publisher log failed"));
        Assert.Equal(2, Prefs.GetInt("recently_status_7"));
    }

    /// <summary>
    /// Each method throws, so a report of any kind ends in an I/O error.
    /// </summary>
    sealed class ThrowingPublisher : IPublisherLog
    {
        public void LevelLog(int level, int duration, int wave, string difficulty, LevelStatus status) => throw new IOException("disk full");
        public void SendAdLog(AdType type, string adWhere, int currentLevel) => throw new IOException("disk full");
        public void SendSessionLog(string gameMode, TimeSpan sessionTime, int currentLevel) => throw new IOException("disk full");
    }
}
