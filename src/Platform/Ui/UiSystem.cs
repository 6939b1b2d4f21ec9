using System.Numerics;
using Platform.Core;
using Platform.Input;

namespace Platform.Ui;

/// <summary>
/// Routes the pointer to user-interface widgets right after input is sampled: press, release and click on the
/// topmost raycast target; drags to the nearest drag handler above it (a press that moves turns into a scroll
/// of the enclosing scroll view); the wheel to the nearest scroll handler; keyboard focus to text inputs.
/// Also answers <see cref="IUiHitTest"/>, so world input can refuse pointers over the interface.
/// </summary>
public sealed class UiSystem : IFrameSystem, IUiHitTest
{
    readonly List<Canvas> _canvases = new();
    IUiPointerHandler? _press;
    IUiDragHandler? _drag;
    UiGraphic? _pressTarget;
    bool _dragging;
    Vector2 _pressPos, _lastPos;

    public int Order => -900;
    /// <summary>Movement in pixels after which a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>The text input that receives typed characters.</summary>
    public TextInput? Focused { get; private set; }

    public static UiSystem Of(World world)
    {
        var s = world.GetSystem<UiSystem>();
        if (s == null)
        {
            s = new UiSystem();
            world.AddSystem(s);
            world.SetService<IUiHitTest>(s);
        }
        return s;
    }

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    public bool IsOverUi(Vector2 screenPosition) => HitTest(screenPosition) != null;

    /// <summary>The topmost interactive graphic under a point (canvases with higher sort order first).</summary>
    public UiGraphic? HitTest(Vector2 screen)
    {
        Canvas? best = null; UiGraphic? hit = null;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.Interactable) continue;
            if (best != null && c.SortOrder < best.SortOrder) continue;
            var h = c.HitTest(screen);
            if (h != null) { best = c; hit = h; }
        }
        return hit;
    }

    public void Focus(TextInput? input)
    {
        if (Focused == input) return;
        var old = Focused;
        Focused = input;
        old?.FocusChanged(false);
        input?.FocusChanged(true);
    }

    public void EarlyUpdate(World world)
    {
        var input = world.GetSystem<InputState>();
        if (input == null) return;
        if (Focused != null && (!Focused.IsActiveAndEnabled)) Focus(null);
        var pos = input.PointerPosition;

        if (input.PointerDown)
        {
            _pressTarget = HitTest(pos);
            _press = _pressTarget == null ? null : Find<IUiPointerHandler>(_pressTarget.GameObject);
            _drag = _pressTarget == null ? null : Find<IUiDragHandler>(_pressTarget.GameObject);
            _dragging = false;
            _pressPos = _lastPos = pos;
            var input2 = _pressTarget == null ? null : Find<TextInput>(_pressTarget.GameObject);
            Focus(input2);
            _press?.OnPointerDown(new PointerEvent(pos, Vector2.Zero, pos));
            if (_drag != null && _drag.DragsImmediately)
            {
                _dragging = true;
                _drag.OnBeginDrag(new PointerEvent(pos, Vector2.Zero, pos));
                _drag.OnDrag(new PointerEvent(pos, Vector2.Zero, pos));
            }
        }
        else if (input.PointerHeld && (_press != null || _drag != null))
        {
            if (_drag != null && !_dragging && Vector2.Distance(pos, _pressPos) > DragThreshold)
            {
                _dragging = true;
                if (_press != null && !ReferenceEquals(_press, _drag))
                {
                    _press.OnPointerUp(new PointerEvent(pos, Vector2.Zero, _pressPos), false);
                    _press = null;
                }
                _drag.OnBeginDrag(new PointerEvent(pos, pos - _pressPos, _pressPos));
            }
            else if (_dragging && pos != _lastPos) _drag!.OnDrag(new PointerEvent(pos, pos - _lastPos, _pressPos));
        }

        if (input.PointerUp)
        {
            var e = new PointerEvent(pos, pos - _lastPos, _pressPos);
            if (_dragging) _drag?.OnEndDrag(e);
            if (_press != null)
            {
                bool inside = _pressTarget != null && _pressTarget.IsActiveAndEnabled && IsUnder(HitTest(pos), _pressTarget);
                _press.OnPointerUp(e, inside);
                if (inside) _press.OnClick(e);
            }
            _press = null; _drag = null; _pressTarget = null; _dragging = false;
        }
        _lastPos = pos;

        if (input.Wheel != 0)
        {
            var t = HitTest(pos);
            if (t != null) Find<IUiScrollHandler>(t.GameObject)?.OnScroll(input.Wheel);
        }
        Focused?.HandleKeys(input);
    }

    /// <summary>True when <paramref name="hit"/> is the pressed graphic or drawn inside it.</summary>
    static bool IsUnder(UiGraphic? hit, UiGraphic pressed)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent) if (t == pressed.Transform) return true;
        return false;
    }

    static T? Find<T>(GameObject go) where T : class
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i].IsActiveAndEnabled) return h;
        }
        return null;
    }
}
