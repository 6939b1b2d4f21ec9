using System.Numerics;

namespace Platform.Core;

/// <summary>
/// The logical screen the game draws on, in pixels (portrait 540x960 by default). The window host letterboxes it
/// into the real window and maps mouse positions back into these pixels.
/// </summary>
public sealed class Screen
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Aspect => (float)Width / Height;
    public Vector2 Size => new(Width, Height);
}
