using System.Numerics;
using Platform.Core;

namespace Platform.Tweens;

/// <summary>
/// Tweens on transforms, e.g. <c>transform.DoMove(to, 0.5f).SetEase(Ease.OutBack).OnComplete(...)</c>.
/// Each targets the transform (kill, pause and play by target) and is linked to its object, so it dies with it.
/// </summary>
public static class TransformTweens
{
    static TweenSystem Sys(Transform t) => TweenSystem.Of(t.GameObject.World);

    /// <summary>The world's tween system (created on first use).</summary>
    public static TweenSystem Tweens(this World world) => TweenSystem.Of(world);

    public static Tween DoMove(this Transform t, Vector3 to, float duration) => Sys(t).TransformTween(t, TweenProp.Position, 3, new Vector4(to, 0), duration);
    /// <summary>Moves in x and y, keeping z.</summary>
    public static Tween DoMove(this Transform t, Vector2 to, float duration) => Sys(t).TransformTween(t, TweenProp.Position, 3, new Vector4(to, 0, 0), duration, 0b011);
    public static Tween DoMoveX(this Transform t, float to, float duration) => Sys(t).TransformTween(t, TweenProp.Position, 3, new Vector4(to), duration, 0b001);
    public static Tween DoMoveY(this Transform t, float to, float duration) => Sys(t).TransformTween(t, TweenProp.Position, 3, new Vector4(to), duration, 0b010);
    public static Tween DoMoveZ(this Transform t, float to, float duration) => Sys(t).TransformTween(t, TweenProp.Position, 3, new Vector4(to), duration, 0b100);
    public static Tween DoLocalMove(this Transform t, Vector3 to, float duration) => Sys(t).TransformTween(t, TweenProp.LocalPosition, 3, new Vector4(to, 0), duration);
    public static Tween DoLocalMove(this Transform t, Vector2 to, float duration) => Sys(t).TransformTween(t, TweenProp.LocalPosition, 3, new Vector4(to, 0, 0), duration, 0b011);
    public static Tween DoLocalMoveX(this Transform t, float to, float duration) => Sys(t).TransformTween(t, TweenProp.LocalPosition, 3, new Vector4(to), duration, 0b001);
    public static Tween DoLocalMoveY(this Transform t, float to, float duration) => Sys(t).TransformTween(t, TweenProp.LocalPosition, 3, new Vector4(to), duration, 0b010);

    public static Tween DoScale(this Transform t, Vector3 to, float duration) => Sys(t).TransformTween(t, TweenProp.Scale, 3, new Vector4(to, 0), duration);
    /// <summary>Uniform scale on all three axes.</summary>
    public static Tween DoScale(this Transform t, float to, float duration) => Sys(t).TransformTween(t, TweenProp.Scale, 3, new Vector4(to), duration);
    public static Tween DoScaleX(this Transform t, float to, float duration) => Sys(t).TransformTween(t, TweenProp.Scale, 3, new Vector4(to), duration, 0b001);
    public static Tween DoScaleY(this Transform t, float to, float duration) => Sys(t).TransformTween(t, TweenProp.Scale, 3, new Vector4(to), duration, 0b010);

    /// <summary>World rotation about z in degrees.</summary>
    public static Tween DoRotate(this Transform t, float z, float duration, RotateMode mode = RotateMode.Fast)
    {
        var tw = Sys(t).TransformTween(t, TweenProp.Rotation, 1, new Vector4(z, 0, 0, 0), duration);
        tw.Live!.RotateMode = mode;
        return tw;
    }
    /// <summary>Euler angles in degrees; only z turns in 2D.</summary>
    public static Tween DoRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) => t.DoRotate(euler.Z, duration, mode);
    public static Tween DoLocalRotate(this Transform t, float z, float duration, RotateMode mode = RotateMode.Fast)
    {
        var tw = Sys(t).TransformTween(t, TweenProp.LocalRotation, 1, new Vector4(z, 0, 0, 0), duration);
        tw.Live!.RotateMode = mode;
        return tw;
    }
    public static Tween DoLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) => t.DoLocalRotate(euler.Z, duration, mode);

    /// <summary>Shakes the position around where it starts and ends there. <paramref name="vibrato"/> is shakes per second, <paramref name="randomness"/> 0..180 degrees.</summary>
    public static Tween DoShakePosition(this Transform t, float duration, Vector3 strength, float vibrato = 10, float randomness = 90, bool fadeOut = true)
        => Sys(t).Shake(t, TweenProp.LocalPosition, 3, duration, strength, vibrato, randomness, fadeOut);
    public static Tween DoShakePosition(this Transform t, float duration, float strength = 1f, float vibrato = 10, float randomness = 90, bool fadeOut = true)
        => t.DoShakePosition(duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut);
    /// <summary>Shakes the rotation (degrees about z).</summary>
    public static Tween DoShakeRotation(this Transform t, float duration, float strength = 90f, float vibrato = 10, float randomness = 90, bool fadeOut = true)
        => Sys(t).Shake(t, TweenProp.LocalRotation, 1, duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut);
    public static Tween DoShakeScale(this Transform t, float duration, Vector3 strength, float vibrato = 10, float randomness = 90, bool fadeOut = true)
        => Sys(t).Shake(t, TweenProp.Scale, 3, duration, strength, vibrato, randomness, fadeOut);
    public static Tween DoShakeScale(this Transform t, float duration, float strength = 1f, float vibrato = 10, float randomness = 90, bool fadeOut = true)
        => t.DoShakeScale(duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut);

    /// <summary>Punches the position towards <paramref name="punch"/> and springs back. <paramref name="vibrato"/>: half-swings over the duration; <paramref name="elasticity"/> 0..1: how far it swings past the start.</summary>
    public static Tween DoPunchPosition(this Transform t, Vector3 punch, float duration, float vibrato = 10, float elasticity = 1f)
        => Sys(t).Punch(t, TweenProp.LocalPosition, 3, duration, punch, vibrato, elasticity);
    public static Tween DoPunchRotation(this Transform t, float punch, float duration, float vibrato = 10, float elasticity = 1f)
        => Sys(t).Punch(t, TweenProp.LocalRotation, 1, duration, new Vector3(punch, 0, 0), vibrato, elasticity);
    public static Tween DoPunchRotation(this Transform t, Vector3 punchEuler, float duration, float vibrato = 10, float elasticity = 1f)
        => t.DoPunchRotation(punchEuler.Z, duration, vibrato, elasticity);
    public static Tween DoPunchScale(this Transform t, Vector3 punch, float duration, float vibrato = 10, float elasticity = 1f)
        => Sys(t).Punch(t, TweenProp.Scale, 3, duration, punch, vibrato, elasticity);

    /// <summary>Kills the tweens targeting this transform; with <paramref name="complete"/> they jump to their end first.</summary>
    public static int DoKill(this Transform t, bool complete = false) => Sys(t).Kill(t, complete);
    public static int DoComplete(this Transform t) => Sys(t).Complete(t);
    public static int DoPause(this Transform t) => Sys(t).Pause(t);
    public static int DoPlay(this Transform t) => Sys(t).Play(t);
    public static bool IsTweening(this Transform t) => Sys(t).IsTweening(t);
}
