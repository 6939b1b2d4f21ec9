using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Ui;

namespace Game.Core;

#pragma warning disable IDE1006
/// <summary>
/// The pressable behaviour of every screen button: a click within <see cref="delay"/> seconds of the last accepted
/// one is ignored; an accepted click plays the home click sound, then runs <see cref="onClick"/>. Releasing (or
/// leaving) bounces the button from 0.9 of its size back to full.
/// </summary>
public sealed class ButtonEffectLogic : Component, IUiPointerHandler
{
    public bool hasEffect = true;
    public bool hasSound = true;
    public float delay = 0.2f;
    public bool interactable = true;
    Vector3 _initialScale = Vector3.One;
    double _lastClick = double.NegativeInfinity;

    public UiEvent onClick { get; } = new();
    public UiEvent onEnter { get; } = new();
    public UiEvent onDown { get; } = new();
    public UiEvent onExit { get; } = new();
    public UiEvent onUp { get; } = new();

    /// <summary>Clicks that got past the repeat guard.</summary>
    public int AcceptedClicks { get; private set; }

    protected override void Awake() => _initialScale = Transform.LocalScale;

    /// <summary>A click, from the pointer or from code.</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        double now = Clock.UnscaledTime;
        if (now - _lastClick < delay) return;
        _lastClick = now;
        AcceptedClicks++;
        if (hasSound && SoundHome.instance is { IsDestroyed: false } home) home.PlayShot(home._onclick, 1f);
        onClick.Invoke();
    }

    void IUiPointerHandler.OnPointerDown(Platform.Ui.PointerEvent e) => onDown.Invoke();

    void IUiPointerHandler.OnPointerUp(Platform.Ui.PointerEvent e, bool inside)
    {
        if (inside) onUp.Invoke(); else onExit.Invoke();
        Bounce();
    }

    void IUiPointerHandler.OnClick(Platform.Ui.PointerEvent e) => Click();

    void Bounce()
    {
        if (!hasEffect) return;
        var motion = Motion.Of(World);
        motion.Kill(Transform, false);
        motion.Scale(Transform, 0.9f * _initialScale.X, _initialScale.X, 0.4f, MotionEase.OutElastic);
    }

    protected override void OnDestroy() => Motion.Of(World).Kill(Transform, false);
}

/// <summary>A world object that acts as a button: a pointer press on its collider runs <see cref="onClick"/>.</summary>
public sealed class ButtonCollider : Component, IPointerHandler
{
    public UiEvent onClick { get; } = new();
    void IPointerHandler.OnPointerDown(Platform.Input.PointerEvent e) => onClick.Invoke();
}

/// <summary>The rectangle of a component's object.</summary>
public static class RectExtension
{
    public static RectTransform? rect(this Component c) => c.GetComponent<RectTransform>();
}

/// <summary>The animator helper: whether layer 0 has a state of that name.</summary>
public static class AnimatorGame
{
    public static bool HasAnimation(Platform.Effects.FrameAnimator? animator, string animationName)
        => animator != null && !string.IsNullOrEmpty(animationName) && animator.HasState(animationName);
}
#pragma warning restore IDE1006
