/*
 * Checks start-up, stop and continue events, and the two singleton bases. An Sdk drives ParvonMain
 * through its initialisers, which are found by scanning assemblies, so ThrowingInit takes part in
 * these start-ups and stays harmless until its static switch is set. The stop tests raise pause,
 * focus and quit signals and count the resulting events, and the singleton tests compare instances
 * by reference.
 */
using System.Collections;

namespace Parvon.Tests;

/// <summary>A start-up step that throws when a test asks it to (it is found by the assembly scan).</summary>
public sealed class ThrowingInit : IPInit
{
    /// <summary>
    /// Static, because the scan creates the instance and the test has no reference to it. It must
    /// be reset after use, or later start-ups in the same process would fail as well.
    /// </summary>
    public static volatile bool Armed;
    public int Order => 5;
    public IEnumerator Init()
    {
        // The failure comes after one yield, so it is raised while the step is being resumed and
        // not at its beginning.
        yield return null;
        if (Armed) throw new InvalidOperationException("initialiser failed");
    }
}

public class StartupTests
{
    [Fact]
    public void Start_up_runs_every_step_in_order_and_completes_offline()
    {
        using var sdk = new Sdk();
        var raised = 0;
        // Subscribed before Started, since the event is raised during start-up.
        ParvonMain.OnInitComplete += (_, _) => raised++;
        sdk.Started();
        Assert.Equal(ExecState.Succeed, ParvonMain.InitState);
        Assert.True(ParvonMain.InitComplete);
        Assert.Equal(1, raised);
        // Without a collector the configuration update fails, yet start-up as a whole still
        // succeeds.
        Assert.Equal(ExecState.Failed, ParvonConfig.UpdateFromNet);
        var order = PGenerics.GetInstances<IPInit>().OrderBy(i => i.Order).Select(i => i.GetType()).ToList();
        Assert.Equal(typeof(ParvonAdvertisingId), order[0]);
        Assert.True(order.IndexOf(typeof(ParvonConfig.PConfigInit)) < order.IndexOf(typeof(ParvonCoreInit)));
    }

    [Fact]
    public void A_throwing_initialiser_fails_start_up_and_held_work_never_runs()
    {
        ThrowingInit.Armed = true;
        try
        {
            using var sdk = new Sdk();
            var held = new WaitInit(() => { });
            held.Schedule();
            sdk.Started();
            // Extra frames give the held work time to run by mistake.
            sdk.Frames(20);
            Assert.Equal(ExecState.Failed, ParvonMain.InitState);
            Assert.False(ParvonMain.InitComplete);
            Assert.False(held.Done);
        }
        finally { ThrowingInit.Armed = false; }
    }

    [Fact]
    public void Pause_and_focus_loss_stop_once_resume_continues_once_and_quit_while_paused_adds_nothing()
    {
        using var sdk = new Sdk().Started();
        int stops = 0, continues = 0;
        PGameObj.OnGameStop += (_, _) => stops++;
        PGameObj.OnGameContinue += (_, _) => continues++;
        var obj = PGameObj.Instance;

        obj.OnApplicationFocus(false);
        obj.OnApplicationPause(true);
        // Focus loss and pause arrive one after the other but count as one stop, and the two
        // signals back as one continue.
        Assert.Equal(1, stops);
        obj.OnApplicationPause(false);
        obj.OnApplicationFocus(true);
        Assert.Equal(1, continues);

        sdk.Host.Stop();
        sdk.Host.Quitting();
        // One stop from above plus one from Host.Stop makes 2; quitting while already stopped adds
        // none.
        Assert.Equal(2, stops);
        Assert.False(PGameObj.ApplicationRunning);
    }

    [Fact]
    public void A_failing_stop_handler_does_not_keep_the_data_pool_from_saving()
    {
        using var sdk = new Sdk().Started();
        // The handler throws during the stop, and the marker must reach the file all the same.
        PGameObj.OnGameStop += (_, _) => throw new InvalidOperationException("handler broke");
        PDataPool.Instance.Save("marker", 42);
        sdk.Host.Stop();
        Assert.Contains("\"marker\"", File.ReadAllText(PDataPool.Instance.FilePath));
    }

    public sealed class Counted : PSingleton<Counted>
    {
        public static int Created;
        /// <summary>
        /// The pause widens the race: a second thread that got past a missing lock would enter the
        /// constructor too and raise the count to 2.
        /// </summary>
        private Counted() { Interlocked.Increment(ref Created); Thread.Sleep(20); }
    }

    [Fact]
    public void Singleton_racing_threads_get_one_instance()
    {
        using var gate = new Barrier(8);
        var seen = new Counted?[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() => { gate.SignalAndWait(); seen[i] = Counted.Instance; })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(1, Counted.Created);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        // The lookup by type must lead to the same object as the static property, or there would
        // be two pools.
        Assert.Same(PDataPool.Instance, PGenerics.GetInstance(typeof(PDataPool)));
    }

    public sealed class Probe : PMonoSingleton<Probe>;

    [Fact]
    public void Mono_singleton_lives_once_on_the_sdk_object()
    {
        using var sdk = new Sdk().Started();
        // Clears the static instance first, so that the one under test is created on this Sdk's
        // object.
        Probe.ResetInstance();
        var a = Probe.Instance;
        Assert.Same(a, Probe.Instance);
        Assert.Same(a, PGameObj.Instance.AddIfNotExist<Probe>());
        Assert.Same(PGameObj.Instance, a.gameObject);
    }
}
