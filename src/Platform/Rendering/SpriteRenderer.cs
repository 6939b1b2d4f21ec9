using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>Something the render system asks each frame for world-space draws (sprites, particles, skeleton parts).</summary>
public interface IWorldDrawable
{
    bool IsVisible { get; }
    int SortingLayerValue { get; }
    int SortingOrder { get; }
    /// <summary>Appends draws; <paramref name="view"/> maps world units to logical screen pixels.</summary>
    void Submit(RenderContext context);
}

/// <summary>Passed to drawables while a frame is built.</summary>
public sealed class RenderContext
{
    internal RenderFrame Frame = null!;
    internal int Sequence;
    internal uint MaskBits;       // masks active this frame
    internal SpriteMask?[] MaskList = new SpriteMask?[32];
    internal int MaskCount;
    /// <summary>World units → logical screen pixels.</summary>
    public Matrix3x2 View;
    /// <summary>Visible world rectangle (for culling).</summary>
    public Vector2 ViewMin, ViewMax;

    public RenderFrame RenderFrame => Frame;

    /// <summary>Adds a textured quad in world space with the given local-to-world matrix.</summary>
    public void AddQuad(ITextureSource? texture, in Matrix3x2 world, Vector2 localMin, Vector2 localMax, Color tint,
        int layer, int order, bool flipX = false, bool flipY = false, MaskInteraction mask = MaskInteraction.None)
    {
        var m = world * View;
        float x0 = localMin.X, x1 = localMax.X, y0 = localMin.Y, y1 = localMax.Y;
        if (flipX) { x0 = -x0; x1 = -x1; }
        if (flipY) { y0 = -y0; y1 = -y1; }
        // Corners in texture order: top-left, top-right, bottom-right, bottom-left (world y up).
        var p0 = Vector2.Transform(new Vector2(x0, y1), m);
        var p1 = Vector2.Transform(new Vector2(x1, y1), m);
        var p2 = Vector2.Transform(new Vector2(x1, y0), m);
        var p3 = Vector2.Transform(new Vector2(x0, y0), m);
        // Cull quads entirely outside the screen.
        float minX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), maxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        float minY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)), maxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
        if (maxX < 0 || maxY < 0 || minX > Frame.ScreenWidth || minY > Frame.ScreenHeight) return;
        ref var c = ref Frame.World.Add(RenderFrame.SortKey(layer, order, Sequence++));
        c.Kind = DrawKind.Quad;
        c.Texture = texture;
        c.P0 = p0; c.P1 = p1; c.P2 = p2; c.P3 = p3;
        c.UvMin = Vector2.Zero; c.UvMax = Vector2.One;
        c.Color = tint.ToPremultipliedRgba();
        c.Mask = mask;
        if (mask != MaskInteraction.None) c.MaskSet = MasksFor(layer, order);
    }

    uint MasksFor(int layer, int order)
    {
        uint bits = 0;
        for (int i = 0; i < MaskCount; i++)
        {
            var m = MaskList[i]!;
            if (m.Covers(layer, order)) bits |= 1u << i;
        }
        return bits;
    }
}

/// <summary>Draws a sprite at its object's transform, sorted by layer and order.</summary>
public sealed class SpriteRenderer : Component, IWorldDrawable
{
    string _layerName = "Default";
    int _layerValue;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Shortcut for the colour's alpha (fades tween this).</summary>
    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public int SortingOrder { get; set; }
    public MaskInteraction MaskInteraction { get; set; }
    public string SortingLayerName
    {
        get => _layerName;
        set { _layerName = value ?? "Default"; _layerValue = SortingLayers.ValueOf(_layerName); }
    }
    public int SortingLayerValue => _layerValue;
    public bool IsVisible => Sprite != null && Color.A > 0f && IsActiveAndEnabled;

    /// <summary>World-space axis-aligned bounds of the drawn sprite (zero-size at the position without a sprite).</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var m = Transform.WorldMatrix;
            if (Sprite == null) { var p = new Vector2(m.M31, m.M32); return (p, p); }
            var (lo, hi) = Sprite.LocalBounds;
            if (FlipX) (lo.X, hi.X) = (-hi.X, -lo.X);
            if (FlipY) (lo.Y, hi.Y) = (-hi.Y, -lo.Y);
            var a = Vector2.Transform(lo, m); var b = Vector2.Transform(hi, m);
            var c = Vector2.Transform(new Vector2(lo.X, hi.Y), m); var d = Vector2.Transform(new Vector2(hi.X, lo.Y), m);
            return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    protected internal override void OnEnable() => RenderSystem.Of(World).Register(this);
    protected internal override void OnDisable() => RenderSystem.Of(World).Unregister(this);

    public void Submit(RenderContext ctx)
    {
        var s = Sprite!;
        var (lo, hi) = s.LocalBounds;
        ctx.AddQuad(s, Transform.WorldMatrix, lo, hi, Color, _layerValue, SortingOrder, FlipX, FlipY, MaskInteraction);
    }
}

/// <summary>
/// Shapes where masked sprites show (inside) or hide (outside). Without a custom range a mask applies to every
/// masked sprite; with one, to sprites whose layer/order lies after the back bound and up to the front bound.
/// </summary>
public sealed class SpriteMask : Component
{
    public Sprite? Sprite { get; set; }
    /// <summary>Pixels with alpha at or below this do not count as inside.</summary>
    public float AlphaCutoff { get; set; } = 0.2f;
    public bool IsCustomRange { get; set; }
    public string FrontSortingLayer { get; set; } = "Default";
    public int FrontSortingOrder { get; set; }
    public string BackSortingLayer { get; set; } = "Default";
    public int BackSortingOrder { get; set; }

    internal bool Covers(int layer, int order)
    {
        if (!IsCustomRange) return true;
        long v = (long)layer << 32 | (uint)(order + int.MaxValue);
        long front = (long)SortingLayers.ValueOf(FrontSortingLayer) << 32 | (uint)(FrontSortingOrder + int.MaxValue);
        long back = (long)SortingLayers.ValueOf(BackSortingLayer) << 32 | (uint)(BackSortingOrder + int.MaxValue);
        return v > back && v <= front;
    }

    protected internal override void OnEnable() => RenderSystem.Of(World).Register(this);
    protected internal override void OnDisable() => RenderSystem.Of(World).Unregister(this);
}
