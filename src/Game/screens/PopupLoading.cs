using System.Collections;
using Game.Core;
using Platform.Core;

namespace Game.Screens;

#pragma warning disable IDE1006
/// <summary>
/// The loading curtain: two halves close in, the lock icon pulses, and 2.3 s after showing the curtain opens by
/// itself (its <see cref="PopupBase._isShow"/> clears as it starts to open). The MREC is up while it is closed.
/// All of its timing ignores the game's time scale.
/// </summary>
public sealed class PopupLoading : PopupBase
{
    public Transform? _objTop;
    public Transform? _objBottom;
    /// <summary>The lock icon's object; its opacity is animated through <see cref="IAlphaView"/> when it has one.</summary>
    public GameObject? _Lock;

    public const float CloseSeconds = 0.8f;
    public const float HoldSeconds = 2f;
    public const float LockFadeSeconds = 0.3f;
    public const float DeactivateSeconds = 1f;
    public const float TopClosedY = 400f, TopOpenY = 1200f, BottomClosedY = -400f, BottomOpenY = -1200f;

    RoutineHandle _sequence, _deactivate;

    public override void Show(object? data)
    {
        AdsHub.Mrec.ShowMRec();
        GameObject.SetActive(true);
        _isShow = true;
        if (_deactivate.IsValid) { StopRoutine(_deactivate); _deactivate = default; }
        var motion = Motion.Of(World);
        if (_objTop != null) { motion.Kill(_objTop, false); PlaceY(_objTop, TopOpenY); motion.LocalY(_objTop, TopClosedY, CloseSeconds, MotionEase.OutCubic); }
        if (_objBottom != null) { motion.Kill(_objBottom, false); PlaceY(_objBottom, BottomOpenY); motion.LocalY(_objBottom, BottomClosedY, CloseSeconds, MotionEase.OutCubic); }
        _Lock?.SetActive(false);
        if (_sequence.IsValid) StopRoutine(_sequence);
        _sequence = StartRoutine(Sequence());
        UiManager.instance?.EnableNativeAdsCollider(false);
    }

    /// <summary>Puts a half at its start height: the anchored y of an interface rectangle, else the local y.</summary>
    static void PlaceY(Transform t, float y)
    {
        if (t.GameObject.GetComponent<Platform.Ui.RectTransform>() is { } rect) rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
        else t.LocalPosition = t.LocalPosition with { Y = y };
    }

    IEnumerator Sequence()
    {
        // The lock appears when the bottom half arrives; the curtain opens 2 s after showing.
        yield return new WaitForSecondsRealtime(CloseSeconds);
        if (_Lock != null)
        {
            _Lock.SetActive(true);
            LockAlpha(0.4f, 1f);
        }
        yield return new WaitForSecondsRealtime(HoldSeconds - CloseSeconds);
        LockAlpha(1f, 0.2f);
        yield return new WaitForSecondsRealtime(LockFadeSeconds);
        _sequence = default;
        AdsHub.Mrec.HideMRec();
        _Lock?.SetActive(false);
        Hide();
    }

    void LockAlpha(float from, float to)
    {
        var view = _Lock?.GetComponent<IAlphaView>();
        if (view != null) Motion.Of(World).Alpha(view, from, to, LockFadeSeconds, MotionEase.Default);
    }

    public override void Hide()
    {
        var motion = Motion.Of(World);
        if (_objTop != null) { motion.Kill(_objTop, false); motion.LocalY(_objTop, TopOpenY, CloseSeconds, MotionEase.InQuart); }
        if (_objBottom != null) { motion.Kill(_objBottom, false); motion.LocalY(_objBottom, BottomOpenY, CloseSeconds, MotionEase.InQuart); }
        _isShow = false;
        if (_deactivate.IsValid) StopRoutine(_deactivate);
        _deactivate = StartRoutine(DeactivateLater());
        UiManager.instance?.EnableNativeAdsCollider(true);
    }

    IEnumerator DeactivateLater()
    {
        yield return new WaitForSecondsRealtime(DeactivateSeconds);
        _deactivate = default;
        GameObject.SetActive(false);
    }
}
#pragma warning restore IDE1006
