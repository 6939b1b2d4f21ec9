using System.Numerics;
using Platform.Core;

namespace Platform.Input;

/// <summary>One finger (the mouse is finger 0). Positions are in logical screen pixels, origin top-left, y down.</summary>
public struct Finger
{
    public int Id;
    public Vector2 ScreenPosition;
    public Vector2 LastScreenPosition;
    public Vector2 StartScreenPosition;
    /// <summary>Went down this frame.</summary>
    public bool Down;
    /// <summary>Went up this frame.</summary>
    public bool Up;
    /// <summary>Is touching (true on the down frame, false on the up frame).</summary>
    public bool Held;
    /// <summary>The finger went down over the user interface.</summary>
    public bool StartedOverUi;
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;
}

/// <summary>Fills the input state once per frame: the window's mouse and keyboard, or a scripted source in tests.</summary>
public interface IInputSource
{
    void Sample(InputState state, float unscaledDelta);
}

/// <summary>Answers whether a screen point is over an interactive part of the user interface.</summary>
public interface IUiHitTest
{
    bool IsOverUi(Vector2 screenPosition);
}

/// <summary>
/// The frame's pointer, fingers, wheel and typed text. Sampled first in every frame (order -1000) from the
/// world's <see cref="IInputSource"/> service; a headless run injects state through <see cref="ScriptedInput"/>.
/// </summary>
public sealed class InputState : IFrameSystem
{
    readonly List<Finger> _fingers = new();
    public int Order => -1000;

    public IReadOnlyList<Finger> Fingers => _fingers;
    /// <summary>Primary pointer (mouse or first finger).</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public bool PointerStartedOverUi { get; private set; }
    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float Wheel { get; set; }
    /// <summary>Characters typed this frame, for text inputs.</summary>
    public string TypedText { get; set; } = "";
    public bool BackspacePressed { get; set; }
    public bool EnterPressed { get; set; }
    public bool EscapePressed { get; set; }

    /// <summary>Replaces the finger list for this frame; sources call this from <see cref="IInputSource.Sample"/>.</summary>
    public void SetFingers(ReadOnlySpan<Finger> fingers)
    {
        _fingers.Clear();
        foreach (var f in fingers) _fingers.Add(f);
        if (_fingers.Count > 0)
        {
            var f = _fingers[0];
            PointerPosition = f.ScreenPosition; PointerDown = f.Down; PointerHeld = f.Held; PointerUp = f.Up;
            PointerStartedOverUi = f.StartedOverUi;
        }
        else { PointerDown = PointerHeld = false; PointerUp = false; }
    }

    public void EarlyUpdate(World world)
    {
        Wheel = 0; TypedText = ""; BackspacePressed = EnterPressed = EscapePressed = false;
        world.GetService<IInputSource>()?.Sample(this, world.Clock.UnscaledDeltaTime);
    }
}

/// <summary>
/// Pointer state set by a script between frames (tests and --headless autoplay): move, press, release.
/// Tracks down/up edges and whether the press started over the UI.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly World _world;
    Vector2 _pos, _last, _start;
    bool _held, _wasHeld, _startedOverUi;
    readonly Finger[] _one = new Finger[1];

    public ScriptedInput(World world) => _world = world;

    public Vector2 Position => _pos;
    public bool Held => _held;
    public float PendingWheel { get; set; }
    public string PendingText { get; set; } = "";

    public void MoveTo(Vector2 screen) => _pos = screen;
    public void Press(Vector2 screen) { _pos = screen; _held = true; }
    public void Release() => _held = false;

    public void Sample(InputState state, float unscaledDelta)
    {
        bool down = _held && !_wasHeld, up = !_held && _wasHeld;
        if (down)
        {
            _start = _pos; _last = _pos;
            _startedOverUi = _world.GetService<IUiHitTest>()?.IsOverUi(_pos) ?? false;
        }
        if (_held || up)
        {
            _one[0] = new Finger { Id = 0, ScreenPosition = _pos, LastScreenPosition = _last, StartScreenPosition = _start, Down = down, Up = up, Held = _held, StartedOverUi = _startedOverUi };
            state.SetFingers(_one);
        }
        else
        {
            state.SetFingers(ReadOnlySpan<Finger>.Empty);
        }
        _last = _pos;
        _wasHeld = _held;
        state.Wheel = PendingWheel; PendingWheel = 0;
        state.TypedText = PendingText; PendingText = "";
    }
}
