using Platform.Core;
using Platform.Rendering;
using Platform.Tweens;

namespace Game.Core;

/// <summary>
/// The desktop's vibration: a short shake of the game camera for the requested time (at least a few frames so it
/// can be seen), returning the camera to where it was.
/// </summary>
public sealed class ScreenShakeVibration : IVibration
{
    readonly World _world;
    public ScreenShakeVibration(World world) => _world = world;
    public int Pulses { get; private set; }

    public void Vibrate(int milliseconds)
    {
        Pulses++;
        var cam = GameManager.instance?.mainCamera ?? Camera.Main(_world);
        if (cam == null || cam.IsDestroyed || cam.Transform.IsTweening()) return;
        float seconds = Math.Max(0.1f, milliseconds / 1000f);
        cam.Transform.DoShakePosition(seconds, 0.06f, vibrato: 20, fadeOut: true);
    }
}
