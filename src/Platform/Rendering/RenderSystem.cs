using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>Draws after the world sprites, in ascending <see cref="OverlayOrder"/> (canvases of the user interface).</summary>
public interface IOverlayDrawable
{
    int OverlayOrder { get; }
    bool IsVisible { get; }
    void SubmitOverlay(RenderFrame frame);
}

/// <summary>
/// Builds each frame's draw list at the end of the frame: masks, world drawables sorted by layer, order and
/// submission, then overlays; hands it to the world's <see cref="IRenderer"/> (a <see cref="NullRenderer"/>
/// when none is registered). Steady-state frames allocate nothing.
/// </summary>
public sealed class RenderSystem : IFrameSystem
{
    readonly List<IWorldDrawable> _drawables = new();
    readonly List<SpriteMask> _masks = new();
    readonly List<IOverlayDrawable> _overlays = new();
    readonly List<Camera> _cameras = new();
    readonly RenderContext _ctx = new();
    bool _overlaysDirty;

    public int Order => 1000;
    public RenderFrame Frame { get; } = new();
    public Color ClearColor { get => Frame.ClearColor; set => Frame.ClearColor = value; }
    /// <summary>When false the system builds nothing (a host can pause drawing).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The world's render system, created (with a null renderer) on first use.</summary>
    public static RenderSystem Of(World world)
    {
        var rs = world.GetSystem<RenderSystem>();
        if (rs == null)
        {
            rs = new RenderSystem();
            world.AddSystem(rs);
        }
        return rs;
    }

    public void Register(IWorldDrawable d) { if (!_drawables.Contains(d)) _drawables.Add(d); }
    public void Unregister(IWorldDrawable d) => _drawables.Remove(d);
    public void Register(SpriteMask m) { if (!_masks.Contains(m)) _masks.Add(m); }
    public void Unregister(SpriteMask m) => _masks.Remove(m);
    public void Register(IOverlayDrawable o) { if (!_overlays.Contains(o)) { _overlays.Add(o); _overlaysDirty = true; } }
    public void Unregister(IOverlayDrawable o) => _overlays.Remove(o);
    public void OverlayOrderChanged() => _overlaysDirty = true;
    internal void Register(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Unregister(Camera c) => _cameras.Remove(c);

    /// <summary>The last enabled main camera, without searching the scene.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = _cameras.Count - 1; i >= 0; i--) if (_cameras[i].IsMain && _cameras[i].IsActiveAndEnabled) return _cameras[i];
            return null;
        }
    }

    public int DrawableCount => _drawables.Count;

    public void LateTick(World world)
    {
        if (!Enabled) return;
        Build(world);
        (world.GetService<IRenderer>() ?? s_null).Render(Frame);
    }

    static readonly NullRenderer s_null = new();

    /// <summary>Fills <see cref="Frame"/> for the world's current state.</summary>
    public void Build(World world)
    {
        var screen = world.GetService<Screen>() ?? s_screen;
        var f = Frame;
        f.Clear();
        f.ScreenWidth = screen.Width; f.ScreenHeight = screen.Height;
        f.FrameNumber = world.Clock.FrameCount;

        var cam = MainCamera;
        float size = cam?.OrthographicSize ?? 5f;
        var cpos = cam != null ? cam.Transform.Position : Vector3.Zero;
        float ppu = screen.Height / (2f * MathF.Max(0.0001f, size));
        _ctx.View = Matrix3x2.CreateTranslation(-cpos.X, -cpos.Y) * Matrix3x2.CreateScale(ppu, -ppu)
                  * Matrix3x2.CreateTranslation(screen.Width * 0.5f, screen.Height * 0.5f);
        _ctx.Frame = f;
        _ctx.Sequence = 0;

        // Masks first, so masked sprites can name the masks that cover them.
        _ctx.MaskCount = 0;
        for (int i = 0; i < _masks.Count && _ctx.MaskCount < 32; i++)
        {
            var m = _masks[i];
            if (!m.IsActiveAndEnabled || m.Sprite == null) continue;
            _ctx.MaskList[_ctx.MaskCount++] = m;
            var (lo, hi) = m.Sprite.LocalBounds;
            var mat = m.Transform.WorldMatrix * _ctx.View;
            ref var c = ref f.Masks.Add();
            c.Kind = DrawKind.Quad;
            c.Texture = m.Sprite;
            c.P0 = Vector2.Transform(new Vector2(lo.X, hi.Y), mat);
            c.P1 = Vector2.Transform(new Vector2(hi.X, hi.Y), mat);
            c.P2 = Vector2.Transform(new Vector2(hi.X, lo.Y), mat);
            c.P3 = Vector2.Transform(new Vector2(lo.X, lo.Y), mat);
            c.UvMin = Vector2.Zero; c.UvMax = Vector2.One;
            c.Color = (uint)(Math.Clamp(m.AlphaCutoff, 0f, 1f) * 255f) << 24;
        }
        for (int i = _ctx.MaskCount; i < _ctx.MaskList.Length; i++) _ctx.MaskList[i] = null;

        for (int i = 0; i < _drawables.Count; i++)
        {
            var d = _drawables[i];
            if (d.IsVisible) d.Submit(_ctx);
        }
        f.World.Sort();

        if (_overlaysDirty) { _overlays.Sort(static (a, b) => a.OverlayOrder.CompareTo(b.OverlayOrder)); _overlaysDirty = false; }
        for (int i = 0; i < _overlays.Count; i++)
            if (_overlays[i].IsVisible) _overlays[i].SubmitOverlay(f);
    }

    static readonly Screen s_screen = new();
}
