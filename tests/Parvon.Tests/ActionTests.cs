/*
 * Exercises the SDK's scheduled actions and its coroutine-like sequences. Tests that need the
 * running SDK build an Sdk, run frames with Frames, Settle or Until, and move its clock with
 * Time.Advance, so delays cost no real waiting. The HTTP tests use a TestCollector as the server
 * and call Invoke or MoveNext themselves. Failures are expected on the object's Exception
 * property, with Done still set, and not as a throw into the caller. The sequence tests step
 * MoveNext by hand, except the last one, which hands its routine to PGameObj.
 */
using System.Collections;
using System.Net;

namespace Parvon.Tests;

public class ActionTests
{
    /// <summary>
    /// CanInvoke stays false, so these actions keep waiting and give the queue something to look
    /// through besides the action under test.
    /// </summary>
    private sealed class Never : StartAction
    {
        public override bool CanInvoke() => false;
        public override void Invoke() { }
    }

    [Fact]
    public void Delay_action_runs_on_the_first_look_after_its_delay_among_nine_waiting_actions()
    {
        using var sdk = new Sdk().Started();
        for (var i = 0; i < 9; i++) new Never().Schedule();
        var ran = new UnitAction(() => { });
        var delayed = new DelayAction(ran, TimeSpan.FromSeconds(2));
        delayed.Schedule();

        sdk.Frames(40); // every action looked at several times, but no time has passed
        Assert.False(ran.Done);
        sdk.Time.Advance(TimeSpan.FromSeconds(2));
        var frames = 0;
        sdk.Until(() => { frames++; return ran.Done; }, "delayed action");
        // The limit grows with the queue, since a due action may have to wait while the other
        // waiting ones are looked at. With just the nine Never actions left in the queue it would
        // be 21 frames.
        Assert.True(frames <= PAction.ActionQueue.Count + 12, $"took {frames} frames");
    }

    [Fact]
    public void Repeat_counts_its_period_from_the_end_of_a_run_and_schedule_from_the_start()
    {
        // The body takes 5 seconds and the period is 15. Repeat starts at 0, ends at 5 and starts
        // again at 5 + 15 = 20, then at 25 + 15 = 40. Schedule counts from start to start, which
        // gives 0, 15 and 30.
        Assert.Equal([0L, 20, 40], StartTimes(body => new RepeatAction(body, TimeSpan.FromSeconds(15))));
        Assert.Equal([0L, 15, 30], StartTimes(body => new ScheduleAction(body, TimeSpan.FromSeconds(15))));

        // Runs the action built by the factory in an SDK of its own and returns its first three
        // start times, in seconds since the measurement began.
        static List<long> StartTimes(Func<IPAction, EndAction> make)
        {
            using var sdk = new Sdk().Started();
            var starts = new List<long>();
            var t0 = PTime.CurrentTimeSec();
            var body = new UnitAction(() =>
            {
                // The list is locked here and in the loop below because the body need not run on
                // the thread that polls the count.
                lock (starts) starts.Add(PTime.CurrentTimeSec() - t0);
                sdk.Time.Advance(TimeSpan.FromSeconds(5)); // the run takes five seconds
            });
            var action = make(body);
            action.Schedule();
            while (true)
            {
                lock (starts) if (starts.Count >= 3) break;
                // Frames and Settle come before the clock moves, so a run that is due gets its
                // chance at the current second. Advancing first could record a start later than it
                // was due.
                sdk.Frames(3);
                sdk.Settle();
                // Gives up after 60 seconds of SDK time, so an action that stops firing yields a
                // short list and a failed assertion instead of an endless loop.
                if (PTime.CurrentTimeSec() - t0 > 60) break;
                sdk.Time.Advance(TimeSpan.FromSeconds(1));
            }
            action.Cancel();
            sdk.Settle();
            lock (starts) return starts.Take(3).ToList();
        }
    }

    [Fact]
    public void Http_request_failures_are_stored_and_still_report_done()
    {
        using var collector = new TestCollector();
        var notFound = new HttpRequest(collector.Url + "/nothing-here");
        // Invoke is called directly on the test thread without a started SDK, and the outcome can
        // be read as soon as it returns.
        notFound.Invoke();
        Assert.True(notFound.Done);
        var status = Assert.IsType<HttpStatusException>(notFound.Exception);
        Assert.Equal(HttpStatusCode.NotFound, status.Status);
        Assert.StartsWith("NotFound", status.Message);

        // Nothing answers at this address, so there is no status to compare and only the presence
        // of a stored exception is checked.
        var refused = new HttpRequest(Sdk.ClosedUrl + "/x", HttpMethod.Post, "{}");
        refused.Invoke();
        Assert.True(refused.Done);
        Assert.NotNull(refused.Exception);
    }

    [Theory]
    [InlineData("http://example.com/batch", false)]
    [InlineData("ftp://127.0.0.1/x", false)]
    [InlineData("https://warehouse.example.com/batch", true)]
    [InlineData("http://127.0.0.1:5080/batch", true)]
    [InlineData("http://localhost:5080/batch", true)]
    [InlineData("http://[::1]:5080/batch", true)]
    public void Plain_http_is_allowed_only_to_loopback_hosts(string url, bool allowed)
    {
        Assert.Equal(allowed, ParvonEndpoints.IsAllowed(url, out _));
        if (!allowed)
        {
            // A refused address takes the same route as a network failure: Invoke returns
            // normally, Done is set and the reason is in Exception.
            var request = new HttpRequest(url);
            request.Invoke();
            Assert.True(request.Done);
            Assert.Contains("Refused", request.Exception!.Message);
        }
    }

    /// <summary>
    /// The expected site is named by a short word because the Site fields are assignable statics,
    /// and attribute arguments must be constants. A culture that is neither Persian nor Chinese
    /// falls through to SiteOther.
    /// </summary>
    [Theory]
    [InlineData("fa-IR", "fa")]
    [InlineData("zh-CN", "zh")]
    [InlineData("en-US", "other")]
    public void Reachability_probe_site_follows_the_ui_culture(string culture, string which) =>
        Assert.Equal(which switch { "fa" => NetCheckRequest.SiteFa, "zh" => NetCheckRequest.SiteZh, _ => NetCheckRequest.SiteOther }, NetCheckRequest.SiteFor(culture));

    [Fact]
    public async Task Reachability_check_and_download_report_done_either_way()
    {
        using var collector = new TestCollector();
        // The probe sites are shared static fields, so they are saved here and restored in the
        // finally block. Otherwise later tests would see this collector's address.
        var saved = (NetCheckRequest.SiteFa, NetCheckRequest.SiteZh, NetCheckRequest.SiteOther);
        try
        {
            NetCheckRequest.SiteFa = NetCheckRequest.SiteZh = NetCheckRequest.SiteOther = collector.Url + "/probe";
            var up = new NetCheckRequest(2000);
            up.Invoke();
            Assert.True(up.Done && up.Result);
            NetCheckRequest.SiteFa = NetCheckRequest.SiteZh = NetCheckRequest.SiteOther = Sdk.ClosedUrl;
            var down = new NetCheckRequest(2000);
            down.Invoke();
            // An unreachable site is a valid answer: the check is Done with Result false.
            Assert.True(down.Done);
            Assert.False(down.Result);
        }
        finally { (NetCheckRequest.SiteFa, NetCheckRequest.SiteZh, NetCheckRequest.SiteOther) = saved; }

        // The folder name is a fresh GUID and the test does not create the folder, so the download
        // has to make it before writing the file.
        var target = Path.Combine(Path.GetTempPath(), "parvon-tests", Guid.NewGuid().ToString("N"), "clip.bin");
        var get = new FileGetRequest(collector.Url + "/file", target);
        get.Invoke();
        // Invoke only starts the transfer. Done, Progress and the file length are settled once the
        // Download task has been awaited.
        await get.Download!;
        Assert.True(get.Done);
        Assert.Null(get.Exception);
        Assert.Equal(100, get.Progress);
        Assert.Equal(100_000, new FileInfo(target).Length);
        var missing = new FileGetRequest(collector.Url + "/nothing", target + "2");
        missing.Invoke();
        // Awaiting a failed download must not throw. The error is kept in Exception, and no file
        // may be left at the target path.
        await missing.Download!;
        Assert.True(missing.Done);
        Assert.NotNull(missing.Exception);
        Assert.False(File.Exists(target + "2"));
    }

    [Fact]
    public void Three_actions_queued_from_a_worker_run_on_three_successive_frames()
    {
        using var sdk = new Sdk().Started();
        var frames = new List<int>();
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 3; i++) new MainThreadAction(() => frames.Add(sdk.Host.FrameCount)).Invoke();
        });
        worker.Start();
        worker.Join();
        // The worker has already ended, so an empty list proves that Invoke on a worker queues the
        // action and does not run it there.
        Assert.Empty(frames);
        sdk.Frames(4);
        Assert.Equal(3, frames.Count);
        // Four frames are run for three actions. Consecutive frame numbers show that one queued
        // action runs per frame, in place of all three in the first.
        Assert.Equal([frames[0], frames[0] + 1, frames[0] + 2], frames);
    }

    [Fact]
    public void Main_thread_action_with_result_blocks_a_worker_until_a_frame_runs_it()
    {
        using var sdk = new Sdk().Started();
        var mainId = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the value shows whether the action ran at all.
        int ranOn = -1;
        bool ok = false;
        var worker = new Thread(() => ok = new MainThreadAction<int>(() => ranOn = Environment.CurrentManagedThreadId).TryInvoke(out _));
        worker.Start();
        // A plain Join would deadlock here: the worker waits for a frame, and frames are run by
        // this thread. Until keeps stepping them while it watches the worker.
        sdk.Until(() => !worker.IsAlive, "worker");
        Assert.True(ok);
        Assert.Equal(mainId, ranOn);
    }
}

public class SequenceTests
{
    /// <summary>
    /// Yields the nested routine first, if there is one, and then n tagged values: Values("top", 2)
    /// gives top0 and top1.
    /// </summary>
    private static IEnumerator Values(string tag, int n, IEnumerator? nested = null)
    {
        if (nested != null) yield return nested;
        for (var i = 0; i < n; i++) yield return tag + i;
    }

    /// <summary>
    /// Steps the sequence to its end and keeps the non-null values, since null marks a step without
    /// a value. The guard of 1000 steps ends the loop if the sequence never finishes.
    /// </summary>
    private static List<object?> Drain(Sequence s)
    {
        var seen = new List<object?>();
        for (var guard = 0; guard < 1000 && s.MoveNext(); guard++) if (s.Current != null) seen.Add(s.Current);
        return seen;
    }

    [Fact]
    public void Only_the_top_routines_values_are_exposed_through_three_levels_of_nesting()
    {
        // The mid and low routines run to their end too, but their values must not show up in
        // Current.
        var seq = new SequenceWrap(Values("top", 2, Values("mid", 2, Values("low", 2))));
        Assert.Equal(["top0", "top1"], Drain(seq));
        Assert.True(seq.Done);
        Assert.False(seq.Failed);
    }

    [Fact]
    public void First_exception_is_captured_and_handed_to_the_drop_out_handler_once()
    {
        var dropped = new List<Exception>();
        // Boom yields once before it throws, so the failure comes while the nested routine is
        // already running. It must still surface on the outer sequence.
        static IEnumerator Boom() { yield return null; throw new InvalidOperationException("first"); }
        var seq = new SequenceWrap(Values("t", 3, Boom()), dropped.Add);
        Drain(seq);
        Assert.True(seq.Failed);
        Assert.Equal("first", Assert.Single(dropped).Message);
    }

    /// <summary>
    /// The start line is logged when the routine is first advanced and not on construction, so its
    /// absence from the log proves that a member never ran.
    /// </summary>
    private sealed class Counting(List<string> log, string name, int steps) : Sequence
    {
        protected override IEnumerator Routine()
        {
            log.Add(name + " start");
            for (var i = 0; i < steps; i++) yield return null;
            log.Add(name + " end");
        }
    }

    [Fact]
    public void Cancelling_a_chain_cancels_its_running_member_and_the_next_never_starts()
    {
        var log = new List<string>();
        var first = new Counting(log, "a", 1);
        var second = new Counting(log, "b", 50);
        var third = new Counting(log, "c", 1);
        var chain = new ChainSequence(first, second, third);
        // Six steps are enough to finish the one-step member a and enter b, and far too few to
        // finish b's 50 steps.
        for (var i = 0; i < 6; i++) chain.MoveNext();
        Assert.Contains("b start", log);
        chain.Cancel();
        Assert.False(chain.MoveNext());
        Assert.IsType<SequenceCancelException>(chain.Exception);
        Assert.IsType<SequenceCancelException>(second.Exception);
        Assert.DoesNotContain("c start", log);
        // TryContinue accepts the cancelled chain and clears its failed state.
        Assert.True(chain.TryContinue());
        Assert.False(chain.Failed);
    }

    [Fact]
    public void A_failing_member_of_a_multi_sequence_cancels_the_others()
    {
        var log = new List<string>();
        // With 100 steps this member is still running when the other one throws on its second
        // step, so there is something left to cancel.
        var slow = new Counting(log, "slow", 100);
        static IEnumerator Fail() { yield return null; throw new InvalidOperationException("x"); }
        var failing = new SequenceWrap(Fail());
        var multi = new MultiSequence(slow, failing);
        Drain(multi);
        Assert.True(multi.Failed);
        Assert.IsType<SequenceCancelException>(slow.Exception);
    }

    [Fact]
    public void Http_sequence_yields_the_answer_text_or_fails_with_the_status()
    {
        using var collector = new TestCollector { ConfigAnswer = "{\"configs\":{}}" };
        var ok = new HttpSequence(HttpMethod.Post, collector.Url + ConfigRequest.Path, "{}");
        // The request runs in real time, so the loops sleep between steps. Both loops share this
        // stopwatch and its limit of 10 seconds.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (ok.MoveNext() && sw.ElapsedMilliseconds < 10000) Thread.Sleep(1);
        Assert.False(ok.Failed);
        Assert.Equal("{\"configs\":{}}", ok.TypedCurrent);
        Assert.Equal("{}", collector.ConfigBodies.Single());

        var missing = new HttpSequence(HttpMethod.Get, collector.Url + "/nothing");
        while (missing.MoveNext() && sw.ElapsedMilliseconds < 10000) Thread.Sleep(1);
        Assert.StartsWith("NotFound", Assert.IsType<HttpStatusException>(missing.Exception).Message);
    }

    [Fact]
    public void Wait_for_frame_and_wait_instructions_run_inside_the_sdk_object()
    {
        using var sdk = new Sdk().Started();
        var done = false;
        IEnumerator Body()
        {
            yield return new WaitForFrame(3);
            yield return new PWaitForSeconds(2);
            done = true;
        }
        sdk.Host.Step();
        PGameObj.Instance.StartCoroutine(new SequenceWrap(Body()));
        // Ten frames are more than the three-frame wait needs, so the routine is then held by the
        // two-second wait alone. The clock stands still, and no number of frames can end that
        // wait.
        sdk.Frames(10);
        Assert.False(done);
        sdk.Time.Advance(TimeSpan.FromSeconds(2));
        sdk.Frames(5);
        Assert.True(done);
    }
}
