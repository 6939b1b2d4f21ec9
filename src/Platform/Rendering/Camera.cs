using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Orthographic camera: <see cref="OrthographicSize"/> is half the visible height in world units; the view is
/// centred on the object's position. World y points up, screen y points down.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>The camera that draws the scene and maps the pointer (the last enabled main camera).</summary>
    public bool IsMain { get; set; } = true;
    public Platform.Core.Screen Screen => World.GetService<Platform.Core.Screen>() ?? s_default;
    static readonly Platform.Core.Screen s_default = new();

    public float PixelsPerUnit => Screen.Height / (2f * OrthographicSize);
    public float WorldWidth => 2f * OrthographicSize * Screen.Aspect;

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var s = Screen; float ppu = PixelsPerUnit; var c = Transform.Position;
        return new Vector2(c.X + (screen.X - s.Width * 0.5f) / ppu, c.Y - (screen.Y - s.Height * 0.5f) / ppu);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var s = Screen; float ppu = PixelsPerUnit; var c = Transform.Position;
        return new Vector2(s.Width * 0.5f + (world.X - c.X) * ppu, s.Height * 0.5f - (world.Y - c.Y) * ppu);
    }

    protected internal override void OnEnable() => RenderSystem.Of(World).Register(this);
    protected internal override void OnDisable() => RenderSystem.Of(World).Unregister(this);

    /// <summary>The main camera of a world, if any.</summary>
    public static Camera? Main(World world)
    {
        var rs = world.GetSystem<RenderSystem>();
        if (rs?.MainCamera is { } registered) return registered;
        Camera? found = null;
        foreach (var c in world.FindObjectsOfType<Camera>()) if (c.IsMain && c.Enabled) found = c;
        return found;
    }
}
