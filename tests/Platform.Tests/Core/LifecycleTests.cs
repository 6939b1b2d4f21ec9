/*
 * Pins down when component hooks run and how the object tree behaves under activation,
 * destruction, scene loads and re-parenting. Most tests build a world through New, attach Probe
 * components with Add, step the headless host frame by frame and compare one shared journal with
 * the exact expected order. Since entries from different objects land in the same list, the order
 * across objects is checked as well as the order within one. The transform test needs no frames
 * and works on a bare World.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Tests.Core;

/// <summary>Records every hook it receives into a shared journal.</summary>
public class Probe : Component
{
    /// <summary>
    /// Has to be replaced before the component is added, because Awake already writes to it. A
    /// probe made by AddComponent&lt;Probe&gt;() keeps its private list.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "";
    /// <summary>
    /// Run after the journal entry is written, so a hook that throws has still left its line.
    /// </summary>
    public Action<Probe>? OnUpdateDo, OnStartDo, OnAwakeDo;
    string L => Label.Length > 0 ? Label : GameObject.Name;
    protected internal override void Awake() { Journal.Add($"{L}.Awake"); OnAwakeDo?.Invoke(this); }
    protected internal override void OnEnable() => Journal.Add($"{L}.OnEnable");
    protected internal override void Start() { Journal.Add($"{L}.Start"); OnStartDo?.Invoke(this); }
    protected internal override void Update() { Journal.Add($"{L}.Update"); OnUpdateDo?.Invoke(this); }
    protected internal override void LateUpdate() => Journal.Add($"{L}.LateUpdate");
    protected internal override void OnDisable() => Journal.Add($"{L}.OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{L}.OnDestroy");
}

public class LifecycleTests
{
    static (HeadlessHost host, World world, List<string> journal) New()
    {
        var host = new HeadlessHost();
        return (host, host.World, new List<string>());
    }

    static Probe Add(World w, List<string> journal, string name, Transform? parent = null)
    {
        var go = w.CreateObject(name, parent);
        var p = new Probe { Journal = journal };
        // Awake and OnEnable run inside this call, before any frame.
        go.AddComponent(p);
        return p;
    }

    [Fact]
    public void Hooks_run_in_order_and_start_comes_before_the_first_update()
    {
        var (host, w, j) = New();
        var a = Add(w, j, "A");
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, j);
        host.Step();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate" }, j);
        j.Clear();
        // The step while inactive adds nothing, and after reactivation there is an OnEnable but no
        // second Start.
        a.GameObject.SetActive(false);
        host.Step();
        a.GameObject.SetActive(true);
        host.Step();
        w.Destroy(a.GameObject);
        Assert.False(a.IsDestroyed); // deferred
        host.Step();
        Assert.True(a.IsDestroyed);
        // Destroy was called before the last step, yet that frame still runs Update and
        // LateUpdate; OnDisable and OnDestroy follow at its end.
        Assert.Equal(new[] { "A.OnDisable", "A.OnEnable", "A.Update", "A.LateUpdate", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy" }, j);
    }

    [Fact]
    public void Objects_created_during_update_start_next_frame_and_removals_take_effect_at_once()
    {
        var (host, w, j) = New();
        Probe? late = null;
        var b = Add(w, j, "B");
        var a = Add(w, j, "A");
        a.OnUpdateDo = p =>
        {
            // The callback runs on every update of A, but only the first may create C.
            if (late != null) return;
            late = Add(w, j, "C");
            b.Enabled = false; // B comes first in the list and already ran; C must not update this frame
        };
        host.Step();
        // Drops the frame in which C was made, so only the following one is compared: C gets its
        // Start there, and B no longer appears.
        j.Clear();
        host.Step();
        Assert.Equal(new[] { "C.Start", "A.Update", "C.Update", "A.LateUpdate", "C.LateUpdate" }, j);
    }

    [Fact]
    public void Destroy_is_deferred_and_recursive_and_skips_destroy_hooks_of_never_awoken_components()
    {
        var (host, w, j) = New();
        var root = Add(w, j, "Root");
        var child = Add(w, j, "Child", root.Transform);
        var inactive = w.CreateObject("Off", child.Transform);
        // Switched off before the probe is added, so that probe never gets Awake and must leave no
        // line in the journal, not even OnDestroy.
        inactive.SetActive(false);
        inactive.AddComponent(new Probe { Journal = j });
        host.Step();
        j.Clear();
        w.Destroy(root.GameObject);
        // The tree stays intact until the frame ends.
        Assert.NotNull(w.Find("Root/Child"));
        host.Step();
        Assert.Null(w.Find("Root"));
        Assert.True(child.GameObject.IsDestroyed && inactive.IsDestroyed);
        // Parents come before children, and the whole subtree is disabled before the first
        // OnDestroy.
        Assert.Equal(new[] { "Root.Update", "Child.Update", "Root.LateUpdate", "Child.LateUpdate",
            "Root.OnDisable", "Child.OnDisable", "Root.OnDestroy", "Child.OnDestroy" }, j);
        Assert.Empty(w.Roots);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reparenting_under_an_inactive_parent_disables()
    {
        var (host, w, j) = New();
        var p = Add(w, j, "P");
        var c = Add(w, j, "C", p.Transform);
        var other = w.CreateObject("Other");
        other.SetActive(false);
        j.Clear();
        p.GameObject.SetActive(false);
        Assert.False(c.GameObject.ActiveInHierarchy);
        // ActiveSelf is the object's own switch and stays true; ActiveInHierarchy also takes the
        // parents into account.
        Assert.True(c.GameObject.ActiveSelf);
        p.GameObject.SetActive(true);
        // C's own switch is still on, so moving it under the inactive parent alone disables it,
        // and moving it to the root enables it again.
        c.Transform.SetParent(other.Transform);
        Assert.False(c.IsActiveAndEnabled);
        c.Transform.SetParent(null);
        Assert.True(c.IsActiveAndEnabled);
        Assert.Contains(c.GameObject, w.Roots);
        Assert.Equal(new[] { "P.OnDisable", "C.OnDisable", "P.OnEnable", "C.OnEnable", "C.OnDisable", "C.OnEnable" }, j);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        var (host, w, j) = New();
        var log = new MemoryLog();
        w.Log = log;
        var a = Add(w, j, "A");
        var b = Add(w, j, "B");
        // A was added before B and updates first, so B.Update in the journal proves that the loop
        // went on past the exception.
        a.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        host.Step();
        Assert.Contains("B.Update", j);
        Assert.True(log.Contains("boom"));
    }

    [Fact]
    public void Surviving_objects_outlive_scene_loads_and_find_queries_see_the_live_tree()
    {
        var (host, w, j) = New();
        w.Scenes.Register(0, "Splash", (world, s) => world.CreateObject("SplashRoot").AddComponent<Probe>());
        w.Scenes.Register(1, "Game", (world, s) => world.CreateObject("GameRoot").AddComponent<Probe>());
        w.Scenes.Load(0);
        var keep = w.CreateObject("Keeper");
        var kid = w.CreateObject("Kid", keep.Transform);
        kid.Tag = "Player";
        // Called on the child, yet the whole tree up to its root is kept, as the lookup of
        // Keeper/Kid after the load shows.
        w.DontDestroyOnLoad(kid);
        w.Scenes.Load(1);
        Assert.Null(w.Find("SplashRoot"));
        Assert.NotNull(w.Find("GameRoot"));
        Assert.Same(kid, w.Find("Keeper/Kid"));
        Assert.True(kid.DontDestroyOnLoad);
        Assert.Same(kid, w.FindWithTag("Player"));
        // The splash probe went with its scene, so only the one under GameRoot is left.
        Assert.Single(w.FindObjectsOfType<Probe>());
        Assert.Equal(1, w.Scenes.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void World_transforms_follow_the_parent_chain_and_stay_cached_until_a_change()
    {
        var w = new World();
        var a = w.CreateObject("A").Transform;
        var b = w.CreateObject("B", a).Transform;
        a.LocalPosition = new Vector3(10, 0, 1);
        a.LocalRotation = 90;
        a.LocalScale = new Vector3(2, 2, 1);
        b.LocalPosition = new Vector3(1, 0, 2);
        // Scale, then rotate, then move: (1, 0) doubled is (2, 0), turned by 90 degrees is (0, 2),
        // and shifted by (10, 0) is (10, 2). Depth is 1 + 2 * 1 = 3.
        Assert.Equal(new Vector3(10, 2, 3), b.Position);
        int v = b.Version;
        // Reading alone must not change the version; moving the parent must, even though b itself
        // was not touched.
        Assert.Equal(v, b.Version);
        a.LocalPosition = new Vector3(0, 0, 0);
        Assert.NotEqual(v, b.Version);
        Assert.Equal(new Vector3(0, 2, 2), b.Position);
        // A world position is converted back through the parent: with a at the origin, turned by
        // 90 degrees and scaled by 2, (5, 5) becomes local (2.5, -2.5).
        b.Position = new Vector3(5, 5, 0);
        Assert.Equal(5f, b.Position.X, 4);
        Assert.Equal(5f, b.Position.Y, 4);
        // Re-parenting keeps the world placement.
        b.SetParent(null);
        // With no parent left, b has to carry the former parent's 90 degrees and double scale in
        // its own local values.
        Assert.Equal(5f, b.Position.X, 4);
        Assert.Equal(90f, b.Rotation, 3);
        Assert.Equal(2f, b.LocalScale.X, 4);
        // An object as its own parent would make the chain endless.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }
}
