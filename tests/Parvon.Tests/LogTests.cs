/*
 * Checks what log messages contain and how LogSendService queues, uploads, drops and stores them.
 * The message tests read constructed logs directly or parse the newest queued one. The upload
 * tests run an Sdk against a TestCollector whose mode decides the answer; they queue numbered
 * messages, advance the fake clock by a flush period and compare what is still pending with what
 * was accepted. Queue and data pool are reached through static instances, so a test starts its Sdk
 * before touching them. Settling before and after a flush keeps background work from blurring the
 * counts.
 */
using System.Text.Json;

namespace Parvon.Tests;

public class MessageTests
{
    [Fact]
    public void Ad_message_json_carries_key_markers_integers_for_enums_and_no_type_names()
    {
        using var sdk = new Sdk().Started();
        var json = new PAdLog(AdType.Interstitial, "game_hint").ToJson();
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        // The markers are part of the JSON names, so a reader has to ask for "type$" and not
        // "type".
        Assert.Equal(1, root.GetProperty("type$").GetInt32());
        Assert.Equal("game_hint", root.GetProperty("adWhere$").GetString());
        Assert.True(root.TryGetProperty("accountId$$", out _));
        Assert.True(root.TryGetProperty("appVersion$", out _));
        Assert.Equal(JsonValueKind.Null, root.GetProperty("idFv").ValueKind);
        Assert.Equal("unavailable", root.GetProperty("advertisingId").GetString());
        // A GUID written with hyphens has 32 digits and 4 hyphens.
        Assert.Equal(36, root.GetProperty("uuid").GetString()!.Length);
        // The search text has its dollar sign in front, so the marked name "type$" does not trip
        // it.
        Assert.DoesNotContain("$type", json);
        Assert.False(root.TryGetProperty("Event", out _));
        Assert.Equal(1, root.GetProperty("typeCount").GetInt32());
        Assert.Equal(1, root.GetProperty("adCount").GetInt32());
    }

    /// <summary>
    /// Reads the newest queued message by default, so it must be called right after the log call it
    /// checks. The clone does not depend on the parsed document.
    /// </summary>
    private static JsonElement Sent(int index = -1)
    {
        var pending = LogSendService.Instance.Pending;
        var w = index < 0 ? pending[^1] : pending[index];
        return JsonDocument.Parse(w.data).RootElement.Clone();
    }

    [Fact]
    public void Level_results_turn_into_replays_once_passed_and_count_plays_and_fails()
    {
        using var sdk = new Sdk().Started();
        var log = DWHLog.Log;
        log.LevelLog(7, 30, 0, "normal", LevelStatus.Pass);
        var first = Sent();
        // First pass of level 7: status 1, no fails, one play. The pass also leaves a key in the
        // data pool made from level and difficulty.
        Assert.Equal((1, 0, 1), (first.GetProperty("status$").GetInt32(), first.GetProperty("failCount").GetInt32(), first.GetProperty("playCount").GetInt32()));
        Assert.True(PDataPool.Instance.HasKey("HasPassedLevel_7_Difficulty_normal"));
        Assert.Equal(7, first.GetProperty("level").GetInt32());

        log.LevelLog(7, 30, 0, "normal", LevelStatus.Pass);
        var second = Sent();
        // With that key present the same call now gives status 2, a replay, and the play count
        // goes from 1 to 2.
        Assert.Equal((2, 2), (second.GetProperty("status$").GetInt32(), second.GetProperty("playCount").GetInt32()));

        log.LevelLog(8, 10, 0, "normal", LevelStatus.Fail);
        log.LevelLog(8, 10, 0, "normal", LevelStatus.Fail);
        var fail = Sent();
        // Only the second failure is read; its count of 2 shows that the first was remembered. A
        // failure must not leave the passed key, or the first real pass would count as a replay.
        Assert.Equal((0, 2), (fail.GetProperty("status$").GetInt32(), fail.GetProperty("failCount").GetInt32()));
        Assert.False(PDataPool.Instance.HasKey("HasPassedLevel_8_Difficulty_normal"));
    }

    [Fact]
    public void Api_ids_count_per_message_class_from_zero()
    {
        using var sdk = new Sdk().Started();
        // Constructing a message takes the next id, even if it is never sent. The resource log
        // starts at 0 again although two property logs came before it.
        Assert.Equal(0, new PPropertyLog("a", "b", 0).apiId);
        Assert.Equal(1, new PPropertyLog("a", "b", 0).apiId);
        Assert.Equal(0, new PResourceLog(FlowType.Sink, "coin", "gold", "x", -5).apiId);
        // A negative amount is raised to 0: -5 gives 0.
        Assert.Equal(0, new PResourceLog(FlowType.Sink, "coin", "gold", "x", -5).amount);
    }

    [Fact]
    public void Purchase_without_currency_counts_as_usd_and_updates_the_totals()
    {
        using var sdk = new Sdk().Started();
        var p = new PInAppLog("gems", 1.5m, "", "shop", "t1", "tok");
        // The price becomes text with two decimals, 1.5 to "1.50", while the running total stays a
        // decimal. As the first purchase of a fresh Sdk it makes the count 1 and the total 1.5.
        Assert.Equal(("USD", "1.50", 1, 1.5m), (p.isoCurrencyCode, p.price, p.inAppCount, p.inAppLtv));
        Assert.Contains("considering it as USD", sdk.Host.AllLogs);
    }

    [Fact]
    public void Session_time_accumulates_per_game_mode_and_action_logs_chain()
    {
        using var sdk = new Sdk().Started();
        Assert.Equal(30, new PSessionLog("arcade", TimeSpan.FromSeconds(30), 1).modeTotalTime);
        // The mode's total is kept between logs: 30 s and then 15 s give 45.
        Assert.Equal(45, new PSessionLog("arcade", TimeSpan.FromSeconds(15), 1).modeTotalTime);
        // The clock moves before the first action, so that action reports the 4 s since the start.
        sdk.Time.Advance(TimeSpan.FromSeconds(4));
        var a = new PActionLog("Home");
        var b = new PActionLog("Play");
        Assert.Equal(("GameStart", "Home", 4), (a.aFrom, a.aTo, a.aTime));
        // The constructor alone moves the chain on: the target of the first action is the source
        // of the second, with nothing sent in between.
        Assert.Equal(("Home", "Play"), (b.aFrom, b.aTo));
        Assert.Equal(a.sessionUid, b.sessionUid);
    }

    [Fact]
    public void Funnel_steps_out_of_order_or_repeated_are_reported()
    {
        using var sdk = new Sdk().Started();
        // The checks run in the constructor, so the objects can be dropped. Step 2 straight after
        // step 0 skips 1 and is reported as out of order; step 0 again is reported as already
        // joined.
        new PFunnelLog("tutorial", "open", 0);
        new PFunnelLog("tutorial", "skip", 2);
        new PFunnelLog("tutorial", "open", 0);
        var logs = sdk.Host.AllLogs;
        Assert.Contains("Funnel tutorial not created in order", logs);
        Assert.Contains("already joined the funnel tutorial of the priority 0", logs);
    }
}

public class UploadTests
{
    /// <summary>
    /// The tag ends up in pName$ and the running number in pValue$, so a test can tell which group
    /// a message belongs to and which one it is.
    /// </summary>
    private static void Fill(int n, string tag = "m")
    {
        for (var i = 0; i < n; i++) new PPropertyLog(tag, i.ToString(), 0).Send();
    }

    /// <summary>
    /// Null for messages without a pName$ member, which is how the tests filter out those the SDK
    /// queues itself.
    /// </summary>
    internal static string? Name(JsonElement m) => m.TryGetProperty("pName$", out var n) ? n.GetString() : null;

    private static JsonElement[] PendingMessages() =>
        LogSendService.Instance.Pending.Select(w => JsonDocument.Parse(w.data).RootElement.Clone()).Where(m => Name(m) != null).ToArray();

    private static string[] PendingValues() => PendingMessages().Select(m => m.GetProperty("pValue$").GetString()!).ToArray();

    /// <summary>The next flush, driven by the fake clock, has ended.</summary>
    private static void NextFlush(Sdk sdk, TestCollector c)
    {
        // The count is taken before the clock moves, so a request from an earlier flush cannot
        // satisfy the wait. The last Settle lets the answer be handled before the caller looks at
        // the queue. This needs a collector that answers.
        var before = c.BatchRequests;
        sdk.Settle();
        sdk.Time.Advance(LogSendService.FlushPeriod);
        sdk.Until(() => c.BatchRequests > before, "batch request");
        sdk.Settle();
    }

    [Fact]
    public void One_hundred_fifty_messages_offline_leave_the_newest_101()
    {
        using var sdk = new Sdk().Started();
        sdk.Frames(30); // the first-run retention message is queued first
        sdk.Settle();
        Fill(150);
        sdk.Time.Advance(LogSendService.FlushPeriod);
        sdk.Frames(20);
        sdk.Settle();
        var values = PendingValues();
        // Of the values 0 to 149 the last 101 remain, and 150 - 101 = 49 is the oldest. Both
        // counts being 101 shows that the retention message, queued first, was dropped too.
        Assert.Equal(101, LogSendService.Instance.Count);
        Assert.Equal(101, values.Length);
        Assert.Equal("49", values[0]);
        Assert.Equal("149", values[^1]);
    }

    [Theory]
    [InlineData(CollectorMode.ServerError)]
    [InlineData(CollectorMode.Malformed)]
    [InlineData(CollectorMode.Empty)]
    [InlineData(CollectorMode.Hang)]
    public void Failed_uploads_keep_the_batch_queued(CollectorMode mode)
    {
        using var collector = new TestCollector { BatchMode = mode };
        using var sdk = new Sdk(collector.Endpoints).Started();
        sdk.Settle();
        Fill(4);
        if (mode == CollectorMode.Hang)
        {
            sdk.Time.Advance(LogSendService.FlushPeriod);
            // The clock may jump only once the request is under way; a time-out that began after
            // the jump would not have expired.
            sdk.Until(() => collector.InFlight == 1, "hanging request");
            sdk.Time.Advance(LogWrapper.UploadTimeout + TimeSpan.FromSeconds(1)); // the upload's time-out passes on the SDK clock
            sdk.Settle();
        }
        else NextFlush(sdk, collector);
        Assert.Equal(4, PendingMessages().Length);

        // The same four messages go out with the next flush. Exactly four accepted means the
        // failed attempt neither lost nor doubled them.
        collector.BatchMode = CollectorMode.Ok;
        NextFlush(sdk, collector);
        Assert.Empty(PendingMessages());
        Assert.Equal(4, collector.Accepted.Count(m => Name(m) == "m"));
    }

    [Fact]
    public void Messages_queued_during_a_flush_stay_queued_and_exactly_the_sent_ones_are_removed()
    {
        using var collector = new TestCollector { BatchMode = CollectorMode.Gate };
        using var sdk = new Sdk(collector.Endpoints).Started();
        sdk.Settle();
        Fill(3, "old");
        sdk.Time.Advance(LogSendService.FlushPeriod);
        sdk.Until(() => collector.InFlight == 1, "flush in progress");
        Fill(3, "new");
        // Until here the collector holds its answer, so the three new messages join the queue
        // while the three old ones are still being sent.
        collector.Gate.Set();
        sdk.Settle();
        var left = PendingMessages().Select(m => Name(m)!).ToArray();
        Assert.Equal(["new", "new", "new"], left);
    }

    [Fact]
    public void The_queue_limit_dropping_messages_during_a_flush_never_deletes_unsent_ones()
    {
        using var collector = new TestCollector { BatchMode = CollectorMode.Gate };
        using var sdk = new Sdk(collector.Endpoints).Started();
        sdk.Settle();
        Fill(101, "old");
        sdk.Time.Advance(LogSendService.FlushPeriod);
        sdk.Until(() => collector.InFlight == 1, "flush in progress");
        Fill(50, "new"); // the limit drops fifty of the messages being sent
        collector.Gate.Set();
        sdk.Settle();
        // At the answer the queue holds old 50 to 100 and new 0 to 49, while the batch held old 0
        // to 100. Removing the sent messages themselves leaves the fifty new ones; removing 101
        // from the front would delete those as well.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => i.ToString()), PendingValues());
    }

    [Fact]
    public void A_stop_and_continue_during_a_flush_neither_loses_nor_resends()
    {
        using var collector = new TestCollector { BatchMode = CollectorMode.Gate };
        using var sdk = new Sdk(collector.Endpoints).Started();
        sdk.Settle();
        Fill(5, "old");
        sdk.Time.Advance(LogSendService.FlushPeriod);
        sdk.Until(() => collector.InFlight == 1, "flush in progress");
        sdk.Host.Stop();     // the queue moves to storage while its batch is in flight
        Fill(2, "during");
        sdk.Host.Continue(); // and comes back as fresh copies
        collector.Gate.Set();
        sdk.Settle();
        // The gate answers the first batch; this second flush carries what is left, and would also
        // show any old message that was wrongly kept.
        collector.BatchMode = CollectorMode.Ok;
        NextFlush(sdk, collector);
        // Holds uuids, despite the variable's name; a message sent twice would appear twice.
        var names = collector.AcceptedUuids;
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Equal(7, collector.Accepted.Count(m => Name(m) is "old" or "during"));
        Assert.Empty(PendingMessages());
    }

    [Fact]
    public void Queued_messages_survive_background_and_kill_and_are_sent_after_restart()
    {
        using var collector = new TestCollector();
        using var sdk = new Sdk(collector.Endpoints).Started();
        // With the collector refusing uploads, the five messages cannot leave before the restart,
        // so their arrival proves they came from storage.
        collector.BatchMode = CollectorMode.ServerError;
        sdk.Settle();
        Fill(5, "bg");
        sdk.Host.Stop();
        sdk.Restart(); // killed in the background: nothing else ran
        collector.BatchMode = CollectorMode.Ok;
        sdk.Started();
        sdk.Until(() => collector.Accepted.Count(m => Name(m) == "bg") == 5, "stored messages sent");
    }

    [Fact]
    public void A_collector_slower_than_the_flush_period_never_sees_two_flushes_at_once()
    {
        using var collector = new TestCollector { BatchMode = CollectorMode.Gate };
        using var sdk = new Sdk(collector.Endpoints).Started();
        sdk.Settle();
        Fill(3);
        sdk.Time.Advance(LogSendService.FlushPeriod);
        sdk.Until(() => collector.InFlight == 1, "first flush");
        for (var i = 0; i < 3; i++) // 45 s pass on the SDK clock while the collector sits on the batch
        {
            sdk.Time.Advance(LogSendService.FlushPeriod);
            // Frames are run after each jump so that a second flush, if one were allowed, would
            // have the chance to start.
            sdk.Frames(30);
        }
        Assert.Equal(1, collector.BatchRequests);
        collector.Gate.Set();
        sdk.Settle();
        Fill(2);
        NextFlush(sdk, collector);
        // Overlap is measured on both sides: requests open at the collector and flushes running in
        // the service.
        Assert.Equal(1, collector.MaxInFlight);
        Assert.Equal(1, LogSendService.Instance.MaxFlushesInFlight);
    }

    [Fact]
    public void Eight_threads_sending_get_unique_api_ids_and_lose_nothing()
    {
        using var collector = new TestCollector();
        using var sdk = new Sdk(collector.Endpoints).Started();
        sdk.Settle();
        // Releases the eight threads together, so that they compete for the id counter and the
        // queue.
        using var gate = new Barrier(8);
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            gate.SignalAndWait();
            // 8 threads with 12 messages make 96, which stays below the queue limit of 101, so a
            // missing message cannot be blamed on the limit.
            for (var i = 0; i < 12; i++) new PPropertyLog("t" + t, i.ToString(), 0).Send();
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        NextFlush(sdk, collector);
        var ours = collector.Accepted.Where(m => Name(m)?.StartsWith('t') == true).ToList();
        Assert.Equal(96, ours.Count);
        // Sorted, the ids must be exactly 0 to 95: a gap or a duplicate would mean that two
        // threads got the same number.
        Assert.Equal(Enumerable.Range(0, 96), ours.Select(m => m.GetProperty("apiId").GetInt32()).Order());
    }

    [Fact]
    public void Per_message_errors_are_logged_by_event_and_uuid_only()
    {
        using var collector = new TestCollector();
        using var sdk = new Sdk(collector.Endpoints).Started();
        sdk.Settle();
        var log = new PPropertyLog("x", "y", 0);
        var envelope = new DataWrapper(log).ToJson();
        // The answer returns the complete envelope, device data included, as the rejected row. The
        // checks below make sure that only event and uuid are taken from it into the log.
        collector.BatchAnswer = JsonSerializer.Serialize(new { successCount = 0, failCount = 1, errors = new[] { new { exception = "bad row", data = envelope } } });
        log.Send();
        NextFlush(sdk, collector);
        var line = sdk.Host.Logs.Select(l => l.Text).Single(t => t.Contains("has been sent failed"));
        Assert.Contains(log.uuid, line);
        Assert.Contains("p_sdk_property_data", line);
        Assert.DoesNotContain(log.deviceId, line);
        Assert.DoesNotContain("advertisingId", line);
        // A message the collector rejects by itself leaves the queue; it is not kept for another
        // try as a failed batch is.
        Assert.Empty(PendingMessages());
    }

    [Fact]
    public void A_failed_single_upload_joins_the_queue_or_the_stored_queue_when_stopped()
    {
        using var collector = new TestCollector { SingleMode = CollectorMode.ServerError, BatchMode = CollectorMode.ServerError };
        using var sdk = new Sdk(collector.Endpoints).Started();
        sdk.Settle();
        var running = LogSendService.SendSingle(new DataWrapper(new PPropertyLog("single", "1", 0)));
        // The failed message is put into the queue on the upload thread, so the test waits for
        // that thread to end before it looks.
        running!.Join();
        Assert.Single(PendingMessages());
        sdk.Host.Stop(); // the session and "GameStop" messages go out on their own threads, and fail
        // Three bodies are the single message from above plus the session and action messages of
        // the stop.
        sdk.Until(() => collector.SingleBodies.Count >= 3, "single uploads");
        static bool Kept(string? text) => text != null && text.Contains("p_sdk_session_data") && text.Contains("p_sdk_action_data") && text.Contains("single");
        sdk.Until(() => Kept(PDataPool.Instance.GetRaw(LogSendService.RequestQueueKey)), "kept messages");
        // The pool in memory is checked first and then its file. A read that collides with a save
        // gives null, which counts as not kept yet and is tried again.
        sdk.Until(() => Kept(TryRead(PDataPool.Instance.FilePath)), "kept messages on disk");
        static string? TryRead(string path) { try { return File.ReadAllText(path); } catch (IOException) { return null; } }
    }

    [Fact]
    public void Quitting_stores_the_session_and_game_stop_messages_and_the_next_run_sends_them()
    {
        using var collector = new TestCollector();
        using var sdk = new Sdk(collector.Endpoints).Started();
        sdk.Settle();
        sdk.Host.Quitting();
        // the process ends right after: nothing may be left to an upload thread it would cut off
        var onDisk = File.ReadAllText(PDataPool.Instance.FilePath);
        Assert.Contains("p_sdk_session_data", onDisk);
        Assert.Contains("GameStop", onDisk);
        sdk.Restart();
        sdk.Started();
        static bool Is(JsonElement m, string member, string value) => m.TryGetProperty(member, out var v) && v.GetString() == value;
        sdk.Until(() => collector.Accepted.Any(m => Is(m, "gameMode$", "USER_TOTAL_TIME")) && collector.Accepted.Any(m => Is(m, "aTo$", "GameStop")),
            "messages of the quit sent with the next run");
        // No single upload was tried, neither at the quit nor in the next run: the messages
        // travelled through the stored queue and a batch.
        Assert.Empty(collector.SingleBodies);
    }

    [Fact]
    public void Single_upload_posts_the_envelope_and_accepts_only_the_exact_answer()
    {
        using var collector = new TestCollector();
        using var sdk = new Sdk(collector.Endpoints).Started();
        new DataWrapper(new PPropertyLog("one", "1", 0)).Send();
        // The body can be read at once because Send on the wrapper returns after the upload.
        using var doc = JsonDocument.Parse(collector.SingleBodies.Last());
        Assert.Equal("p_sdk_property_data", doc.RootElement.GetProperty("event").GetString());
        Assert.EndsWith("/event-log-v2", doc.RootElement.GetProperty("URL").GetString());
        // Even a plain "ok" is refused, so an unexpected page or proxy answer is not taken for a
        // delivery.
        Assert.Throws<ParvonException>(() => new DataWrapper(new PPropertyLog("one", "1", 0)).ValidateResponse("ok"));
    }
}
