using Game.Core;
using Platform.Core;

namespace Game.Screens;

#pragma warning disable IDE1006
/// <summary>
/// Base of every screen panel. A panel is open exactly while <see cref="_isShow"/> is set; panels are shown and
/// hidden on their own, with no stack.
/// </summary>
public abstract class PopupBase : Component
{
    /// <summary>The visible body; target of the opening scale animation.</summary>
    public Transform? _main;
    /// <summary>The close button, when the panel has one; its click runs the popup's own (virtual) hide.</summary>
    public Platform.Ui.Button? _btnClose;
    public bool _noAnimation;
    public EnumPopupState _currentPopupState = EnumPopupState.Hidden;
    public bool _isShow;
    /// <summary>The panel shows the MREC while it is open.</summary>
    public bool hasMRec;

    /// <summary>Scale the body starts its opening animation from.</summary>
    public const float OpenFromScale = 0.2f;
    public const float OpenSeconds = 0.6f;

    protected override void Awake()
    {
        _btnClose?.OnClick.AddListener(Hide);
        OnCreate();
    }

    /// <summary>Creation step of the panel.</summary>
    protected virtual void OnCreate() { }

    public virtual void Init() { }

    public virtual void Show(object? data)
    {
        GameObject.SetActive(true);
        _isShow = true;
        if (hasMRec)
        {
            AdsHub.Mrec.ShowMRec();
            if (AdsHub.Mrec is not NullMrecController) LiftAboveMrec();
        }
        if (!_noAnimation && _main != null) PlayOpenAnimation(_main);
    }

    /// <summary>Canvas units the MREC takes along the bottom edge, with a small gap above it.</summary>
    public const float MrecBand = 256f;
    /// <summary>How far a panel's title ribbon reaches above the panel's own top edge.</summary>
    const float RibbonReach = 46f;

    /// <summary>
    /// The MREC sits along the bottom of the screen while this panel is open: move the body up so nothing of it is
    /// hidden under the ad, as far as the room above it allows.
    /// </summary>
    void LiftAboveMrec()
    {
        if (_main?.GameObject.GetComponent<Platform.Ui.RectTransform>() is not { } rt) return;
        var r = rt.Rect;
        float shift = MrecBand - r.Y;
        if (shift <= 0) return;
        var parent = _main.Parent?.GameObject.GetComponent<Platform.Ui.RectTransform>();
        if (parent != null)
        {
            var pr = parent.Rect;
            float room = pr.Y + pr.Height - (r.Y + r.Height) - RibbonReach;
            shift = Math.Min(shift, Math.Max(0f, room));
        }
        rt.AnchoredPosition += new System.Numerics.Vector2(0, shift);
    }

    public virtual void Hide()
    {
        _isShow = false;
        GameObject.SetActive(false);
        if (hasMRec && !(UiManager.instance?.CheckPopupShowMrec() ?? false)) AdsHub.Mrec.HideMRec();
    }

    public bool IsCurrentState(EnumPopupState stateToCheck) => _currentPopupState == stateToCheck;

    /// <summary>Scales the body from 0.2 to 1 over 0.6 s with out-back easing.</summary>
    protected virtual void PlayOpenAnimation(Transform main)
    {
        Motion.Of(World).Scale(main, OpenFromScale, 1f, OpenSeconds, MotionEase.OutBack);
    }
}
#pragma warning restore IDE1006
