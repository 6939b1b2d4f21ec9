using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Ui;

/// <summary>A rectangle in canvas units, y up, origin at the canvas's bottom-left.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Places a user-interface object inside its parent's rectangle: anchors (fractions of the parent, 0,0 bottom-left),
/// a pivot (fraction of its own size), an anchored position (pivot offset from the anchor point) and a size delta
/// (size beyond the anchors' span). The object's local scale scales it about its pivot when drawn.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Sets both anchors to one point.</summary>
    public RectTransform Anchor(float x, float y) { AnchorMin = AnchorMax = new Vector2(x, y); return this; }
    /// <summary>Anchors to fill the parent with margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>The rectangle this places, given the parent's rectangle (pure; tests use it directly).</summary>
    public static UiRect Compute(UiRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var a0 = parent.Min + anchorMin * parent.Size;
        var a1 = parent.Min + anchorMax * parent.Size;
        var size = a1 - a0 + sizeDelta;
        var pivotPoint = a0 + (a1 - a0) * pivot + anchoredPosition;
        var min = pivotPoint - size * pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Size of the rectangle in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The rectangle in canvas units; the canvas's own rectangle at the root.</summary>
    public UiRect Rect
    {
        get
        {
            var canvas = GetComponent<Canvas>();
            if (canvas != null) return new UiRect(0, 0, canvas.Size.X, canvas.Size.Y);
            var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
            var pr = parent?.Rect ?? new UiRect(0, 0, 540, 960);
            return Compute(pr, AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta);
        }
    }

    /// <summary>The canvas this rectangle is drawn by (nearest up the hierarchy).</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The rectangle in logical screen pixels (y down).</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            var c = Canvas; var r = Rect;
            return c == null ? new ScreenRect(r.X, 960 - r.Y - r.Height, r.Width, r.Height) : c.ToScreen(r);
        }
    }
}
