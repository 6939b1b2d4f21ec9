using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Input;

/// <summary>
/// Touch gestures over the frame's fingers (the mouse is finger 0): the filtered finger list, the combined drag
/// delta in world space, the pinch ratio (the wheel stands in for a pinch on the desktop) and the frame-rate
/// independent dampening factor. Nothing here allocates; callers pass the list to fill.
/// </summary>
public static class Gestures
{
    static readonly Platform.Core.Screen s_screen = new();

    /// <summary>
    /// Fills <paramref name="into"/> with the current fingers, leaving out those that went down over the user
    /// interface when <paramref name="ignoreStartedOverUi"/>, and fingers that lifted this frame. With
    /// <paramref name="requiredFingerCount"/> above 0 the list is empty unless exactly that many fingers remain.
    /// </summary>
    public static int GetFingers(InputState input, bool ignoreStartedOverUi, int requiredFingerCount, List<Finger> into)
    {
        into.Clear();
        var all = input.Fingers;
        for (int i = 0; i < all.Count; i++)
        {
            var f = all[i];
            if (!f.Held) continue;
            if (ignoreStartedOverUi && f.StartedOverUi) continue;
            into.Add(f);
        }
        if (requiredFingerCount > 0 && into.Count != requiredFingerCount) into.Clear();
        return into.Count;
    }

    /// <summary>The world's input state (installing it when missing) and the filtered fingers.</summary>
    public static int GetFingers(World world, bool ignoreStartedOverUi, int requiredFingerCount, List<Finger> into)
    {
        var input = world.GetSystem<InputState>();
        if (input == null) { into.Clear(); return 0; }
        return GetFingers(input, ignoreStartedOverUi, requiredFingerCount, into);
    }

    public static Vector2 GetScreenCenter(List<Finger> fingers)
    {
        if (fingers.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        foreach (var f in fingers) sum += f.ScreenPosition;
        return sum / fingers.Count;
    }

    public static Vector2 GetLastScreenCenter(List<Finger> fingers)
    {
        if (fingers.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        foreach (var f in fingers) sum += f.LastScreenPosition;
        return sum / fingers.Count;
    }

    /// <summary>Average screen movement of the fingers this frame, in pixels.</summary>
    public static Vector2 GetScreenDelta(List<Finger> fingers) => GetScreenCenter(fingers) - GetLastScreenCenter(fingers);

    /// <summary>
    /// Combined drag delta of the fingers in world units on the plane <paramref name="distance"/> in front of the
    /// camera. The camera is orthographic, so every plane moves alike and the distance only has to be positive.
    /// Without a camera the scene's default mapping (size 5 at the origin) is used.
    /// </summary>
    public static Vector2 GetWorldDelta(List<Finger> fingers, Camera? camera, float distance = 1f)
    {
        if (fingers.Count == 0 || distance <= 0f) return Vector2.Zero;
        var now = GetScreenCenter(fingers); var last = GetLastScreenCenter(fingers);
        if (camera != null) return camera.ScreenToWorld(now) - camera.ScreenToWorld(last);
        float ppu = s_screen.Height / 10f;
        var d = (now - last) / ppu;
        return new Vector2(d.X, -d.Y);
    }

    /// <summary>Average distance of the fingers from their centre, now and a frame ago.</summary>
    public static float GetScreenSpread(List<Finger> fingers, bool last = false)
    {
        if (fingers.Count < 2) return 0f;
        var c = last ? GetLastScreenCenter(fingers) : GetScreenCenter(fingers);
        float sum = 0f;
        foreach (var f in fingers) sum += Vector2.Distance(last ? f.LastScreenPosition : f.ScreenPosition, c);
        return sum / fingers.Count;
    }

    /// <summary>
    /// How much a size should be multiplied by this frame: the previous finger spread over the current one, so
    /// spreading the fingers apart gives a ratio below 1 (an orthographic size shrinks: zoom in). With fewer than two
    /// fingers the wheel acts instead: each unit of <paramref name="wheel"/> away from the user multiplies by
    /// 1 − <paramref name="wheelSensitivity"/>, towards the user by 1 + sensitivity. Always positive.
    /// </summary>
    public static float GetPinchRatio(List<Finger> fingers, float wheel, float wheelSensitivity)
    {
        if (fingers.Count >= 2)
        {
            float now = GetScreenSpread(fingers), before = GetScreenSpread(fingers, last: true);
            return now > 0f && before > 0f ? before / now : 1f;
        }
        if (wheel == 0f || wheelSensitivity == 0f) return 1f;
        return Math.Max(0.01f, 1f - wheel * wheelSensitivity);
    }

    public static float GetPinchRatio(InputState input, List<Finger> fingers, float wheelSensitivity)
        => GetPinchRatio(fingers, input.Wheel, wheelSensitivity);

    /// <summary>Share of the remaining distance to cover this frame: 1 − e^(−speed × dt), clamped to [0, 1].</summary>
    public static float DampenFactor(float speed, float deltaTime)
    {
        float f = 1f - MathF.Exp(-speed * deltaTime);
        return float.IsNaN(f) ? 0f : Math.Clamp(f, 0f, 1f);
    }
}
