using System.Numerics;

namespace Platform.Rendering;

public enum DrawKind : byte { Quad, Triangles, PushClip, PopClip }

/// <summary>How a sprite reacts to sprite masks.</summary>
public enum MaskInteraction : byte { None, VisibleInsideMask, VisibleOutsideMask }

/// <summary>A vertex of custom geometry, in logical screen pixels.</summary>
public struct Vertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Vertex(Vector2 p, Vector2 uv) { Position = p; Uv = uv; }
}

/// <summary>A rectangle in logical screen pixels, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public ScreenRect Intersect(ScreenRect o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return new ScreenRect(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
}

/// <summary>
/// One draw: a textured quad given by its four corners (top-left, top-right, bottom-right, bottom-left in
/// texture terms), or a run of triangles from the frame's vertex list, or a clip push/pop. Colours are
/// premultiplied RGBA.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public ITextureSource? Texture;     // null draws white
    public Vector2 P0, P1, P2, P3;
    public Vector2 UvMin, UvMax;
    public uint Color;
    public int VertexStart, VertexCount;
    public MaskInteraction Mask;
    public uint MaskSet;                // bit i: mask i of the frame applies
    public ScreenRect Clip;
}

/// <summary>A growable list of draws with their sort keys and a shared vertex buffer; reused every frame.</summary>
public sealed class DrawList
{
    public DrawCommand[] Items = new DrawCommand[256];
    public long[] Keys = new long[256];
    public Vertex[] Vertices = new Vertex[1024];
    public int Count, VertexCount;

    public void Clear() { Count = 0; VertexCount = 0; }

    public ref DrawCommand Add(long key = 0)
    {
        if (Count == Items.Length)
        {
            Array.Resize(ref Items, Count * 2);
            Array.Resize(ref Keys, Count * 2);
        }
        Keys[Count] = key;
        Items[Count] = default;
        return ref Items[Count++];
    }

    public int AddVertices(int n)
    {
        if (VertexCount + n > Vertices.Length) Array.Resize(ref Vertices, Math.Max(Vertices.Length * 2, VertexCount + n));
        int start = VertexCount;
        VertexCount += n;
        return start;
    }

    /// <summary>Sorts by key; keys carry the insertion index in their low bits, so equal orders keep their order.</summary>
    public void Sort() => Array.Sort(Keys, Items, 0, Count);

    public ReadOnlySpan<DrawCommand> Span => Items.AsSpan(0, Count);
}

/// <summary>Everything one frame draws: world sprites (sorted), the masks they refer to, then the user interface.</summary>
public sealed class RenderFrame
{
    public readonly DrawList World = new();
    public readonly DrawList Masks = new();
    public readonly DrawList Ui = new();
    public Color ClearColor = new(0.16f, 0.18f, 0.24f, 1f);
    public int ScreenWidth = 540, ScreenHeight = 960;
    public int FrameNumber;

    public void Clear() { World.Clear(); Masks.Clear(); Ui.Clear(); }

    /// <summary>Sort key: sorting layer (±16383), then order in layer (±32767), then submission order (stable).</summary>
    public static long SortKey(int layerValue, int order, int sequence)
        => ((long)(Math.Clamp(layerValue, -16384, 16383) + 16384) << 48)
         | ((long)(Math.Clamp(order, short.MinValue, short.MaxValue) + 32768) << 32)
         | (uint)sequence;
}

/// <summary>Draws a frame. Headless runs use <see cref="NullRenderer"/>; the window uses the Raylib renderer.</summary>
public interface IRenderer
{
    void Render(RenderFrame frame);
}

/// <summary>Draws nothing; counts what it was given (tests assert on the counts and the order).</summary>
public sealed class NullRenderer : IRenderer
{
    public int Frames { get; private set; }
    public int LastWorldDraws { get; private set; }
    public int LastUiDraws { get; private set; }
    public int LastMasks { get; private set; }
    public RenderFrame? LastFrame { get; private set; }

    public void Render(RenderFrame frame)
    {
        Frames++;
        LastWorldDraws = frame.World.Count;
        LastUiDraws = frame.Ui.Count;
        LastMasks = frame.Masks.Count;
        LastFrame = frame;
    }
}

/// <summary>Named sorting layers and their drawing values (lower draws first).</summary>
public static class SortingLayers
{
    static readonly Dictionary<string, int> s_layers = new(StringComparer.Ordinal)
    {
        ["Background"] = -100, ["Default"] = 0, ["Middle"] = 50, ["Foreground"] = 100, ["Character"] = 150, ["Effects"] = 200, ["Top"] = 300,
    };

    public static int ValueOf(string? name)
    {
        if (name == null) return 0;
        lock (s_layers) return s_layers.TryGetValue(name, out var v) ? v : 0;
    }

    public static void Register(string name, int value) { lock (s_layers) s_layers[name] = value; }
    public static bool Exists(string name) { lock (s_layers) return s_layers.ContainsKey(name); }
}
