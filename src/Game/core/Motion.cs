using System.Numerics;
using Platform.Core;

namespace Game.Core;

/// <summary>Easing curves the game's animations name.</summary>
public enum MotionEase { Linear, OutQuad, InOutQuad, OutCubic, InQuart, OutBack, OutElastic, Default }

/// <summary>
/// The visual animations the game core asks for (scale, move, fade, orthographic size). Game timing never depends
/// on them: every wait that matters is a timed routine of its own, so a run without animations keeps its rhythm.
/// The world's tween service is reached through this; without one the end state is applied at once.
/// </summary>
public interface IMotion
{
    void Scale(Transform target, float from, float to, float seconds, MotionEase ease);
    void Move(Transform target, Vector3 from, Vector3 to, float seconds, MotionEase ease);
    void LocalY(Transform target, float to, float seconds, MotionEase ease);
    void Alpha(object target, float from, float to, float seconds, MotionEase ease);
    void OrthoSize(Platform.Rendering.Camera camera, float to, float seconds, MotionEase ease);
    /// <summary>Ends every animation on the target; with <paramref name="complete"/> at its end state.</summary>
    void Kill(object target, bool complete);
}

/// <summary>Applies the end state at once.</summary>
public sealed class InstantMotion : IMotion
{
    public static readonly InstantMotion Instance = new();
    public void Scale(Transform target, float from, float to, float seconds, MotionEase ease) => target.LocalScale = new Vector3(to, to, to);
    public void Move(Transform target, Vector3 from, Vector3 to, float seconds, MotionEase ease) => target.Position = to;
    public void LocalY(Transform target, float to, float seconds, MotionEase ease)
    {
        if (target.GameObject.GetComponent<Platform.Ui.RectTransform>() is { } rect) rect.AnchoredPosition = rect.AnchoredPosition with { Y = to };
        else target.LocalPosition = target.LocalPosition with { Y = to };
    }
    public void Alpha(object target, float from, float to, float seconds, MotionEase ease)
    {
        if (target is IAlphaView a) a.Alpha = to;
        else if (target is Platform.Rendering.SpriteRenderer r) r.Alpha = to;
    }
    public void OrthoSize(Platform.Rendering.Camera camera, float to, float seconds, MotionEase ease) => camera.OrthographicSize = to;
    public void Kill(object target, bool complete) { }
}

/// <summary>Something whose opacity can be set (a sprite, an image, a text).</summary>
public interface IAlphaView
{
    float Alpha { get; set; }
}

public static class Motion
{
    public static IMotion Of(World world) => world.GetService<IMotion>() ?? InstantMotion.Instance;
}
