/*
 * Fixes the timing rules of routines and delayed calls, counted in frames of the headless host.
 * Each test starts routines on an Owner component, steps the host and compares a log that the
 * routines write as they resume. The expected numbers rely on a frame lasting 1/60 second, so
 * changing that step breaks them.
 */
using System.Collections;
using Platform.Core;

namespace Platform.Tests.Core;

public class RoutineTests
{
    sealed class Owner : Component { }

    static (HeadlessHost host, Owner owner) New()
    {
        var host = new HeadlessHost();
        var owner = host.World.CreateObject("Owner").AddComponent<Owner>();
        return (host, owner);
    }

    /// <summary>
    /// The tag appears only once the wait is over, so the log shows which waits have ended and in
    /// what order.
    /// </summary>
    static IEnumerator Wait(object wait, List<string> log, string tag)
    {
        yield return wait;
        log.Add(tag);
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_while_real_time_waits_go_on()
    {
        var (host, o) = New();
        var log = new List<string>();
        o.StartRoutine(Wait(Waits.Seconds(1f), log, "scaled"));
        o.StartRoutine(Wait(new WaitForSecondsRealtime(1f), log, "real"));
        o.Invoke("call", () => log.Add("invoke"), 1f);
        o.Invoke("realcall", () => log.Add("invoke-real"), 1f, ignoreTimeScale: true);
        // At scale zero, 120 frames are two real seconds but no scaled time, so only the two
        // real-time entries may fire.
        host.World.Clock.TimeScale = 0f;
        host.Step(120);
        Assert.Equal(new[] { "real", "invoke-real" }, log);
        host.World.Clock.TimeScale = 0.5f;
        // At half speed one scaled second takes 120 frames: after 119 nothing new has fired, and
        // one more releases both.
        host.Step(119);
        Assert.Equal(2, log.Count);
        host.Step(1);
        Assert.Equal(new[] { "real", "invoke-real", "scaled", "invoke" }, log);
    }

    [Fact]
    public void One_frame_until_nested_and_handle_waits()
    {
        var (host, o) = New();
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner() { log.Add("inner-start"); yield return null; log.Add("inner-end"); }
        IEnumerator Outer()
        {
            yield return null;
            log.Add("after-frame");
            yield return Inner();
            log.Add("after-nested");
            yield return new WaitUntil(() => flag);
            log.Add("after-until");
        }
        var h = o.StartRoutine(Outer());
        var waiter = o.StartRoutine(Wait(h, log, "after-handle"));
        Assert.Empty(log);
        host.Step();
        // The nested routine starts in the same frame in which the outer one reaches it, without
        // losing a frame.
        Assert.Equal(new[] { "after-frame", "inner-start" }, log);
        host.Step();
        // The outer routine likewise goes on in the frame in which the nested one ends.
        Assert.Equal(new[] { "after-frame", "inner-start", "inner-end", "after-nested" }, log);
        // The flag is still false, so the handle has to stay running and its waiter has to stay
        // blocked.
        host.Step(5);
        Assert.True(o.World.Routines.IsRunning(h));
        Assert.DoesNotContain("after-handle", log);
        flag = true;
        host.Step();
        // The waiter resumes in the same frame the routine it waits for ends.
        Assert.Equal(new[] { "after-until", "after-handle" }, log.Skip(4));
        Assert.False(o.World.Routines.IsRunning(waiter));
    }

    [Fact]
    public void Routines_stop_with_their_owner_but_delayed_calls_only_with_destroy_or_cancel()
    {
        var (host, o) = New();
        var log = new List<string>();
        IEnumerator Forever() { while (true) { log.Add("tick"); yield return null; } }
        var h = o.StartRoutine(Forever());
        o.Invoke("a", () => log.Add("a"), 0.5f);
        o.Invoke("b", () => log.Add("b"), 0.5f);
        o.CancelInvoke("b");
        Assert.True(o.IsInvoking("a") && !o.IsInvoking("b"));
        o.GameObject.SetActive(false);
        Assert.False(o.World.Routines.IsRunning(h));
        o.GameObject.SetActive(true);
        log.Clear();
        // 60 frames are one second, well past the half-second delay of "a"; "b" was cancelled.
        host.Step(60);
        Assert.Equal(new[] { "a" }, log); // the routine did not come back; the delayed call still fired
        o.InvokeRepeating("r", () => log.Add("r"), 0f, 0.25f);
        // 0.25 seconds are 15 frames, so a first call without delay and two repeats fit into 31
        // frames.
        host.Step(31);
        Assert.Equal(3, log.Count(l => l == "r"));
        host.World.Destroy(o.GameObject);
        // Four more repeats would be due in this second if destroying the owner did not end them.
        host.Step(60);
        Assert.Equal(3, log.Count(l => l == "r"));
    }

    sealed class Drawer(List<string> log) : IFrameSystem
    {
        public int Order => 100;
        public void LateTick(World world) => log.Add("draw");
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_late_systems_have_drawn()
    {
        var (host, o) = New();
        var log = new List<string>();
        host.World.AddSystem(new Drawer(log));
        IEnumerator Capture() { yield return Waits.EndOfFrame; log.Add("capture"); yield return null; log.Add("next"); }
        o.StartRoutine(Capture());
        host.Step(2);
        // Frame one draws and then resumes the capture; in frame two the plain wait resumes before
        // the drawing.
        Assert.Equal(new[] { "draw", "capture", "next", "draw" }, log);
    }

    [Fact]
    public void Cached_waits_are_shared_per_duration()
    {
        // Sharing lets a loop wait again and again without a new object each time, which the
        // allocation test below depends on.
        Assert.Same(Waits.Seconds(1f), Waits.Seconds(1f));
        Assert.NotSame(Waits.Seconds(1f), Waits.Seconds(2f));
        Assert.NotSame(new WaitForSeconds(1f), new WaitForSeconds(1f));
    }

    [Fact]
    public void Running_routines_allocate_nothing_per_frame()
    {
        var (host, o) = New();
        // Uses the cached wait on purpose; a new WaitForSeconds in each round would allocate.
        IEnumerator Loop() { while (true) { yield return null; yield return Waits.Seconds(0.05f); } }
        for (int i = 0; i < 100; i++) o.StartRoutine(Loop());
        // Warm-up, so that first-time costs such as growing lists and filling the wait cache fall
        // outside the measurement.
        host.Step(30);
        // Counts this thread only, so the check covers work that Step does on the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
