/*
 * Computes a uniform scale and centring offsets once per window and logical size, then uses them
 * to map points both ways.
 */
using System.Numerics;

namespace Platform.Window;

/// <summary>Fits the logical screen into the window at the largest scale that keeps its aspect, centred.</summary>
public readonly struct Letterbox
{
    public readonly float Scale, OffsetX, OffsetY;
    public readonly int LogicalWidth, LogicalHeight;

    public Letterbox(int windowWidth, int windowHeight, int logicalWidth, int logicalHeight)
    {
        LogicalWidth = logicalWidth; LogicalHeight = logicalHeight;
        // The smaller ratio wins: 1080x1080 around 540x960 gives min(2, 1.125) = 1.125 and OffsetX
        // 236.25. The floor keeps WindowToLogical from dividing by zero.
        Scale = MathF.Max(0.0001f, MathF.Min(windowWidth / (float)logicalWidth, windowHeight / (float)logicalHeight));
        OffsetX = (windowWidth - logicalWidth * Scale) / 2f;
        OffsetY = (windowHeight - logicalHeight * Scale) / 2f;
    }

    public Vector2 WindowToLogical(Vector2 p) => new((p.X - OffsetX) / Scale, (p.Y - OffsetY) / Scale);
    public Vector2 LogicalToWindow(Vector2 p) => new(p.X * Scale + OffsetX, p.Y * Scale + OffsetY);
}
