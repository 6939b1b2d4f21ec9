/*
 * Tests scene loading through a headless world that is stepped by hand, so load progress depends
 * on the number of frames and not on real time. Each test registers build callbacks under an
 * index, starts loads with LoadAsync and then steps the host. The first follows one held load to
 * its activation, while the second lets a routine drive two loads in a row.
 */
using Platform.Core;

namespace Platform.Tests.Core;

public class SceneTests
{
    [Fact]
    public void Async_load_climbs_below_point_nine_holds_activation_then_completes()
    {
        var host = new HeadlessHost();
        var w = host.World;
        int built = 0;
        w.Scenes.Register(1, "Game", (world, s) => { built++; world.CreateObject("GameRoot"); });
        w.Scenes.LoadSeconds = 0.5f;
        var op = w.Scenes.LoadAsync(1);
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        // At 60 steps a second, 29 steps are about 0.48 s, one short of the 0.5 s load.
        for (int i = 0; i < 29; i++) { host.Step(); seen.Add(op.Progress); }
        Assert.All(seen, p => Assert.True(p < 0.9f));
        Assert.True(seen.SequenceEqual(seen.OrderBy(p => p)));
        host.Step(120);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal(0, built);
        bool completed = false;
        op.Completed += _ => completed = true;
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone && completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, built);
        Assert.Equal(1, w.Scenes.ActiveScene!.BuildIndex);
        Assert.NotNull(w.Find("GameRoot"));
    }

    [Fact]
    public void A_routine_can_wait_for_a_load_and_loads_queue_in_order()
    {
        var host = new HeadlessHost();
        var w = host.World;
        w.Scenes.Register(0, "A", (world, s) => world.CreateObject("A"));
        w.Scenes.Register(1, "B", (world, s) => world.CreateObject("B"));
        var owner = w.CreateObject("Loader");
        // The routine runs on this object, so it must outlive the scene change that removes A.
        w.DontDestroyOnLoad(owner);
        var comp = owner.AddComponent<LoaderProbe>();
        bool done = false;
        System.Collections.IEnumerator Run()
        {
            yield return w.Scenes.LoadAsync(0);
            yield return w.Scenes.LoadAsync(1);
            done = true;
        }
        comp.StartRoutine(Run());
        Assert.True(host.RunUntil(() => done, 5f));
        Assert.Null(w.Find("A"));
        Assert.NotNull(w.Find("B"));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Scenes.LoadAsync(7));
    }

    sealed class LoaderProbe : Component { }
}
