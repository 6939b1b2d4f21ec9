/*
 * Starts the game's scale, move, fade and camera-size animations as tweens and returns no handle
 * to the caller. Each tween is tied to a target object, and Kill stops it through that same
 * object. Scale, Move and Alpha jump to a given start value first, while LocalY and OrthoSize run
 * from the current one.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Tweens;

namespace Game.Core;

/// <summary>The game's animations on the engine's tween system.</summary>
public sealed class TweenMotion : IMotion
{
    readonly TweenSystem _tweens;
    public TweenMotion(World world) => _tweens = TweenSystem.Of(world);

    public static Ease Map(MotionEase e) => e switch
    {
        MotionEase.Linear => Ease.Linear,
        MotionEase.OutQuad => Ease.OutQuad,
        MotionEase.InOutQuad => Ease.InOutQuad,
        MotionEase.OutCubic => Ease.OutCubic,
        MotionEase.InQuart => Ease.InQuart,
        MotionEase.OutBack => Ease.OutBack,
        MotionEase.OutElastic => Ease.OutElastic,
        _ => Ease.OutQuad, // the tween library's default curve
    };

    public void Scale(Transform target, float from, float to, float seconds, MotionEase ease)
    {
        // One number sets all three axes, so a non-uniform scale is lost here.
        target.LocalScale = new Vector3(from, from, from);
        target.DoScale(to, seconds).SetEase(Map(ease));
    }

    public void Move(Transform target, Vector3 from, Vector3 to, float seconds, MotionEase ease)
    {
        target.Position = from;
        target.DoMove(to, seconds).SetEase(Map(ease));
    }

    public void LocalY(Transform target, float to, float seconds, MotionEase ease)
    {
        // UI objects are moved by anchored position, others by local position, so the meaning of
        // the end value depends on the object.
        if (target.GameObject.GetComponent<Platform.Ui.RectTransform>() is { } rect)
        {
            // The setter re-reads the position on each step and replaces only Y, so X changes made
            // meanwhile survive. The tween's target is the transform, not the rect, so callers can
            // kill it with the object they passed in.
            _tweens.To(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = rect.AnchoredPosition with { Y = y }, to, seconds)
                .SetTarget(target).SetEase(Map(ease)).SetUpdate(true);
            return;
        }
        target.DoLocalMoveY(to, seconds).SetEase(Map(ease));
    }

    public void Alpha(object target, float from, float to, float seconds, MotionEase ease)
    {
        // The first matching case wins, so an IAlphaView fades through its own Alpha even if it is
        // also a UiGraphic. Null or an unlisted type matches nothing, and the call does nothing.
        switch (target)
        {
            case IAlphaView a:
                a.Alpha = from;
                _tweens.To(() => a.Alpha, v => a.Alpha = v, to, seconds).SetTarget(a).SetEase(Map(ease));
                break;
            case SpriteRenderer r:
                r.Alpha = from;
                _tweens.To(() => r.Alpha, v => r.Alpha = v, to, seconds).SetTarget(r).SetEase(Map(ease));
                break;
            case Platform.Ui.UiGraphic g:
                g.Alpha = from;
                _tweens.To(() => g.Alpha, v => g.Alpha = v, to, seconds).SetTarget(g).SetEase(Map(ease));
                break;
        }
    }

    public void OrthoSize(Camera camera, float to, float seconds, MotionEase ease)
        => _tweens.To(() => camera.OrthographicSize, v => camera.OrthographicSize = v, to, seconds).SetTarget(camera).SetEase(Map(ease));

    public void Kill(object target, bool complete) => _tweens.Kill(target, complete);
}
