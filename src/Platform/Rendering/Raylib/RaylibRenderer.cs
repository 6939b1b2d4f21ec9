/*
 * Turns a frame's draw lists into batched raylib calls. Render sizes the targets, draws the mask
 * shapes, then replays the world list and the UI list into the off-screen target; Quad and Tris
 * find or upload a texture through EntryOf and append vertices to the run kept by Open. The open
 * run, last colour, bound mask and clip stack mirror raylib's global state, so code that changes
 * that state must close the run and reset the matching field. Capture reads the target back.
 */
using System.Numerics;
using Platform.Core;
using Raylib_cs;
using SkiaSharp;
using RlColor = Raylib_cs.Color;

namespace Platform.Rendering.Raylib;

/// <summary>
/// Draws frames with raylib into an off-screen target of the logical screen size (the window host letterboxes
/// it). Textures are uploaded from premultiplied RGBA8888 bitmaps and blended premultiplied. Sprite masks are
/// drawn into mask targets that masked sprites sample through a small shader. Also serves screen capture.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IScreenCapture, IDisposable
{
    const int Quads = 0x0007, Triangles = 0x0004;

    /// <summary>
    /// What the renderer remembers about one source's pixels on the GPU: either a texture of its
    /// own or a region of an atlas page, with the page taking precedence in Id. An Id of zero, as
    /// in a new entry, makes the draws fall back to raylib's default white texture.
    /// </summary>
    sealed class Entry
    {
        public Texture2D Texture;          // own texture (not in an atlas)
        public uint AtlasId;               // atlas page texture, 0 when not in an atlas
        public Vector2 UvOffset, UvScale = Vector2.One;
        public int Version; public int LastUsed;
        public uint Id => AtlasId != 0 ? AtlasId : Texture.Id;
    }

    /// <summary>
    /// Vector art shares a few large pages (shelf packing), so sprites of different pictures batch into one
    /// draw call; each texture switch costs a draw call, which dominates frames with many sprites.
    /// </summary>
    sealed class AtlasPage
    {
        public Texture2D Texture;
        /// <summary>
        /// CursorX is the next free column on the current shelf, ShelfY the shelf's top row, and
        /// ShelfHeight the tallest padded picture on it so far.
        /// </summary>
        public int ShelfY, ShelfHeight, CursorX;
    }

    /// <summary>
    /// The padding keeps bilinear filtering at a picture's edge from blending in its neighbour; it
    /// meets transparent texels instead. Six pages of 2048 by 2048 at four bytes a texel come to 96
    /// MiB at most.
    /// </summary>
    const int AtlasSize = 2048, AtlasPad = 2, AtlasMaxSide = 1024, AtlasMaxPages = 6;
    readonly List<AtlasPage> _atlas = new();

    /// <summary>
    /// Keyed by reference, so two sources that compare equal still get an entry each.
    /// </summary>
    readonly Dictionary<ITextureSource, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    readonly List<ITextureSource> _evict = new();
    readonly ILog _log;
    RenderTexture2D _target;
    /// <summary>
    /// Parallel arrays: _maskTargets[i] holds the drawn masks of the set in _maskSets[i], valid for
    /// i below _maskTargetCount. The count restarts with each frame while the targets are kept and
    /// refilled; a target with Id zero is not loaded.
    /// </summary>
    readonly RenderTexture2D[] _maskTargets = new RenderTexture2D[4];
    readonly uint[] _maskSets = new uint[4];
    int _maskTargetCount;
    Shader _maskShader, _cutoffShader;
    int _locMask, _locMode, _locSize, _locCutoff;
    int _frame;
    readonly ScreenRect[] _clipStack = new ScreenRect[16];
    int _clipDepth;
    /// <summary>
    /// Mirrors the mask shader's state: mode -1 means the shader is off, and the set then has no
    /// meaning.
    /// </summary>
    uint _boundMaskSet; int _boundMode = -1;

    /// <summary>
    /// Needs an open raylib window, because it creates GPU objects at once. The null vertex shader
    /// selects raylib's default one, which supplies fragTexCoord and fragColor to the fragment
    /// shaders below. Uniform locations are looked up here once and reused.
    /// </summary>
    public RaylibRenderer(int width, int height, ILog? log = null)
    {
        _log = log ?? NullLog.Instance;
        ScreenWidth = width; ScreenHeight = height;
        _target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        Raylib_cs.Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _maskShader = Raylib_cs.Raylib.LoadShaderFromMemory(null, MaskFragment);
        _cutoffShader = Raylib_cs.Raylib.LoadShaderFromMemory(null, CutoffFragment);
        _locMask = Raylib_cs.Raylib.GetShaderLocation(_maskShader, "maskTex");
        _locMode = Raylib_cs.Raylib.GetShaderLocation(_maskShader, "mode");
        _locSize = Raylib_cs.Raylib.GetShaderLocation(_maskShader, "screenSize");
        _locCutoff = Raylib_cs.Raylib.GetShaderLocation(_cutoffShader, "cutoff");
        _defaultTexture = Rlgl.GetTextureIdDefault();
    }

    readonly uint _defaultTexture;

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Changes the logical screen size (the window took another shape); targets are made anew.</summary>
    public void Resize(int width, int height)
    {
        if (width == ScreenWidth && height == ScreenHeight) return;
        ScreenWidth = width; ScreenHeight = height;
        if (_target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_target);
        _target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        Raylib_cs.Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        // Masks are sampled by screen position, so their targets must match the new size. Clearing
        // a slot lets PrepareMasks load it again when a masked item needs it.
        for (int i = 0; i < _maskTargets.Length; i++)
            if (_maskTargets[i].Id != 0) { Raylib_cs.Raylib.UnloadRenderTexture(_maskTargets[i]); _maskTargets[i] = default; }
    }
    public RenderTexture2D Target => _target;
    public int TextureCount => _textures.Count;
    /// <summary>Seconds the last frame spent turning its draw lists into batched vertices (our CPU work).</summary>
    public double LastSubmitSeconds { get; private set; }
    /// <summary>Seconds the final batch flush into the driver took (the GPU's share; on a software driver it runs on the CPU).</summary>
    public double LastFlushSeconds { get; private set; }

    public void Render(RenderFrame frame)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Resize(frame.ScreenWidth, frame.ScreenHeight);
        _frame++;
        // Masks come before the scene target is opened because raylib's texture modes do not nest:
        // ending a mask target's mode returns drawing to the window, not to the previous target.
        PrepareMasks(frame);
        Raylib_cs.Raylib.BeginTextureMode(_target);
        Rlgl.DisableBackfaceCulling();
        var cc = frame.ClearColor;
        // Alpha is forced to 255 whatever the clear colour holds, and premultiplied blending over
        // an opaque ground keeps it there. Capture depends on this when it drops alpha.
        Raylib_cs.Raylib.ClearBackground(new RlColor((byte)(cc.R * 255), (byte)(cc.G * 255), (byte)(cc.B * 255), (byte)255));
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _boundMaskSet = 0; _boundMode = -1;
        // Forgets the colour and texture left by the mask pass, so the first draw sends its own.
        _lastColor = 0x00000001; _lastSource = null; _lastEntry = null;
        DrawList(frame.World, true);
        Close();
        EndMaskShader();
        _clipDepth = 0;
        DrawList(frame.Ui, false);
        Close();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_clipDepth > 0) { Raylib_cs.Raylib.EndScissorMode(); _clipDepth = 0; }
        Raylib_cs.Raylib.EndBlendMode();
        Raylib_cs.Raylib.EndTextureMode();
        // Runs after EndTextureMode has flushed the batch, so no queued vertex still refers to a
        // texture being unloaded. Its time counts towards LastFlushSeconds.
        if (_frame % 120 == 0) Evict();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastSubmitSeconds = (t1 - t0) / (double)System.Diagnostics.Stopwatch.Frequency;
        LastFlushSeconds = (t2 - t1) / (double)System.Diagnostics.Stopwatch.Frequency;
    }

    void DrawList(DrawList list, bool world)
    {
        var items = list.Items;
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref items[i];
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    // The mask is chosen before the quad because BindMask may close the run that
                    // Quad then reopens. UI quads skip this, since Render has switched the mask
                    // shader off by then.
                    if (world) BindMask(c.Mask, c.MaskSet);
                    Quad(ref c);
                    break;
                case DrawKind.Triangles:
                    Tris(ref c, list.Vertices);
                    break;
                case DrawKind.PushClip:
                    Close();
                    if (_clipDepth < _clipStack.Length) _clipStack[_clipDepth++] = c.Clip;
                    Scissor(c.Clip);
                    break;
                case DrawKind.PopClip:
                    Close();
                    // A pop brings back the enclosing clip: after pushing A and then B, the first
                    // pop applies A again and the second ends clipping. Each rectangle is applied
                    // as given, without being intersected with the one around it.
                    if (_clipDepth > 0) _clipDepth--;
                    if (_clipDepth > 0) Scissor(_clipStack[_clipDepth - 1]);
                    else Raylib_cs.Raylib.EndScissorMode();
                    break;
            }
        }
    }

    static void Scissor(ScreenRect r)
        => Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    ITextureSource? _lastSource;
    Entry? _lastEntry;
    static readonly Entry s_white = new();

    /// <summary>The entry for a source, uploading new or changed pixels; consecutive draws of one picture skip the lookup.</summary>
    Entry EntryOf(ITextureSource? src)
    {
        if (src == null) return s_white;
        // The last entry is reused only if it was already touched this frame and holds the current
        // version. Otherwise TextureId must run, either to refresh LastUsed, which holds off
        // eviction, or to upload new pixels.
        if (ReferenceEquals(src, _lastSource) && _lastEntry!.LastUsed == _frame && _lastEntry.Version == src.Version) return _lastEntry;
        TextureId(src);
        _lastSource = src; _lastEntry = _textures[src];
        return _lastEntry;
    }

    uint TextureId(ITextureSource? src)
    {
        if (src == null) return Rlgl.GetTextureIdDefault();
        if (!_textures.TryGetValue(src, out var e))
        {
            // A version of -1 differs from any other version the source reports, so a new entry is
            // uploaded on its first use.
            e = new Entry { Version = -1 };
            _textures[src] = e;
        }
        e.LastUsed = _frame;
        int v = src.Version;
        if (e.Version != v)
        {
            Upload(src, e);
            // Recorded even when Upload produced nothing, so a failing source is not rasterised
            // again on each draw, but only once its version changes or its entry has been evicted.
            e.Version = v;
        }
        return e.Id == 0 ? Rlgl.GetTextureIdDefault() : e.Id;
    }

    /// <summary>
    /// Tries the existing pages before adding one; false sends the picture to a texture of its own.
    /// An accepted side of at most 1024 needs 1028 texels with padding, so it fits on an empty
    /// page.
    /// </summary>
    bool TryAtlas(SKBitmap bmp, Entry e)
    {
        int w = bmp.Width, h = bmp.Height;
        if (w > AtlasMaxSide || h > AtlasMaxSide) return false;
        foreach (var page in _atlas)
            if (Place(page, w, h, out var x, out var y)) { Put(page, bmp, e, x, y); return true; }
        if (_atlas.Count >= AtlasMaxPages) return false;
        var img = Raylib_cs.Raylib.GenImageColor(AtlasSize, AtlasSize, new RlColor(0, 0, 0, 0));
        var np = new AtlasPage { Texture = Raylib_cs.Raylib.LoadTextureFromImage(img) };
        Raylib_cs.Raylib.UnloadImage(img);
        Raylib_cs.Raylib.SetTextureFilter(np.Texture, TextureFilter.Bilinear);
        _atlas.Add(np);
        if (!Place(np, w, h, out var nx, out var ny)) return false;
        Put(np, bmp, e, nx, ny);
        return true;
    }

    /// <summary>
    /// Reserves a padded cell and returns the picture's corner inside it. On an empty page a 100 by
    /// 50 picture takes a 104 by 54 cell and gets (2, 2); the next picture on that shelf gets x =
    /// 106. When a row has no room left, a new shelf starts below the tallest cell of the current
    /// one.
    /// </summary>
    static bool Place(AtlasPage p, int w, int h, out int x, out int y)
    {
        int pw = w + AtlasPad * 2, ph = h + AtlasPad * 2;
        if (p.CursorX + pw > AtlasSize) { p.ShelfY += p.ShelfHeight; p.ShelfHeight = 0; p.CursorX = 0; }
        x = y = 0;
        if (p.ShelfY + ph > AtlasSize || pw > AtlasSize) return false;
        x = p.CursorX + AtlasPad; y = p.ShelfY + AtlasPad;
        p.CursorX += pw;
        p.ShelfHeight = Math.Max(p.ShelfHeight, ph);
        return true;
    }

    static void Put(AtlasPage p, SKBitmap bmp, Entry e, int x, int y)
    {
        Raylib_cs.Raylib.UpdateTextureRec(p.Texture, new Rectangle(x, y, bmp.Width, bmp.Height), (void*)bmp.GetPixels());
        e.AtlasId = p.Texture.Id;
        // Maps the picture's own 0..1 coordinates onto the page: at x = 2 with width 100, u runs
        // from 2/2048 to 102/2048.
        e.UvOffset = new Vector2(x / (float)AtlasSize, y / (float)AtlasSize);
        e.UvScale = new Vector2(bmp.Width / (float)AtlasSize, bmp.Height / (float)AtlasSize);
    }

    void Upload(ITextureSource src, Entry e)
    {
        SKBitmap? bmp;
        // A source that throws, returns null or uses another pixel format leaves the entry without
        // its own texture, and the frame carries on.
        try { bmp = src.Rasterize(); }
        catch (Exception ex) { _log.Warning($"Texture could not be produced: {ex.Message}"); bmp = null; }
        if (bmp == null || bmp.ColorType != SKColorType.Rgba8888) { e.Texture = default; return; }
        // raylib reads width times four bytes per row with no gaps, so the bitmap's rows must be
        // tightly packed.
        var ptr = (void*)bmp.GetPixels();
        // Pictures that never change go into the atlas; texts and other changing pixels keep their own texture.
        if (src is Sprite { IsDynamic: false } && e.AtlasId == 0 && e.Texture.Id == 0 && TryAtlas(bmp, e))
        {
            ((Sprite)src).ReleasePixels();
            return;
        }
        // With an unchanged size the pixels are replaced in place and the texture id stays the
        // same; any other size needs a new texture.
        if (e.Texture.Id != 0 && e.Texture.Width == bmp.Width && e.Texture.Height == bmp.Height)
        {
            Raylib_cs.Raylib.UpdateTexture(e.Texture, ptr);
        }
        else
        {
            if (e.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.Texture);
            // The image only borrows the bitmap's memory, so it is not passed to UnloadImage,
            // which would free pixels it does not own.
            var img = new Image { Data = ptr, Width = bmp.Width, Height = bmp.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            e.Texture = Raylib_cs.Raylib.LoadTextureFromImage(img);
            Raylib_cs.Raylib.SetTextureFilter(e.Texture, TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(e.Texture, TextureWrap.Clamp);
        }
        // Vector art keeps no CPU copy once on the GPU.
        if (src is Sprite { IsDynamic: false } s) s.ReleasePixels();
    }

    void Evict()
    {
        _evict.Clear();
        // Keys are gathered first and removed afterwards, so the dictionary does not change while
        // it is enumerated. With a check every 120 frames, an unused texture goes 601 to 720
        // frames after its last draw; a later draw makes a fresh entry and uploads again.
        foreach (var kv in _textures) if (_frame - kv.Value.LastUsed > 600) _evict.Add(kv.Key);
        foreach (var k in _evict)
        {
            var e = _textures[k];
            if (e.AtlasId != 0) continue;       // atlas space stays with its picture
            if (e.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.Texture);
            _textures.Remove(k);
        }
    }

    /// <summary>
    /// The run currently open between Rlgl.Begin and Rlgl.End; mode -1 means none is open.
    /// </summary>
    uint _openTexture; int _openMode = -1;

    /// <summary>Keeps one primitive run open while the texture and mode stay the same (fewer native calls per quad).</summary>
    void Open(uint id, int mode)
    {
        if (_openMode == mode && _openTexture == id) return;
        if (_openMode >= 0) Rlgl.End();
        // Beginning a new primitive mode resets the batch's texture, so the texture is set on both sides.
        Rlgl.SetTexture(id);
        Rlgl.Begin(mode);
        Rlgl.SetTexture(id);
        _openTexture = id; _openMode = mode;
    }

    /// <summary>Ends the open run before state changes (scissor, shader, target).</summary>
    void Close()
    {
        if (_openMode < 0) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        _openMode = -1; _openTexture = 0;
    }

    /// <summary>
    /// Color.ToPremultipliedRgba cannot yield this value: it has red 1 with alpha 0, and no
    /// premultiplied channel exceeds its alpha.
    /// </summary>
    uint _lastColor = 0x00000001;     // not a colour any draw uses, so the first draw sets it

    void SetColor(uint col)
    {
        // rlgl keeps the current vertex colour, so it is only sent when it changes.
        if (col == _lastColor) return;
        _lastColor = col;
        Rlgl.Color4ub((byte)col, (byte)(col >> 8), (byte)(col >> 16), (byte)(col >> 24));
    }

    /// <summary>
    /// Sends the corners in the order P0, P3, P2, P1, with P0 at UvMin and P2 at UvMax. Coordinates
    /// are first moved into the atlas region: with offset 0.25 and scale 0.05, u = 1 becomes 0.30.
    /// Outside an atlas they pass through unchanged.
    /// </summary>
    void Quad(ref DrawCommand c)
    {
        var e = EntryOf(c.Texture);
        uint id = e.Id == 0 ? _defaultTexture : e.Id;
        var off = e.UvOffset; var sc = e.AtlasId != 0 ? e.UvScale : Vector2.One;
        if (e.AtlasId == 0) off = Vector2.Zero;
        Open(id, Quads);
        SetColor(c.Color);
        float u0 = off.X + c.UvMin.X * sc.X, v0 = off.Y + c.UvMin.Y * sc.Y, u1 = off.X + c.UvMax.X * sc.X, v1 = off.Y + c.UvMax.Y * sc.Y;
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(c.P0.X, c.P0.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(c.P3.X, c.P3.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(c.P2.X, c.P2.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(c.P1.X, c.P1.Y);
    }

    (Vector2 Offset, Vector2 Scale) UvMap(ITextureSource? src)
    {
        if (src != null && _textures.TryGetValue(src, out var e) && e.AtlasId != 0) return (e.UvOffset, e.UvScale);
        return (Vector2.Zero, Vector2.One);
    }

    /// <summary>
    /// Each group of three vertices forms a triangle, read from the list's shared array starting at
    /// VertexStart. One colour covers the whole command, and coordinates are remapped as in Quad.
    /// </summary>
    void Tris(ref DrawCommand c, Vertex[] verts)
    {
        var e = EntryOf(c.Texture);
        uint id = e.Id == 0 ? _defaultTexture : e.Id;
        var off = e.AtlasId != 0 ? e.UvOffset : Vector2.Zero; var sc = e.AtlasId != 0 ? e.UvScale : Vector2.One;
        Open(id, Triangles);
        SetColor(c.Color);
        for (int i = 0; i < c.VertexCount; i++)
        {
            var v = verts[c.VertexStart + i];
            Rlgl.TexCoord2f(off.X + v.Uv.X * sc.X, off.Y + v.Uv.Y * sc.Y);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
    }

    // ---- masks ------------------------------------------------------------------------------
    void PrepareMasks(RenderFrame frame)
    {
        _maskTargetCount = 0;
        if (frame.Masks.Count == 0) return;
        var items = frame.World.Items;
        for (int i = 0; i < frame.World.Count; i++)
        {
            if (items[i].Mask == MaskInteraction.None) continue;
            uint set = items[i].MaskSet;
            if (IndexOfSet(set) >= 0 || _maskTargetCount == _maskTargets.Length) continue;
            int slot = _maskTargetCount++;
            _maskSets[slot] = set;
            if (_maskTargets[slot].Id == 0) _maskTargets[slot] = Raylib_cs.Raylib.LoadRenderTexture(ScreenWidth, ScreenHeight);
            Raylib_cs.Raylib.BeginTextureMode(_maskTargets[slot]);
            Rlgl.DisableBackfaceCulling();
            Raylib_cs.Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            Raylib_cs.Raylib.BeginShaderMode(_cutoffShader);
            // The cutoff shader writes either opaque white or nothing, so with this blending
            // overlapping masks add up to their union.
            Raylib_cs.Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            var masks = frame.Masks.Items;
            for (int m = 0; m < frame.Masks.Count; m++)
            {
                if ((set & (1u << m)) == 0) continue;
                ref var mc = ref masks[m];
                // A mask command carries its threshold in the alpha byte: 128 gives 128/255, about
                // 0.502, and texels with a higher alpha count as inside.
                float cutoff = (mc.Color >> 24) / 255f;
                Close();
                // A uniform applies to everything still queued at the flush, so quads waiting
                // under the previous cutoff must be drawn before it changes.
                Rlgl.DrawRenderBatchActive();
                Raylib_cs.Raylib.SetShaderValue(_cutoffShader, _locCutoff, cutoff, ShaderUniformDataType.Float);
                // Works on a copy, because the frame's command keeps its cutoff in the colour and
                // may be drawn again for another set.
                var q = mc; q.Color = 0xffffffff;
                Quad(ref q);
            }
            Close();
            Raylib_cs.Raylib.EndBlendMode();
            Raylib_cs.Raylib.EndShaderMode();
            Raylib_cs.Raylib.EndTextureMode();
        }
    }

    int IndexOfSet(uint set)
    {
        for (int i = 0; i < _maskTargetCount; i++) if (_maskSets[i] == set) return i;
        return -1;
    }

    void BindMask(MaskInteraction mode, uint set)
    {
        // Outside every mask with no mask covering it means fully visible.
        int m = mode == MaskInteraction.None || mode == MaskInteraction.VisibleOutsideMask && set == 0 ? -1 : (int)mode;
        // Consecutive items with the same mode and set stay in one batch. Each change costs a
        // flush, so the order of items decides how many there are.
        if (m == _boundMode && (m < 0 || set == _boundMaskSet)) return;
        Close();
        // Items already queued have to be drawn under the old mask state before it is replaced.
        Rlgl.DrawRenderBatchActive();
        if (m < 0) { EndMaskShader(); return; }
        int slot = IndexOfSet(set);
        if (_boundMode < 0) Raylib_cs.Raylib.BeginShaderMode(_maskShader);
        _boundMode = m; _boundMaskSet = set;
        // Mode 3 makes the shader output nothing. It applies when the set has no target, and when
        // the set is 0, which gets this far only for items that need a covering mask to be seen.
        Raylib_cs.Raylib.SetShaderValue(_maskShader, _locMode, slot < 0 || set == 0 ? 3 : m, ShaderUniformDataType.Int);
        Raylib_cs.Raylib.SetShaderValue(_maskShader, _locSize, new Vector2(ScreenWidth, ScreenHeight), ShaderUniformDataType.Vec2);
        if (slot >= 0) Raylib_cs.Raylib.SetShaderValueTexture(_maskShader, _locMask, _maskTargets[slot].Texture);
    }

    void EndMaskShader()
    {
        // With the shader already off there is nothing to undo, so Render can call this after any
        // world list.
        if (_boundMode < 0) return;
        Close();
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndShaderMode();
        _boundMode = -1;
    }

    /// <summary>
    /// Scales all four premultiplied channels by the coverage k, so hidden pixels add nothing; mode
    /// 2 inverts the coverage. The mask target has the size of the screen, so gl_FragCoord divided
    /// by screenSize finds the matching mask texel.
    /// </summary>
    const string MaskFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D maskTex;
        uniform vec4 colDiffuse;
        uniform int mode;
        uniform vec2 screenSize;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float m = mode == 3 ? 0.0 : texture(maskTex, gl_FragCoord.xy / screenSize).a;
            float k = mode == 2 ? 1.0 - m : m;
            if (mode == 3) k = 0.0;
            finalColor = c * k;
        }
        """;

    /// <summary>
    /// The comparison is strict: an alpha equal to the cutoff is outside, so even a cutoff of 0
    /// leaves out fully transparent texels.
    /// </summary>
    const string CutoffFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float cutoff;
        out vec4 finalColor;
        void main() {
            float a = texture(texture0, fragTexCoord).a;
            finalColor = a > cutoff ? vec4(1.0) : vec4(0.0);
        }
        """;

    // ---- capture ------------------------------------------------------------------------------
    public Picture Capture(int x, int y, int width, int height, Picture? reuse = null)
    {
        // The size is clamped before the position, which keeps the position's range valid: on a
        // screen 800 wide, x = 790 with width 100 becomes x = 700.
        width = Math.Clamp(width, 1, ScreenWidth); height = Math.Clamp(height, 1, ScreenHeight);
        x = Math.Clamp(x, 0, ScreenWidth - width); y = Math.Clamp(y, 0, ScreenHeight - height);
        // The caller's picture is refilled and returned if it matches the clamped size; otherwise
        // a new one is made.
        var p = reuse != null && reuse.Width == width && reuse.Height == height ? reuse : new Picture(width, height);
        // Downloads the whole target, however small the requested rectangle is.
        var img = Raylib_cs.Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            var src = (byte*)img.Data;
            int w = img.Width, h = img.Height;
            for (int row = 0; row < height; row++)
            {
                // The target is stored bottom-up.
                int sy = h - 1 - (y + row);
                // In a target 600 high, y = 0 and row 0 read stored row 599. The source has four
                // bytes per pixel and the picture three, hence the different strides.
                byte* s = src + (sy * w + x) * 4;
                int d = row * width * 3;
                for (int col = 0; col < width; col++, s += 4, d += 3)
                {
                    // Premultiplied over an opaque clear colour: alpha is 1, so the colour is already straight.
                    p.Rgb[d] = s[0]; p.Rgb[d + 1] = s[1]; p.Rgb[d + 2] = s[2];
                }
            }
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
        return p;
    }

    /// <summary>
    /// Entries placed in the atlas own no texture, so the pages they share are unloaded once, from
    /// the page list. The raylib window must still be open, and the renderer cannot draw
    /// afterwards.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in _textures.Values) if (e.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.Texture);
        _textures.Clear();
        foreach (var p in _atlas) Raylib_cs.Raylib.UnloadTexture(p.Texture);
        _atlas.Clear();
        for (int i = 0; i < _maskTargets.Length; i++) if (_maskTargets[i].Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_maskTargets[i]);
        if (_target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_target);
        Raylib_cs.Raylib.UnloadShader(_maskShader);
        Raylib_cs.Raylib.UnloadShader(_cutoffShader);
    }
}
