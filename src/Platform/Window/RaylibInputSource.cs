/*
 * Turns raylib's polled mouse and keyboard state into an InputState on each Sample call. Press and
 * release are found by comparing the button with the previous call, so the stored position and
 * held flag are updated only after the finger is built.
 */
using System.Numerics;
using System.Text;
using Platform.Core;
using Platform.Input;
using Raylib_cs;

namespace Platform.Window;

/// <summary>
/// The window's mouse and keyboard as input: the left button is finger 0, positions are mapped through the
/// letterbox into logical screen pixels; the wheel, typed characters, Backspace, Enter and Escape are passed on.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    readonly World _world;
    /// <summary>
    /// Asked on every sample, because the window loop replaces the letterbox each frame.
    /// </summary>
    readonly Func<Letterbox> _letterbox;
    readonly Finger[] _one = new Finger[1];
    readonly StringBuilder _typed = new();
    bool _wasHeld, _startedOverUi;
    Vector2 _start, _last;

    public RaylibInputSource(World world, Func<Letterbox> letterbox) { _world = world; _letterbox = letterbox; }

    public void Sample(InputState state, float unscaledDelta)
    {
        var pos = _letterbox().WindowToLogical(Raylib_cs.Raylib.GetMousePosition());
        bool held = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        bool down = held && !_wasHeld, up = !held && _wasHeld;
        if (down)
        {
            _start = pos; _last = pos;
            // Decided at the press and kept until the next one, so a drag that leaves the UI still
            // counts as started there.
            _startedOverUi = _world.GetService<IUiHitTest>()?.IsOverUi(pos) ?? false;
        }
        // On the press frame the last position equals the current one, so earlier hovering adds no
        // movement.
        _one[0] = new Finger { Id = 0, ScreenPosition = pos, LastScreenPosition = _wasHeld ? _last : pos, StartScreenPosition = _start, Down = down, Up = up, Held = held, StartedOverUi = _startedOverUi };
        // The release frame still carries the finger so that Up is seen; afterwards the set is
        // empty.
        if (held || up) state.SetFingers(_one);
        else
        {
            state.SetFingers(ReadOnlySpan<Finger>.Empty);
        }
        _last = pos;
        _wasHeld = held;

        state.Wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        _typed.Clear();
        // Drains the queue until 0, dropping control codes below 32.
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
            if (c >= 32) _typed.Append(char.ConvertFromUtf32(c));
        state.TypedText = _typed.Length == 0 ? "" : _typed.ToString();
        state.BackspacePressed = Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
        state.EnterPressed = Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        state.EscapePressed = Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Escape);
    }
}
