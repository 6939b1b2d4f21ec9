using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;

namespace Platform.Input;

/// <summary>A pointer event on a collider: the finger, where it is on screen and in the world, and what it hit.</summary>
public readonly struct PointerEvent
{
    public PointerEvent(int fingerId, Vector2 screen, Vector2 world, Vector2 worldDelta, Vector2 pressWorld, Collider2D collider)
    {
        FingerId = fingerId; ScreenPosition = screen; WorldPosition = world; WorldDelta = worldDelta; PressWorldPosition = pressWorld; Collider = collider;
    }

    public int FingerId { get; }
    public Vector2 ScreenPosition { get; }
    public Vector2 WorldPosition { get; }
    /// <summary>World movement of the finger since the last frame.</summary>
    public Vector2 WorldDelta { get; }
    /// <summary>Where the finger went down, in world units.</summary>
    public Vector2 PressWorldPosition { get; }
    /// <summary>The collider that was pressed.</summary>
    public Collider2D Collider { get; }
    public GameObject Target => Collider.GameObject;
}

/// <summary>
/// Receives pointer presses, drags and releases on the colliders of its object. Press goes to the topmost collider
/// under the finger; drag (every frame the finger stays down after the press frame) and release go to the collider
/// that was pressed, wherever the finger is. Implement only the calls you need.
/// </summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEvent e) { }
    void OnDrag(PointerEvent e) { }
    void OnPointerUp(PointerEvent e) { }
}

/// <summary>
/// Turns the frame's fingers into pointer events on colliders. Runs in the early phase after input (−1000) and
/// physics (−800), so presses see this frame's shapes. A press is refused when the finger started over the user
/// interface or the point is over it now (<see cref="IUiHitTest"/>); a finger already holding an object keeps it
/// until it lifts. Each finger holds at most one collider.
/// </summary>
public sealed class PointerDispatcher : IFrameSystem
{
    struct Press
    {
        public int FingerId;
        public Collider2D Collider;
        public Vector2 PressWorld, LastWorld;
        public bool Seen;
    }

    readonly List<Press> _presses = new();

    public int Order => -700;

    /// <summary>Layers that receive pointer events (all by default).</summary>
    public int LayerMask { get; set; } = Platform.Physics.LayerMask.All;

    /// <summary>The camera that maps the pointer into the world; the world's main camera when not set.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The dispatcher of a world, installed (with input sampling and physics) on first use.</summary>
    public static PointerDispatcher Of(World world)
    {
        var d = world.GetSystem<PointerDispatcher>();
        if (d != null) return d;
        if (world.GetSystem<InputState>() == null) world.AddSystem(new InputState());
        d = new PointerDispatcher();
        world.AddSystem(d);
        Physics2D.Of(world);
        return d;
    }

    /// <summary>The collider a finger holds, or null.</summary>
    public Collider2D? Pressed(int fingerId = 0)
    {
        foreach (var p in _presses) if (p.FingerId == fingerId) return p.Collider;
        return null;
    }

    public Vector2 ScreenToWorld(World world, Vector2 screen)
    {
        var cam = ResolveCamera(world);
        return cam != null ? cam.ScreenToWorld(screen) : DefaultScreenToWorld(world, screen);
    }

    /// <summary>The mapping of a camera of size 5 at the origin, used when the scene has no camera.</summary>
    public static Vector2 DefaultScreenToWorld(World world, Vector2 screen)
    {
        var s = world.GetService<Platform.Core.Screen>() ?? s_screen;
        float ppu = s.Height / 10f;
        return new Vector2((screen.X - s.Width * 0.5f) / ppu, -(screen.Y - s.Height * 0.5f) / ppu);
    }
    static readonly Platform.Core.Screen s_screen = new();

    internal Camera? ResolveCamera(World world)
        => Camera != null && !Camera.IsDestroyed ? Camera : Platform.Rendering.Camera.Main(world);

    public void EarlyUpdate(World world)
    {
        var input = world.GetSystem<InputState>();
        if (input == null) return;
        var fingers = input.Fingers;
        if (fingers.Count == 0 && _presses.Count == 0) return;

        for (int i = 0; i < _presses.Count; i++) { var p = _presses[i]; p.Seen = false; _presses[i] = p; }
        var physics = Physics2D.Of(world);
        var ui = world.GetService<IUiHitTest>();

        for (int f = 0; f < fingers.Count; f++)
        {
            var finger = fingers[f];
            var worldPos = ScreenToWorld(world, finger.ScreenPosition);
            int at = IndexOf(finger.Id);

            if (finger.Down && at < 0)
            {
                bool overUi = finger.StartedOverUi || (ui?.IsOverUi(finger.ScreenPosition) ?? false);
                var hit = overUi ? null : physics.TopmostAt(worldPos, LayerMask);
                if (hit != null)
                {
                    _presses.Add(new Press { FingerId = finger.Id, Collider = hit, PressWorld = worldPos, LastWorld = worldPos, Seen = true });
                    at = _presses.Count - 1;
                    Send(hit, new PointerEvent(finger.Id, finger.ScreenPosition, worldPos, Vector2.Zero, worldPos, hit), Kind.Down);
                    at = IndexOf(finger.Id);
                }
                if (!finger.Up) continue;
            }
            if (at < 0) continue;

            var press = _presses[at];
            press.Seen = true;
            var e = new PointerEvent(finger.Id, finger.ScreenPosition, worldPos, worldPos - press.LastWorld, press.PressWorld, press.Collider);
            press.LastWorld = worldPos;
            _presses[at] = press;
            if (finger.Up)
            {
                _presses.RemoveAt(at);
                Send(press.Collider, e, Kind.Up);
            }
            else if (finger.Held && !finger.Down)
            {
                Send(press.Collider, e, Kind.Drag);
            }
        }

        // A finger that vanished without lifting (source reset) releases what it held.
        for (int i = _presses.Count - 1; i >= 0; i--)
        {
            var p = _presses[i];
            if (p.Seen) continue;
            _presses.RemoveAt(i);
            Send(p.Collider, new PointerEvent(p.FingerId, Vector2.Zero, p.LastWorld, Vector2.Zero, p.PressWorld, p.Collider), Kind.Up);
        }
    }

    int IndexOf(int fingerId)
    {
        for (int i = 0; i < _presses.Count; i++) if (_presses[i].FingerId == fingerId) return i;
        return -1;
    }

    enum Kind { Down, Drag, Up }

    static void Send(Collider2D collider, PointerEvent e, Kind kind)
    {
        var go = collider.GameObject;
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not IPointerHandler h || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Down: h.OnPointerDown(e); break;
                    case Kind.Drag: h.OnDrag(e); break;
                    default: h.OnPointerUp(e); break;
                }
            }
            catch (Exception ex)
            {
                go.World.Log.Error($"{c.GetType().Name} on '{go.Name}' threw in a pointer callback: {ex}");
            }
        }
    }
}
