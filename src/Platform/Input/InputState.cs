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
/// Tracks down/up edges and whether the press started over the UI. The plain calls drive finger 0 (the mouse);
/// the overloads with a finger id add more fingers for multi-touch gestures.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    const int MaxFingers = 10;
    struct Slot
    {
        public Vector2 Pos, Last, Start;
        public bool Held, WasHeld, StartedOverUi;
    }

    readonly World _world;
    readonly Slot[] _slots = new Slot[MaxFingers];
    readonly Finger[] _frame = new Finger[MaxFingers];

    public ScriptedInput(World world) => _world = world;

    public Vector2 Position => _slots[0].Pos;
    public bool Held => _slots[0].Held;
    public float PendingWheel { get; set; }
    public string PendingText { get; set; } = "";

    public void MoveTo(Vector2 screen) => MoveTo(0, screen);
    public void Press(Vector2 screen) => Press(0, screen);
    public void Release() => Release(0);

    public void MoveTo(int finger, Vector2 screen) { if (Valid(finger)) _slots[finger].Pos = screen; }
    public void Press(int finger, Vector2 screen) { if (Valid(finger)) { _slots[finger].Pos = screen; _slots[finger].Held = true; } }
    public void Release(int finger) { if (Valid(finger)) _slots[finger].Held = false; }
    public bool IsHeld(int finger) => Valid(finger) && _slots[finger].Held;

    static bool Valid(int finger) => finger is >= 0 and < MaxFingers;

    public void Sample(InputState state, float unscaledDelta)
    {
        int count = 0;
        for (int i = 0; i < MaxFingers; i++)
        {
            ref var s = ref _slots[i];
            bool down = s.Held && !s.WasHeld, up = !s.Held && s.WasHeld;
            if (down)
            {
                s.Start = s.Pos; s.Last = s.Pos;
                s.StartedOverUi = _world.GetService<IUiHitTest>()?.IsOverUi(s.Pos) ?? false;
            }
            if (s.Held || up)
                _frame[count++] = new Finger { Id = i, ScreenPosition = s.Pos, LastScreenPosition = s.Last, StartScreenPosition = s.Start, Down = down, Up = up, Held = s.Held, StartedOverUi = s.StartedOverUi };
            s.Last = s.Pos;
            s.WasHeld = s.Held;
        }
        state.SetFingers(new ReadOnlySpan<Finger>(_frame, 0, count));
        state.Wheel = PendingWheel; PendingWheel = 0;
        state.TypedText = PendingText; PendingText = "";
    }
}
