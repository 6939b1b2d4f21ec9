/*
 * Drives draggable level objects with simulated pointer input and checks what a press, a drag and
 * a release do to them. Playing() builds the fixture, attaches a pointer script to its host and
 * opens level 2; the tests then move the pointer and read the object's state, position and its
 * Hits and Misses counters. The held object and the level state are statics
 * (ObjectBase._currentObjBase and GameManager._levelState), so they are not tied to one fixture,
 * and several tests check that a release leaves nothing held. Nested subclasses of ObjectBase
 * count or log callbacks where the key's own counters are not enough.
 */
using System.Numerics;
using Game.Core;
using Platform.Core;
using Platform.Input;
using Platform.Physics;

namespace Game.Tests.Core;

public sealed class ObjectBaseTests
{
    static (GameFixture F, PointerScript P) Playing()
    {
        var f = new GameFixture().StartHome();
        var p = new PointerScript(f.Host);
        f.OpenLevel(2);
        return (f, p);
    }

    static Vector2 XY(Vector3 v) => new(v.X, v.Y);
    /// <summary>
    /// Compares the distance between the points, not each axis, so the 1e-4 tolerance absorbs float
    /// rounding while a real offset still fails.
    /// </summary>
    static void Near(Vector2 a, Vector2 b) => Assert.True(Vector2.Distance(a, b) < 1e-4f, $"{a} != {b}");

    [Fact]
    public void Dropping_the_key_on_its_target_hides_it_and_wins()
    {
        var (f, p) = Playing();
        var key = f.Test.Key!;
        p.Drag(key.GameObject, f.Test.Box!.GameObject);
        Assert.Equal(1, key.Hits);
        Assert.Equal(0, key.Misses);
        Assert.Equal(EnumObjectState.Hidden, key.currentState);
        Assert.False(key.GameObject.ActiveSelf);
        Assert.Single(f.Keys.Collected);
        Assert.Equal(EnumLevelState.Completed, GameManager._levelState);
        Assert.Equal(1, f.Panel(f.UI._PopupWinGame).ShowCount);
        // The static reference has to be cleared on a win too, although the object it pointed to
        // is now inactive.
        Assert.Null(ObjectBase._currentObjBase);
    }

    [Fact]
    public void Dropping_the_key_elsewhere_snaps_it_home_at_its_drawing_order()
    {
        var (f, p) = Playing();
        var key = f.Test.Key!;
        // Read before the drag, so the later comparison uses the resting place and not a position
        // changed by the move.
        var home = key._originPos;
        p.Drag(key.GameObject, new Vector2(0f, 3f));
        Assert.Equal(0, key.Hits);
        Assert.Equal(1, key.Misses);
        Near(home, XY(key.Transform.Position));
        Assert.True(key.GameObject.ActiveSelf);
        Assert.Equal(EnumLevelState.InProgress, GameManager._levelState);
        Assert.Null(ObjectBase._currentObjBase);
    }

    [Fact]
    public void Drag_trails_the_finger_with_exponential_smoothing()
    {
        var (f, p) = Playing();
        var key = f.Test.Key!;
        var start = XY(key.Transform.Position);
        // Pressing at the object's own position keeps the grab offset at zero; the step lets the
        // press register before the pointer moves.
        p.Press(start); p.Step();
        p.MoveTo(start + new Vector2(2f, 0f)); p.Step();
        float moved = key.Transform.Position.X - start.X;
        // One frame of 1/60 s at rate 10 closes 1 - e^(-10/60), about 0.154 of the gap, so a 2
        // unit move shifts the key about 0.307 units. The check rounds both sides to two decimals,
        // 0.31.
        float expected = 2f * (1f - MathF.Exp(-10f / 60f));
        Assert.Equal(expected, moved, 2);
        p.Release(); p.Step();
    }

    [Fact]
    public void A_release_refused_by_a_pause_lets_go_of_the_object()
    {
        var (f, p) = Playing();
        var key = f.Test.Key!;
        var start = XY(key.Transform.Position);
        p.Press(start); p.Step();
        Assert.Same(key, ObjectBase._currentObjBase);
        // Ten frames close about 81% of the gap (1 - e^(-10/6)), so the position check after the
        // release cannot pass merely because the key never moved.
        p.MoveTo(start + new Vector2(1f, 1f)); p.Step(10);
        f.GM.SetLevelState(EnumLevelState.Pause);
        p.Release(); p.Step();
        Assert.Equal(0, key.Hits + key.Misses);          // the drop itself is refused
        Assert.Null(ObjectBase._currentObjBase);          // ...but nothing stays held
        Near(start, XY(key.Transform.Position));
        f.GM.SetLevelState(EnumLevelState.InProgress);
        p.Drag(key.GameObject, f.Test.Box!.GameObject);   // and the next press works
        Assert.Equal(1, key.Hits);
    }

    [Fact]
    public void Presses_are_refused_unless_in_progress_usable_and_off_the_interface()
    {
        var (f, p) = Playing();
        var key = f.Test.Key!;
        var at = XY(key.Transform.Position);

        key.ChangeState(EnumObjectState.Disabled);
        p.Press(at); p.Step();
        Assert.Null(ObjectBase._currentObjBase);
        // Releasing between the two cases makes the second press a new one instead of a
        // continuation of the first.
        p.Release(); p.Step();

        // Usable again, so the interface hit test is what is left to refuse the next press.
        key.ChangeState(EnumObjectState.Usable);
        f.World.SetService<IUiHitTest>(new AlwaysOverUi());
        p.Press(at); p.Step();
        Assert.Null(ObjectBase._currentObjBase);
        p.Release(); p.Step();
    }

    sealed class AlwaysOverUi : IUiHitTest { public bool IsOverUi(Vector2 screenPosition) => true; }

    [Fact]
    public void An_object_without_identifier_never_counts_as_on_target()
    {
        var (f, p) = Playing();
        var key = f.Test.Key!;
        // Zero stands for "no identifier". The drop is the same one that wins in the first test,
        // so the identifier alone turns the hit into a miss.
        key.idObject = 0;
        p.Drag(key.GameObject, f.Test.Box!.GameObject);
        Assert.Equal(0, key.Hits);
        Assert.Equal(1, key.Misses);
    }

    sealed class Counting : ObjectBase
    {
        public int Actions;
        public override void ActionsObject() => Actions++;
    }

    [Theory]
    [InlineData(EnumObjectAction.Tap, 1)]
    [InlineData(EnumObjectAction.Key, 0)]
    [InlineData(EnumObjectAction.None, 0)]
    public void Release_runs_the_action_for_its_kind_except_keys(EnumObjectAction action, int runs)
    {
        var (f, p) = Playing();
        var go = f.World.CreateObject("Lamp", f.Test.Transform);
        // A 1 by 1 collider centred on (0, -3) spans x from -0.5 to 0.5 and y from -3.5 to -2.5,
        // so the tap at its centre lands on the lamp.
        go.Transform.Position = new Vector3(0, -3, 0);
        go.AddComponent(new BoxCollider2D { Size = new Vector2(1, 1) });
        // The kind and state are set before the component is attached, so they are in place for
        // whatever runs on attachment.
        var obj = new Counting { _currentAction = action, _currentState = EnumObjectState.Usable };
        go.AddComponent(obj);
        p.Tap(new Vector2(0, -3));
        Assert.Equal(runs, obj.Actions);
    }

    [Fact]
    public void A_child_forwards_press_release_and_miss_to_its_parent()
    {
        var (f, p) = Playing();
        var parent = new Counting();
        f.World.CreateObject("Group", f.Test.Transform).AddComponent(parent);
        var log = new List<string>();
        var child = new Recording(log) { _parentObject = parent };
        var go = f.World.CreateObject("Part", f.Test.Transform);
        go.Transform.Position = new Vector3(0, -3, 0);
        go.AddComponent(new BoxCollider2D { Size = new Vector2(1, 1) });
        child._currentState = EnumObjectState.Usable;
        child.idObject = 2;
        go.AddComponent(child);
        var parentLog = new List<string>();
        var parent2 = new Recording(parentLog);
        f.World.CreateObject("Group2", f.Test.Transform).AddComponent(parent2);
        // Replaces the counting parent before any input happens, so the drag reports to parent2,
        // whose log is the one asserted.
        child._parentObject = parent2;
        p.Drag(new Vector2(0, -3), new Vector2(1, -3));
        // The drop at (1, -3) finds no target, and the order matters: the parent hears about the
        // miss before the release.
        Assert.Equal(new[] { "down", "notarget", "up" }, parentLog);
    }

    /// <summary>
    /// The overrides add to the list without calling the base methods, so the list holds the exact
    /// order of the calls received.
    /// </summary>
    sealed class Recording : ObjectBase
    {
        readonly List<string> _log;
        public Recording(List<string> log) => _log = log;
        public override void MouseDownChild() => _log.Add("down");
        public override void MouseUpChild() => _log.Add("up");
        public override void TargetChild() => _log.Add("target");
        public override void NoTargetChild() => _log.Add("notarget");
    }
}
