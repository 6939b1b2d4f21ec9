/*
 * Tests tweens and sequences by stepping a headless host at 60 frames a second and comparing
 * transforms at known times, so 30 steps stand for half a second. Most tests use linear easing,
 * which lets the expected value be worked out by hand from elapsed time over duration. Further
 * tests cover the easing curves themselves, the life of tween handles, time scaling and memory
 * use. New supplies a fresh host and one object, so tests share no state.
 */
using System.Numerics;
using Platform.Core;
using Platform.Tweens;

namespace Platform.Tests.Core;

public class TweenTests
{
    /// <summary>
    /// For values reached through several added frame times, where exact float equality would be
    /// too strict.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    static (HeadlessHost host, Transform t) New()
    {
        var host = new HeadlessHost();
        var t = host.World.CreateObject("T").Transform;
        return (host, t);
    }

    [Theory]
    [InlineData(Ease.Linear)] [InlineData(Ease.InSine)] [InlineData(Ease.OutSine)] [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InQuad)] [InlineData(Ease.OutQuad)] [InlineData(Ease.InOutQuad)] [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)] [InlineData(Ease.InOutCubic)] [InlineData(Ease.InQuart)] [InlineData(Ease.OutQuart)]
    [InlineData(Ease.InOutQuart)] [InlineData(Ease.InQuint)] [InlineData(Ease.OutQuint)] [InlineData(Ease.InOutQuint)]
    [InlineData(Ease.InExpo)] [InlineData(Ease.OutExpo)] [InlineData(Ease.InOutExpo)] [InlineData(Ease.InCirc)]
    [InlineData(Ease.OutCirc)] [InlineData(Ease.InOutCirc)] [InlineData(Ease.InElastic)] [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutElastic)] [InlineData(Ease.InBack)] [InlineData(Ease.OutBack)] [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InBounce)] [InlineData(Ease.OutBounce)] [InlineData(Ease.InOutBounce)]
    public void Every_easing_starts_at_zero_ends_at_one_and_is_continuous(Ease ease)
    {
        // The end values must hold to four decimals, and the points 1e-5 inside the range to two,
        // so a curve that is right only exactly at 0 and 1 fails.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        Assert.Equal(0f, Easing.Evaluate(ease, 1e-5f), 2);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f - 1e-5f), 2);
        // Compares points 0.001 apart at steps of 0.01. The limit of 0.08 allows slopes up to
        // about 80, enough for steep curves, while a larger break at a sampled point is caught.
        for (float x = 0; x < 1f; x += 0.01f)
            Assert.True(MathF.Abs(Easing.Evaluate(ease, x + 0.001f) - Easing.Evaluate(ease, x)) < 0.08f, $"{ease} jumps at {x}");
    }

    [Fact]
    public void Easings_have_their_known_midpoints()
    {
        // 0.5 squared is 0.25, and the mirrored cubic gives 1 - 0.5 * 0.5 * 0.5 = 0.875.
        Assert.Equal(0.25f, Easing.Evaluate(Ease.InQuad, 0.5f), 5);
        Assert.Equal(0.875f, Easing.Evaluate(Ease.OutCubic, 0.5f), 5);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutQuad, 0.5f), 5);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);   // overshoots
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
    }

    [Fact]
    public void A_move_reaches_its_end_exactly_after_its_duration_and_fires_complete_once()
    {
        var (host, t) = New();
        int completes = 0;
        var tw = t.DoMove(new Vector3(6, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completes++);
        host.Step(30);
        Assert.Equal(3f, t.Position.X, 3);
        host.Step(30);
        // Compared without tolerance: the last frame must write the end value itself, not a sum of
        // frame steps that comes close to it.
        Assert.Equal(new Vector3(6, 0, 0), t.Position);
        Assert.Equal(1, completes);
        Assert.False(tw.IsActive()); // auto-killed, handle inert
        // Killing with completion would normally fire the callback, so the count staying at 1
        // shows that the finished handle does nothing.
        tw.Kill(complete: true);
        host.Step(10);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Delay_relative_and_from_values()
    {
        var (host, t) = New();
        t.LocalPosition = new Vector3(1, 1, 0);
        // Relative means that 2 is added to the start, so x goes from 1 to 3. The first 30 steps
        // are used up by the delay and must leave x at 1; the next 30 play the move.
        t.DoLocalMoveX(2f, 0.5f).SetRelative().SetDelay(0.5f).SetEase(Ease.Linear);
        host.Step(30);
        Assert.Equal(1f, t.LocalPosition.X, 4);
        host.Step(30);
        Assert.Equal(new Vector3(3, 1, 0), t.LocalPosition);
        var w = host.World;
        float alpha = 1f;
        // The getter returns 1, which is also the target, so without From there would be nothing
        // to see. From writes 0.2 through the setter at once, before any frame runs.
        w.Tweens().To(() => alpha, a => alpha = a, 1f, 1f).From(0.2f);
        Assert.Equal(0.2f, alpha); // applied at once
        host.Step(60);
        Assert.Equal(1f, alpha);
    }

    [Fact]
    public void Yoyo_goes_forth_and_back_and_endless_loops_keep_going()
    {
        var (host, t) = New();
        int steps = 0;
        // Two yoyo loops are one trip out and one back: x is 10 after 60 steps, 5 after 90 and 0
        // after 120. The step callback fires at the end of each loop, hence 2.
        t.DoMoveX(10f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnStepComplete(() => steps++);
        host.Step(60);
        Assert.Equal(10f, t.Position.X, 3);
        host.Step(30);
        Assert.Equal(5f, t.Position.X, 3);
        host.Step(30);
        Assert.Equal(0f, t.Position.X, 3);
        Assert.Equal(2, steps);

        var (host2, t2) = New();
        var forever = t2.DoScale(2f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // 615 steps are 10.25 s, or 20 loops of 0.5 s and half of the next. An even number of
        // loops leaves the scale at 1 and heading for 2, so it reads 1.5.
        host2.Step(60 * 10 + 15);
        Assert.True(forever.IsActive());
        Assert.Equal(1.5f, t2.LocalScale.X, 3);
    }

    [Fact]
    public void Kill_with_and_without_completion_and_kill_by_target()
    {
        var (host, t) = New();
        int done = 0;
        var a = t.DoMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        host.Step(30);
        // Without completion the value stays where it was, at 5, and the complete callback is not
        // called.
        a.Kill();
        host.Step(60);
        Assert.Equal(5f, t.Position.X, 3);
        Assert.Equal(0, done);

        t.DoMoveY(4f, 1f).OnComplete(() => done++);
        t.DoScale(3f, 1f);
        host.Step(10);
        // Counts the tweens it ended: the y move and the scale, but not the x move killed earlier.
        // Both jump to their end values, and only the move has a callback, so done becomes 1.
        Assert.Equal(2, t.DoKill(complete: true));
        Assert.Equal(4f, t.Position.Y);
        Assert.Equal(new Vector3(3, 3, 3), t.LocalScale);
        Assert.Equal(1, done);
        Assert.False(t.IsTweening());
    }

    [Fact]
    public void Tweens_die_with_their_object_and_can_be_killed_when_it_is_switched_off()
    {
        var (host, t) = New();
        var w = host.World;
        var onDestroy = t.DoMoveX(10f, 1f);
        var offObj = w.CreateObject("Off");
        bool killed = false;
        // The link replaces the default behaviour, under which a tween plays on while its object
        // is inactive.
        var onDisable = offObj.Transform.DoMoveX(10f, 1f).SetLink(offObj, LinkBehaviour.KillOnDisable).OnKill(() => killed = true);
        var keeps = w.CreateObject("Keeps");
        var survives = keeps.Transform.DoMoveX(10f, 1f);
        host.Step(5);
        w.Destroy(t.GameObject);
        offObj.SetActive(false);
        keeps.SetActive(false);
        host.Step(2);
        Assert.False(onDestroy.IsActive());
        Assert.False(onDisable.IsActive());
        Assert.True(killed);
        Assert.True(survives.IsActive()); // default: keeps playing while the object is off

        var mover = w.CreateObject("Mover");
        // The sequence has no link of its own. It must still end when the object its child tween
        // moves is destroyed, even though an interval would remain to be played.
        var seq = w.Tweens().Sequence().Append(mover.Transform.DoMoveX(1f, 1f)).AppendInterval(1f);
        host.Step(2);
        w.Destroy(mover);
        host.Step(2);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Sequences_append_join_intervals_and_callbacks_in_time_order()
    {
        var (host, t) = New();
        var log = new List<string>();
        var seq = host.World.Tweens().Sequence()
            .Append(t.DoMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .Join(t.DoScale(2f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"cb@{t.Position.X}"))
            .AppendInterval(0.5f)
            .Append(t.DoMoveY(2f, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => log.Add("done"));
        // The joined scale starts with the move and adds no time, and neither does the callback:
        // 0.5 + 0.5 + 0.5 = 1.5 s.
        Assert.Equal(1.5f, seq.Duration());
        host.Step(15);
        Assert.Equal(0.5f, t.Position.X, 3);
        Assert.Equal(1.5f, t.LocalScale.X, 3);
        host.Step(15);
        // The text holds x as printed without rounding, so the callback must run after the move
        // before it has written exactly 1.
        Assert.Equal(new[] { "cb@1" }, log);
        host.Step(30);
        // One second in, the interval has just ended and the y move has not visibly begun.
        Assert.Equal(0f, t.Position.Y, 3);
        host.Step(30);
        Assert.Equal(new Vector3(1, 2, 0), t.Position);
        Assert.Equal(new[] { "cb@1", "done" }, log);
    }

    [Fact]
    public void A_restarting_sequence_rewinds_its_children_each_loop()
    {
        var (host, t) = New();
        int calls = 0;
        host.World.Tweens().Sequence()
            .Append(t.DoMoveX(4f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(3);
        // The second loop has played 0.25 s of its 0.5 s, so x is 2 again, which requires the move
        // to restart from 0 and not from 4.
        host.Step(45);   // 0.75 s: second loop, half way
        Assert.Equal(2f, t.Position.X, 3);
        host.Step(60);
        Assert.Equal(4f, t.Position.X, 3);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Yoyo_sequences_play_back_and_nested_sequences_and_inserts_keep_their_times()
    {
        var (host, t) = New();
        var w = host.World.Tweens();
        // The second move captures its start where the first one ends, so y runs 0 to 1 and then 1
        // to 3 within 0.5 s.
        var inner = w.Sequence().Append(t.DoMoveY(1f, 0.25f).SetEase(Ease.Linear)).Append(t.DoMoveY(3f, 0.25f).SetEase(Ease.Linear));
        // The insert at 0.5 s places the inner sequence right after the x move, which makes one
        // loop 1 s long and the whole run 120 steps. On the way back at 1.5 s the mirrored time is
        // 0.5 s: y is back at 0 while x is still 2.
        var seq = w.Sequence()
            .Append(t.DoMoveX(2f, 0.5f).SetEase(Ease.Linear))
            .Insert(0.5f, inner)
            .SetLoops(2, LoopType.Yoyo);
        host.Step(45);  // 0.75 s: x done, inner at 0.25 s -> y 1
        Near(new Vector3(2, 1, 0), t.Position);
        host.Step(15);  // end of the forward loop
        Near(new Vector3(2, 3, 0), t.Position);
        host.Step(30);  // half way back: inner rewound to its start, x not yet
        Assert.Equal(2f, t.Position.X, 3);
        Assert.Equal(0f, t.Position.Y, 3);
        host.Step(15);
        Assert.Equal(1f, t.Position.X, 3);
        host.Step(15);
        Assert.Equal(Vector3.Zero, t.Position);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void From_without_a_value_plays_from_the_given_end_back_to_the_current_value()
    {
        var (host, t) = New();
        t.LocalScale = new Vector3(2, 2, 2);
        // From without a value swaps the ends: the scale starts at 0 and runs to its current 2, so
        // it is 1 half way.
        t.DoScale(0f, 1f).From().SetEase(Ease.Linear);
        host.Step(30);
        Assert.Equal(1f, t.LocalScale.X, 3);
        host.Step(30);
        Assert.Equal(new Vector3(2, 2, 2), t.LocalScale);
    }

    [Fact]
    public void Tween_time_is_rewindable_and_scaled_or_unscaled()
    {
        var (host, t) = New();
        // Auto-kill is off so that the tween stays usable if it is moved to its end. Goto writes
        // the value at once, without a host step, and works backwards as well as forwards.
        var tw = t.DoMoveX(10f, 1f).SetEase(Ease.Linear).SetAutoKill(false);
        tw.Goto(0.75f);
        Assert.Equal(7.5f, t.Position.X, 3);
        tw.Goto(0.25f);
        Assert.Equal(2.5f, t.Position.X, 3);

        var t2 = host.World.CreateObject("U").Transform;
        var t3 = host.World.CreateObject("S").Transform;
        // Passing true makes the tween run on unscaled time, so it finishes although the time
        // scale is 0, while the tween on t3 stands still.
        t2.DoMoveX(1f, 1f).SetUpdate(true);
        t3.DoMoveX(1f, 1f);
        host.World.Clock.TimeScale = 0f;
        host.Step(60);
        Assert.Equal(1f, t2.Position.X);
        Assert.Equal(0f, t3.Position.X);
    }

    [Fact]
    public void Shake_and_punch_move_around_the_start_and_end_on_it()
    {
        var (host, t) = New();
        t.LocalPosition = new Vector3(2, 3, 0);
        t.DoShakePosition(0.3f, new Vector3(0.03f, 0.03f, 0), 8, 90);
        float maxOff = 0;
        for (int i = 0; i < 18; i++) { host.Step(); maxOff = MathF.Max(maxOff, Vector3.Distance(t.LocalPosition, new Vector3(2, 3, 0))); }
        // The lower bound proves that it moved at all. The upper bound limits the length of the
        // whole offset: 0.03 on both axes at once would be about 0.042 and fail.
        Assert.InRange(maxOff, 0.001f, 0.031f);
        Assert.Equal(new Vector3(2, 3, 0), t.LocalPosition);
        t.DoPunchRotation(5f, 1f, 10, 1f);
        bool moved = false;
        // 60 steps cover the full second. The range is checked on each frame, and moved shows that
        // the punch turned the object by more than one degree at some point.
        for (int i = 0; i < 60; i++) { host.Step(); moved |= MathF.Abs(t.LocalRotation) > 1f; Assert.InRange(t.LocalRotation, -5.01f, 5.01f); }
        Assert.True(moved);
        Assert.Equal(0f, t.LocalRotation, 4);
    }

    [Fact]
    public void Fast_rotation_takes_the_short_way_and_beyond_360_does_not()
    {
        var (host, t) = New();
        t.LocalRotation = 350f;
        t.DoRotate(10f, 1f).SetEase(Ease.Linear);
        host.Step(30);
        // From 350 to 10 the short way is 20 degrees forward, so half way is 360. The angle is
        // left unwrapped and does not read as 0.
        Assert.Equal(360f, t.Rotation, 3);
        var (host2, t2) = New();
        // The short way from 0 to 360 would be no turn at all; this mode makes the full turn and
        // passes 180 half way.
        t2.DoRotate(360f, 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        host2.Step(30);
        Assert.Equal(180f, t2.Rotation, 3);
    }

    [Fact]
    public void Steady_state_ticking_and_recreating_pooled_tweens_allocate_nothing()
    {
        var (host, t) = New();
        var objs = Enumerable.Range(0, 50).Select(i => host.World.CreateObject("o" + i).Transform).ToList();
        foreach (var o in objs) o.DoMoveX(5f, 0.3f).SetLoops(-1, LoopType.Yoyo);
        // A warm-up, so that costs of the first frames, such as growing lists and compiling
        // methods, fall before the measurement.
        host.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Short tweens made again and again reuse pooled records.
        for (int i = 0; i < 3; i++) { t.DoScale(2f, 0.1f); host.Step(10); }
        // The three rounds above fill the pool. A tween of 0.1 s is over after 6 of its 10 steps,
        // so each round can take back the record that the last one returned.
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { t.DoScale(2f, 0.1f); host.Step(10); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_stale_handle_does_not_touch_the_tween_that_reused_its_record()
    {
        var (host, t) = New();
        // It ends after 6 of the 10 steps, so its record is free again when the next tween is
        // made. The old handle must then neither kill the new tween nor compare equal to its
        // handle.
        var old = t.DoMoveX(1f, 0.1f);
        host.Step(10);
        var fresh = t.DoMoveY(5f, 1f);
        old.Kill();
        Assert.True(fresh.IsActive());
        Assert.NotEqual(old, fresh);
    }
}
