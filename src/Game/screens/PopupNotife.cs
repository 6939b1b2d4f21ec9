using System.Collections;
using Game.Core;
using Platform.Core;

namespace Game.Screens;

#pragma warning disable IDE1006
/// <summary>A short notice for 3 seconds: at the bottom (descriptions, spoken lines) or in the centre (failures, claims).</summary>
public sealed class PopupNotife : PopupBase
{
    public static PopupNotife? instance { get; private set; }
    public GameObject? _objBottom;
    public GameObject? _objCenter;
    /// <summary>The texts shown; the scene's text widgets read them through <see cref="TextChanged"/>.</summary>
    public string _txtDescBottom = "";
    public string _txtDescCenter = "";
    public const float ShowSeconds = 3f;
    RoutineHandle _pendingHide;

    /// <summary>Raised after either text changes, so the scene's text widgets can refresh.</summary>
    public event Action? TextChanged;

    public override void Init()
    {
        instance = this;
        _isShow = false;
        GameObject.SetActive(false);
    }

    /// <summary>The bottom notice; an absent text shows nothing and leaves a current notice alone.</summary>
    public void ShowBottom(object? data)
    {
        if (data is not string text) return;
        Open(bottom: true, text);
        RestartHide(_objBottom);
    }

    public void ShowCenter(object? data)
    {
        Open(bottom: false, data as string ?? "");
        RestartHide(_objCenter);
    }

    /// <summary>The bottom notice without the absent-text check and without replacing the pending hide.</summary>
    public override void Show(object? data)
    {
        Open(bottom: true, data as string ?? "");
        if (!World.Routines.IsRunning(_pendingHide)) _pendingHide = StartRoutine(HideAfter(_objBottom));
    }

    public override void Hide()
    {
        StopHide();
        base.Hide();
    }

    public bool BottomVisible => _isShow && (_objBottom?.ActiveSelf ?? false);
    public bool CenterVisible => _isShow && (_objCenter?.ActiveSelf ?? false);

    internal static void ResetStatics() => instance = null;

    void Open(bool bottom, string text)
    {
        GameObject.SetActive(true);
        _isShow = true;
        _objBottom?.SetActive(bottom);
        _objCenter?.SetActive(!bottom);
        if (bottom) _txtDescBottom = text; else _txtDescCenter = text;
        TextChanged?.Invoke();
    }

    void StopHide()
    {
        if (_pendingHide.IsValid) StopRoutine(_pendingHide);
        _pendingHide = default;
    }

    void RestartHide(GameObject? part)
    {
        StopHide();
        _pendingHide = StartRoutine(HideAfter(part));
    }

    IEnumerator HideAfter(GameObject? part)
    {
        yield return Yielder.Get(ShowSeconds);
        _pendingHide = default;
        part?.SetActive(false);
        base.Hide();
    }
}
#pragma warning restore IDE1006
