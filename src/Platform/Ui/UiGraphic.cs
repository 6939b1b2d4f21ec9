using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Ui;

/// <summary>Something a canvas draws in a rectangle (image, text); a raycast target takes pointer input.</summary>
public abstract class UiGraphic : Component
{
    RectTransform? _rect;
    public Color Color { get; set; } = Color.White;
    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }
    public bool RaycastTarget { get; set; } = true;
    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Draws into <paramref name="screen"/> (the rectangle in screen pixels; <paramref name="rect"/> in canvas units).</summary>
    protected internal abstract void DrawGraphic(UiDrawContext ctx, UiRect rect, ScreenRect screen);
    protected internal virtual bool DrawsOverChildren => false;
    protected internal virtual void DrawOverChildren(UiDrawContext ctx, UiRect rect, ScreenRect screen) { }
}

/// <summary>Pointer data passed to widgets, in logical screen pixels.</summary>
public readonly struct PointerEvent
{
    public readonly Vector2 Position, Delta, PressPosition;
    public PointerEvent(Vector2 position, Vector2 delta, Vector2 press) { Position = position; Delta = delta; PressPosition = press; }
}

/// <summary>Press, release and click on a widget.</summary>
public interface IUiPointerHandler
{
    void OnPointerDown(PointerEvent e) { }
    /// <summary>The press ended; <paramref name="inside"/> tells whether the pointer was still over the widget.</summary>
    void OnPointerUp(PointerEvent e, bool inside) { }
    void OnClick(PointerEvent e) { }
}

/// <summary>Dragging across a widget (sliders, scroll views).</summary>
public interface IUiDragHandler
{
    void OnBeginDrag(PointerEvent e) { }
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e) { }
    /// <summary>True when the widget takes the drag from the press start (sliders); false waits for movement (scroll).</summary>
    bool DragsImmediately => false;
}

public interface IUiScrollHandler
{
    void OnScroll(float wheel);
}
