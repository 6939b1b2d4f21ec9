using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Ui;

/// <summary>
/// Root of a user interface. Its size in canvas units follows the reference resolution, scaled to the logical
/// screen by matching width (0), height (1) or a blend (logarithmic, as usual for canvas scalers). Draws after
/// the world, children in hierarchy order, in ascending <see cref="SortOrder"/> across canvases.
/// </summary>
public sealed class Canvas : Component, IOverlayDrawable
{
    int _sortOrder;
    internal readonly List<HitEntry> Hits = new();
    readonly UiDrawContext _ctx = new();

    public Vector2 ReferenceResolution { get; set; } = new(540, 960);
    /// <summary>0 matches width, 1 matches height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public int SortOrder { get => _sortOrder; set { _sortOrder = value; if (GameObject != null) RenderSystem.Of(World).OverlayOrderChanged(); } }
    public int OverlayOrder => _sortOrder;
    public bool IsVisible => IsActiveAndEnabled;
    /// <summary>Whether this canvas takes pointer input (a canvas shown for information only can be excluded).</summary>
    public bool Interactable { get; set; } = true;

    Screen ScreenInfo => World.GetService<Screen>() ?? s_screen;
    static readonly Screen s_screen = new();

    /// <summary>
    /// Screen space (the default) covers the screen; world space places a canvas of <see cref="WorldSize"/> canvas
    /// units in the scene, centred on the object, 100 canvas units per world unit times the object's scale, drawn
    /// after the world's sprites and seen through the main camera.
    /// </summary>
    public CanvasRenderMode RenderMode { get; set; }
    /// <summary>Size of a world-space canvas in canvas units.</summary>
    public Vector2 WorldSize { get; set; } = new(200, 100);

    /// <summary>Logical screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = ScreenInfo;
            if (RenderMode == CanvasRenderMode.WorldSpace)
            {
                var cam = RenderSystem.Of(World).MainCamera;
                float ppu = s.Height / (2f * MathF.Max(0.0001f, cam?.OrthographicSize ?? 5f));
                return ppu / 100f * Transform.LossyScale.X;
            }
            return ComputeScale(new Vector2(s.Width, s.Height), ReferenceResolution, MatchWidthOrHeight);
        }
    }

    /// <summary>Screen position of the canvas's bottom-left corner.</summary>
    Vector2 BottomLeft
    {
        get
        {
            var s = ScreenInfo;
            if (RenderMode != CanvasRenderMode.WorldSpace) return new Vector2(0, s.Height);
            var cam = RenderSystem.Of(World).MainCamera;
            var p = Transform.Position;
            float size = cam?.OrthographicSize ?? 5f;
            var c = cam != null ? cam.Transform.Position : Vector3.Zero;
            float ppu = s.Height / (2f * MathF.Max(0.0001f, size));
            var centre = new Vector2(s.Width * 0.5f + (p.X - c.X) * ppu, s.Height * 0.5f - (p.Y - c.Y) * ppu);
            float k = ScaleFactor;
            return centre + new Vector2(-WorldSize.X * 0.5f * k, WorldSize.Y * 0.5f * k);
        }
    }

    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        float lw = MathF.Log2(screen.X / MathF.Max(1, reference.X)), lh = MathF.Log2(screen.Y / MathF.Max(1, reference.Y));
        return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(match, 0, 1));
    }

    /// <summary>Canvas size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (RenderMode == CanvasRenderMode.WorldSpace) return WorldSize;
            var s = ScreenInfo; float k = ScaleFactor; return new Vector2(s.Width / k, s.Height / k);
        }
    }

    bool _drawing; float _drawK; Vector2 _drawOrigin;

    public ScreenRect ToScreen(UiRect r)
    {
        float k = _drawing ? _drawK : ScaleFactor; var o = _drawing ? _drawOrigin : BottomLeft;
        return new ScreenRect(o.X + r.X * k, o.Y - (r.Y + r.Height) * k, r.Width * k, r.Height * k);
    }

    public Vector2 ScreenToCanvas(Vector2 p)
    {
        float k = ScaleFactor; var o = BottomLeft;
        return new Vector2((p.X - o.X) / k, (o.Y - p.Y) / k);
    }

    protected internal override void OnEnable()
    {
        RenderSystem.Of(World).Register(this);
        UiSystem.Of(World).Register(this);
    }

    protected internal override void OnDisable()
    {
        RenderSystem.Of(World).Unregister(this);
        UiSystem.Of(World).Unregister(this);
        Hits.Clear();
    }

    internal readonly struct HitEntry
    {
        public readonly UiGraphic Graphic;
        public readonly ScreenRect Rect;
        public HitEntry(UiGraphic g, ScreenRect r) { Graphic = g; Rect = r; }
    }

    public void SubmitOverlay(RenderFrame frame)
    {
        Hits.Clear();
        var s = ScreenInfo;
        _ctx.Begin(frame, this, new ScreenRect(0, 0, s.Width, s.Height));
        _drawK = ScaleFactor; _drawOrigin = BottomLeft; _drawing = true;
        try { DrawTree(GameObject, new UiRect(0, 0, Size.X, Size.Y), true); }
        finally { _drawing = false; }
    }

    void DrawTree(GameObject go, UiRect rect, bool isRoot)
    {
        var comps = go.Components;
        ScreenRect screen = ToScreen(rect);
        bool clips = false, scaled = false;
        var scale = go.Transform.LocalScale;
        if (!isRoot && (scale.X != 1f || scale.Y != 1f))
        {
            var rt = go.GetComponent<RectTransform>();
            var pivot = rt != null ? rt.Pivot : new Vector2(0.5f, 0.5f);
            var center = new Vector2(screen.X + screen.Width * pivot.X, screen.Y + screen.Height * (1 - pivot.Y));
            _ctx.PushScale(center, new Vector2(scale.X, scale.Y));
            scaled = true;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is UiGraphic g && g.IsActiveAndEnabled)
            {
                g.DrawGraphic(_ctx, rect, screen);
                if (g.RaycastTarget && Interactable) Hits.Add(new HitEntry(g, _ctx.Clip.Intersect(screen)));
            }
            else if (c is RectMask m && m.IsActiveAndEnabled) clips = true;
        }
        if (clips) _ctx.PushClip(screen);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf) continue;
            var crt = child.GetComponent<RectTransform>();
            var cr = crt == null ? rect : RectTransform.Compute(rect, crt.AnchorMin, crt.AnchorMax, crt.Pivot, crt.AnchoredPosition, crt.SizeDelta);
            DrawTree(child, cr, false);
        }
        if (clips) _ctx.PopClip();
        if (scaled) _ctx.PopScale();
        // Graphics that draw over their children (a text input's caret) get a second pass.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiGraphic g && g.IsActiveAndEnabled && g.DrawsOverChildren) g.DrawOverChildren(_ctx, rect, screen);
    }

    /// <summary>Topmost interactive graphic under a screen point, from the last drawn frame.</summary>
    internal UiGraphic? HitTest(Vector2 screen)
    {
        for (int i = Hits.Count - 1; i >= 0; i--)
        {
            var h = Hits[i];
            if (h.Rect.Contains(screen) && h.Graphic.IsActiveAndEnabled) return h.Graphic;
        }
        return null;
    }
}

public enum CanvasRenderMode : byte { ScreenSpace, WorldSpace }

/// <summary>Clips the object's children to its rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Component { }

/// <summary>Collects a canvas's draws: clip and scale stacks, quads and triangle fans in screen pixels.</summary>
public sealed class UiDrawContext
{
    RenderFrame _frame = null!;
    readonly ScreenRect[] _clips = new ScreenRect[16];
    readonly (Vector2 Center, Vector2 Scale)[] _scales = new (Vector2, Vector2)[16];
    int _clipDepth, _scaleDepth;

    public Canvas Canvas { get; private set; } = null!;
    public float ScaleFactor { get; private set; } = 1;
    public ScreenRect Clip => _clips[_clipDepth];
    public double UnscaledTime => Canvas.World.Clock.UnscaledTime;

    internal void Begin(RenderFrame frame, Canvas canvas, ScreenRect screen)
    {
        _frame = frame; Canvas = canvas; ScaleFactor = canvas.ScaleFactor;
        _clipDepth = 0; _clips[0] = screen; _scaleDepth = 0;
    }

    internal void PushClip(ScreenRect r)
    {
        var clipped = Clip.Intersect(Apply(r));
        if (_clipDepth + 1 >= _clips.Length) return;
        _clips[++_clipDepth] = clipped;
        ref var c = ref _frame.Ui.Add();
        c.Kind = DrawKind.PushClip; c.Clip = clipped;
    }

    internal void PopClip()
    {
        if (_clipDepth == 0) return;
        _clipDepth--;
        ref var c = ref _frame.Ui.Add();
        c.Kind = DrawKind.PopClip; c.Clip = Clip;
    }

    internal void PushScale(Vector2 center, Vector2 scale) { if (_scaleDepth < _scales.Length) _scales[_scaleDepth++] = (center, scale); }
    internal void PopScale() { if (_scaleDepth > 0) _scaleDepth--; }

    Vector2 Apply(Vector2 p)
    {
        for (int i = _scaleDepth - 1; i >= 0; i--) p = _scales[i].Center + (p - _scales[i].Center) * _scales[i].Scale;
        return p;
    }

    ScreenRect Apply(ScreenRect r)
    {
        if (_scaleDepth == 0) return r;
        var a = Apply(new Vector2(r.X, r.Y)); var b = Apply(new Vector2(r.Right, r.Bottom));
        return new ScreenRect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>A textured quad covering a screen rectangle; uv (0,0) is the texture's top-left.</summary>
    public void Quad(ScreenRect r, ITextureSource? texture, Color color, Vector2 uvMin, Vector2 uvMax)
    {
        if (color.A <= 0 || r.Width <= 0 || r.Height <= 0) return;
        var a = Apply(new Vector2(r.X, r.Y)); var b = Apply(new Vector2(r.Right, r.Bottom));
        var clip = Clip;
        if (b.X < clip.X || b.Y < clip.Y || a.X > clip.Right || a.Y > clip.Bottom) return;
        ref var c = ref _frame.Ui.Add();
        c.Kind = DrawKind.Quad;
        c.Texture = texture;
        c.P0 = a; c.P1 = new Vector2(b.X, a.Y); c.P2 = b; c.P3 = new Vector2(a.X, b.Y);
        c.UvMin = uvMin; c.UvMax = uvMax;
        c.Color = color.ToPremultipliedRgba();
    }

    public void Quad(ScreenRect r, ITextureSource? texture, Color color) => Quad(r, texture, color, Vector2.Zero, Vector2.One);

    /// <summary>Triangles from a list of vertices (three per triangle), positions in screen pixels.</summary>
    public void Triangles(ReadOnlySpan<Vertex> vertices, ITextureSource? texture, Color color)
    {
        if (vertices.Length < 3 || color.A <= 0) return;
        var list = _frame.Ui;
        int start = list.AddVertices(vertices.Length);
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            list.Vertices[start + i] = new Vertex(Apply(v.Position), v.Uv);
        }
        ref var c = ref list.Add();
        c.Kind = DrawKind.Triangles;
        c.Texture = texture;
        c.VertexStart = start; c.VertexCount = vertices.Length;
        c.Color = color.ToPremultipliedRgba();
    }
}
