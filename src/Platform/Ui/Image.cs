using System.Numerics;
using Platform.Rendering;

namespace Platform.Ui;

public enum ImageType : byte { Simple, Filled }
public enum FillMethod : byte { Horizontal, Vertical, Radial360 }
/// <summary>Where a fill starts: Left/Bottom for linear fills; for radial fills the angle it starts at.</summary>
public enum FillOrigin : byte { Left = 0, Right = 1, Bottom = 2, Top = 3 }

/// <summary>Draws a sprite (or a plain colour without one) stretched over its rectangle, optionally filled.</summary>
public sealed class Image : UiGraphic
{
    readonly Vertex[] _fan = new Vertex[3 * 8 * 6];

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; }
    public FillOrigin FillOrigin { get; set; }
    float _fill = 1f;
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Keeps the sprite's aspect, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    protected internal override void DrawGraphic(UiDrawContext ctx, UiRect rect, ScreenRect screen)
    {
        var r = screen;
        if (PreserveAspect && Sprite != null) r = FitAspect(r, Sprite.Width / Sprite.Height);
        if (Type == ImageType.Simple || FillMethod != FillMethod.Radial360 && _fill >= 1f) { ctx.Quad(r, Sprite, Color); return; }
        if (FillMethod == FillMethod.Radial360)
        {
            int n = FillGeometry.Radial(r, _fill, FillClockwise, FillOrigin, _fan);
            ctx.Triangles(_fan.AsSpan(0, n), Sprite, Color);
            return;
        }
        var (fr, uv0, uv1) = FillGeometry.Linear(r, _fill, FillMethod, FillOrigin);
        ctx.Quad(fr, Sprite, Color, uv0, uv1);
    }

    /// <summary>Sizes the rectangle to the sprite's pixels (at 100 px per unit, one pixel per canvas unit).</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) RectTransform.SizeDelta = new Vector2(Sprite.Width * 100f, Sprite.Height * 100f);
    }

    public static ScreenRect FitAspect(ScreenRect r, float aspect)
    {
        if (aspect <= 0) return r;
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new ScreenRect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }
}

/// <summary>Geometry of filled images (pure functions so they can be checked exactly).</summary>
public static class FillGeometry
{
    /// <summary>The visible part of a horizontal or vertical fill and its texture coordinates (uv y down).</summary>
    public static (ScreenRect Rect, Vector2 UvMin, Vector2 UvMax) Linear(ScreenRect r, float amount, FillMethod method, FillOrigin origin)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (method == FillMethod.Horizontal)
        {
            float w = r.Width * amount;
            return origin == FillOrigin.Right
                ? (new ScreenRect(r.Right - w, r.Y, w, r.Height), new Vector2(1 - amount, 0), Vector2.One)
                : (new ScreenRect(r.X, r.Y, w, r.Height), Vector2.Zero, new Vector2(amount, 1));
        }
        float h = r.Height * amount;
        return origin == FillOrigin.Top
            ? (new ScreenRect(r.X, r.Y, r.Width, h), Vector2.Zero, new Vector2(1, amount))
            : (new ScreenRect(r.X, r.Bottom - h, r.Width, h), new Vector2(0, 1 - amount), Vector2.One);
    }

    /// <summary>
    /// Triangles of a radial fill around the rectangle's centre, starting at the origin's side (top by default for
    /// Top, else bottom/left/right) and sweeping <paramref name="amount"/> of a turn; writes into
    /// <paramref name="into"/> and returns the vertex count. Each triangle's far edge lies on the rectangle's border.
    /// </summary>
    public static int Radial(ScreenRect r, float amount, bool clockwise, FillOrigin origin, Span<Vertex> into)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return 0;
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // Angle 0 points up on screen; positive turns clockwise (screen y is down).
        float start = origin switch { FillOrigin.Right => 0.25f, FillOrigin.Bottom => 0.5f, FillOrigin.Left => 0.75f, _ => 0f };
        float sweep = amount * (clockwise ? 1 : -1);
        int steps = Math.Max(1, (int)MathF.Ceiling(amount * 48));
        if (steps * 3 > into.Length) steps = into.Length / 3;
        int n = 0;
        var prev = Edge(r, c, start);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(r, c, start + sweep * i / steps);
            into[n++] = V(r, c); into[n++] = V(r, prev); into[n++] = V(r, next);
            prev = next;
        }
        return n;
    }

    static Vertex V(ScreenRect r, Vector2 p) => new(p, new Vector2((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height));

    /// <summary>Where a ray from the centre at a turn fraction meets the rectangle's border.</summary>
    static Vector2 Edge(ScreenRect r, Vector2 c, float turns)
    {
        float a = turns * MathF.Tau;
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float hx = r.Width / 2, hy = r.Height / 2;
        float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hx / MathF.Abs(d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hy / MathF.Abs(d.Y);
        return c + d * MathF.Min(tx, ty);
    }
}
