using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;

namespace Platform.Input;

/// <summary>
/// Plays pointer gestures through the real input path on a headless host: world positions become screen
/// positions through the main camera, are fed to <see cref="ScriptedInput"/> and reach the colliders through
/// <see cref="PointerDispatcher"/>. Level playthrough tests tap and drag objects by name with it.
/// </summary>
public sealed class PointerScript
{
    readonly HeadlessHost _host;
    readonly List<Collider2D> _colliders = new();

    public PointerScript(HeadlessHost host)
    {
        _host = host;
        var world = host.World;
        Dispatcher = PointerDispatcher.Of(world);
        if (world.GetService<IInputSource>() is ScriptedInput si) Input = si;
        else { Input = new ScriptedInput(world); world.SetService<IInputSource>(Input); }
    }

    public ScriptedInput Input { get; }
    public PointerDispatcher Dispatcher { get; }
    World World => _host.World;

    public Vector2 WorldToScreen(Vector2 world)
    {
        var cam = Dispatcher.ResolveCamera(World);
        if (cam != null) return cam.WorldToScreen(world);
        var s = World.GetService<Platform.Core.Screen>() ?? new Platform.Core.Screen();
        float ppu = s.Height / 10f;
        return new Vector2(s.Width * 0.5f + world.X * ppu, s.Height * 0.5f - world.Y * ppu);
    }

    // ---- primitives -------------------------------------------------------------------------
    public void Press(Vector2 world, int finger = 0) => Input.Press(finger, WorldToScreen(world));
    public void MoveTo(Vector2 world, int finger = 0) => Input.MoveTo(finger, WorldToScreen(world));
    public void Release(int finger = 0) => Input.Release(finger);
    public void Step(int frames = 1) => _host.Step(frames);

    /// <summary>Press at a world point, hold for <paramref name="holdFrames"/> frames, release, and run one more frame.</summary>
    public void Tap(Vector2 world, int holdFrames = 1)
    {
        Press(world); Step(Math.Max(1, holdFrames));
        Release(); Step();
    }

    /// <summary>Taps a visible point of the object (one where its collider is on top), or its centre.</summary>
    public void Tap(GameObject target, int holdFrames = 1) => Tap(PointOn(target), holdFrames);

    /// <summary>Taps the first active object of that name (or slash path from a root).</summary>
    public void Tap(string objectName, int holdFrames = 1) => Tap(Require(objectName), holdFrames);

    /// <summary>
    /// Press at <paramref name="from"/>, move in a straight line to <paramref name="to"/> over
    /// <paramref name="frames"/> frames, hold there for <paramref name="settleFrames"/> frames so smoothed drags
    /// catch up, release and run one more frame.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 20, int settleFrames = 30)
    {
        Press(from); Step();
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++) { MoveTo(Vector2.Lerp(from, to, (float)i / frames)); Step(); }
        if (settleFrames > 0) Step(settleFrames);
        Release(); Step();
    }

    public void Drag(GameObject item, Vector2 to, int frames = 20, int settleFrames = 30) => Drag(PointOn(item), to, frames, settleFrames);
    public void Drag(GameObject item, GameObject onto, int frames = 20, int settleFrames = 30) => Drag(PointOn(item), CenterOf(onto), frames, settleFrames);
    public void Drag(string item, string onto, int frames = 20, int settleFrames = 30) => Drag(Require(item), Require(onto), frames, settleFrames);

    /// <summary>Two taps on the object, <paramref name="gapFrames"/> frames apart.</summary>
    public void DoubleTap(GameObject target, int gapFrames = 6)
    {
        var p = PointOn(target);
        Tap(p); Step(Math.Max(0, gapFrames - 1)); Tap(p);
    }

    /// <summary>Press the object and keep the finger still for <paramref name="seconds"/> before lifting it.</summary>
    public void Hold(GameObject target, float seconds)
    {
        Press(PointOn(target)); Step(Math.Max(1, (int)MathF.Round(seconds / HeadlessHost.FrameSeconds)));
        Release(); Step();
    }

    /// <summary>A quick stroke starting on the object and moving by <paramref name="worldDelta"/> (no settling).</summary>
    public void Swipe(GameObject target, Vector2 worldDelta, int frames = 6)
    {
        var p = PointOn(target);
        Drag(p, p + worldDelta, frames, settleFrames: 0);
    }

    /// <summary>Two fingers around <paramref name="center"/> moving from one spread to another (world units).</summary>
    public void Pinch(Vector2 center, float fromSpread, float toSpread, int frames = 10)
    {
        var axis = new Vector2(1f, 0f);
        Press(center - axis * fromSpread, 0); Press(center + axis * fromSpread, 1); Step();
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++)
        {
            float s = fromSpread + (toSpread - fromSpread) * i / frames;
            MoveTo(center - axis * s, 0); MoveTo(center + axis * s, 1); Step();
        }
        Release(0); Release(1); Step();
    }

    // ---- finding things ---------------------------------------------------------------------
    public GameObject? FindObject(string name)
    {
        if (name.Contains('/')) { var byPath = World.Find(name); if (byPath != null) return byPath; }
        foreach (var root in World.Roots) { var g = Find(root, name); if (g != null) return g; }
        return null;

        static GameObject? Find(GameObject go, string n)
        {
            if (!go.ActiveInHierarchy || go.IsDestroyed) return null;
            if (go.Name == n) return go;
            foreach (var c in go.Transform.Children) { var g = Find(c.GameObject, n); if (g != null) return g; }
            return null;
        }
    }

    GameObject Require(string name) => FindObject(name) ?? throw new InvalidOperationException($"No active object named '{name}'.");

    /// <summary>The centre of the object's collider (or of its children's), else its position.</summary>
    public Vector2 CenterOf(GameObject go)
    {
        go.GetComponentsInChildren(false, Clear(_colliders));
        foreach (var c in _colliders) if (c.IsLive) return c.WorldCenter;
        var p = go.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A point where a collider of the object is the topmost one under the pointer, else its centre.</summary>
    public Vector2 PointOn(GameObject go)
    {
        var physics = Physics2D.Of(World);
        go.GetComponentsInChildren(false, Clear(_colliders));
        foreach (var c in _colliders)
        {
            if (!c.IsLive) continue;
            var center = c.WorldCenter;
            if (physics.TopmostAt(center, Dispatcher.LayerMask) == c) return center;
            var b = c.Bounds;
            const int n = 6;
            for (int iy = 0; iy <= n; iy++)
                for (int ix = 0; ix <= n; ix++)
                {
                    var p = new Vector2(b.Min.X + (b.Max.X - b.Min.X) * (ix + 0.5f) / (n + 1), b.Min.Y + (b.Max.Y - b.Min.Y) * (iy + 0.5f) / (n + 1));
                    if (physics.TopmostAt(p, Dispatcher.LayerMask) == c) return p;
                }
        }
        return CenterOf(go);
    }

    static List<Collider2D> Clear(List<Collider2D> l) { l.Clear(); return l; }
}
