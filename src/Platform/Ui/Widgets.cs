using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Rendering;

namespace Platform.Ui;

/// <summary>A pressable widget: shrinks and darkens while held, raises <see cref="OnClick"/> on release inside.</summary>
public sealed class Button : Component, IUiPointerHandler
{
    bool _pressed;
    Color _baseColor;
    UiGraphic? _graphic;
    Vector3 _baseScale = Vector3.One;

    public UiEvent OnClick { get; } = new();
    bool _interactable = true;
    Color _enabledColor;

    /// <summary>A button that is not interactable ignores the pointer and shows <see cref="DisabledTint"/>.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            if (!value) Release();
            _interactable = value;
            if (TargetGraphic is not { } g) return;
            if (!value) { _enabledColor = g.Color; g.Color = g.Color * DisabledTint; }
            else g.Color = _enabledColor;
        }
    }
    /// <summary>Scale while pressed.</summary>
    public float PressedScale { get; set; } = 0.93f;
    /// <summary>Multiplier on the graphic's colour while pressed.</summary>
    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.82f, 1f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.7f);
    public bool IsPressed => _pressed;
    /// <summary>The graphic that shows the feedback (the object's own graphic by default).</summary>
    public UiGraphic? TargetGraphic { get => _graphic ??= GetComponent<UiGraphic>(); set => _graphic = value; }

    void IUiPointerHandler.OnPointerDown(PointerEvent e)
    {
        if (!Interactable) return;
        _pressed = true;
        _baseScale = Transform.LocalScale;
        Transform.LocalScale = _baseScale * PressedScale;
        if (TargetGraphic is { } g) { _baseColor = g.Color; g.Color = g.Color * PressedTint; }
    }

    void IUiPointerHandler.OnPointerUp(PointerEvent e, bool inside) => Release();

    void IUiPointerHandler.OnClick(PointerEvent e)
    {
        if (Interactable) OnClick.Invoke();
    }

    void Release()
    {
        if (!_pressed) return;
        _pressed = false;
        Transform.LocalScale = _baseScale;
        if (TargetGraphic is { } g) g.Color = _baseColor;
    }

    /// <summary>Clicks from code (keyboard shortcuts, tests) as if tapped.</summary>
    public void Click() { if (Interactable && IsActiveAndEnabled) OnClick.Invoke(); }

    protected internal override void OnDisable() => Release();
}

/// <summary>An on/off switch; shows <see cref="Graphic"/> (a check mark or knob) while on.</summary>
public sealed class Toggle : Component, IUiPointerHandler
{
    bool _on;
    public UiEvent<bool> OnValueChanged { get; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>Object shown only while on (optional).</summary>
    public GameObject? Graphic { get; set; }
    /// <summary>Object shown only while off (optional).</summary>
    public GameObject? OffGraphic { get; set; }

    public bool IsOn
    {
        get => _on;
        set { if (_on == value) return; _on = value; Apply(); OnValueChanged.Invoke(value); }
    }

    /// <summary>Sets the state without raising the change event.</summary>
    public void SetIsOnWithoutNotify(bool value) { _on = value; Apply(); }

    protected internal override void Start() => Apply();

    void Apply()
    {
        Graphic?.SetActive(_on);
        OffGraphic?.SetActive(!_on);
    }

    void IUiPointerHandler.OnClick(PointerEvent e) { if (Interactable) IsOn = !IsOn; }
}

/// <summary>A value between a minimum and maximum picked by dragging along the widget's width.</summary>
public sealed class Slider : Component, IUiDragHandler
{
    float _value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public bool WholeNumbers { get; set; }
    public bool Interactable { get; set; } = true;
    /// <summary>Stretched from the left to the value (its anchor max x follows the value).</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Anchored at the value.</summary>
    public RectTransform? HandleRect { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) { Apply(); return; }
            _value = v; Apply(); OnValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    protected internal override void Start() => Apply();

    void Apply()
    {
        float t = NormalizedValue;
        if (FillRect != null) { FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y); FillRect.AnchorMax = new Vector2(t, FillRect.AnchorMax.Y); }
        if (HandleRect != null) { HandleRect.AnchorMin = new Vector2(t, HandleRect.AnchorMin.Y); HandleRect.AnchorMax = new Vector2(t, HandleRect.AnchorMax.Y); }
    }

    bool IUiDragHandler.DragsImmediately => true;

    void IUiDragHandler.OnDrag(PointerEvent e)
    {
        if (!Interactable) return;
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.ScreenRect;
        if (r.Width <= 0) return;
        NormalizedValue = Math.Clamp((e.Position.X - r.X) / r.Width, 0, 1);
    }
}

/// <summary>
/// Scrolls a content rectangle inside a clipping viewport by drag (with inertia) and wheel. With
/// <see cref="AutoLayout"/> the content's children are stacked top to bottom with <see cref="Spacing"/> and the
/// content grows to hold them, so inserting a child at an index moves the ones below.
/// </summary>
public sealed class ScrollView : Component, IUiDragHandler, IUiScrollHandler
{
    Vector2 _velocity;
    bool _dragging;

    public RectTransform? Viewport { get; set; }
    public RectTransform? Content { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public bool AutoLayout { get; set; } = true;
    public float Spacing { get; set; } = 8;
    public float Padding { get; set; } = 8;
    /// <summary>Canvas units scrolled per wheel step.</summary>
    public float WheelStep { get; set; } = 60;
    /// <summary>Fraction of velocity lost per second after a fling.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get { float max = MaxScroll.Y; return max <= 0 ? 0 : Content!.AnchoredPosition.Y / max; }
        set { if (Content != null) SetOffset(new Vector2(Content.AnchoredPosition.X, value * MaxScroll.Y)); }
    }

    Vector2 MaxScroll
    {
        get
        {
            if (Viewport == null || Content == null) return Vector2.Zero;
            var v = Viewport.Size; var c = Content.Size;
            return new Vector2(MathF.Max(0, c.X - v.X), MathF.Max(0, c.Y - v.Y));
        }
    }

    /// <summary>Puts <paramref name="child"/> into the content at position <paramref name="index"/> (clamped).</summary>
    public void InsertChild(GameObject child, int index)
    {
        if (Content == null) return;
        child.Transform.SetParent(Content.Transform, false);
        child.Transform.SetSiblingIndex(Math.Clamp(index, 0, Content.Transform.ChildCount - 1));
        Layout();
    }

    protected internal override void Start() => Layout();

    /// <summary>Stacks the content's children (top-anchored) and sizes the content to them.</summary>
    public void Layout()
    {
        if (Content == null || !AutoLayout) return;
        // Content hangs from the top of the viewport.
        Content.AnchorMin = new Vector2(0, 1); Content.AnchorMax = new Vector2(1, 1); Content.Pivot = new Vector2(0.5f, 1);
        float y = Padding;
        var t = Content.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.AnchorMin = new Vector2(rt.AnchorMin.X, 1); rt.AnchorMax = new Vector2(rt.AnchorMax.X, 1);
            rt.Pivot = new Vector2(rt.Pivot.X, 1);
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -y);
            y += rt.SizeDelta.Y + Spacing;
        }
        _laidOutChildren = t.ChildCount;
        y += Padding - Spacing;
        Content.SizeDelta = new Vector2(Content.SizeDelta.X, MathF.Max(0, y));
        SetOffset(Content.AnchoredPosition);
    }

    void SetOffset(Vector2 p)
    {
        if (Content == null) return;
        var max = MaxScroll;
        Content.AnchoredPosition = new Vector2(Horizontal ? Math.Clamp(p.X, -max.X, 0) : Content.AnchoredPosition.X, Vertical ? Math.Clamp(p.Y, 0, max.Y) : Content.AnchoredPosition.Y);
    }

    void Move(Vector2 canvasDelta)
    {
        if (Content == null) return;
        var d = new Vector2(Horizontal ? canvasDelta.X : 0, Vertical ? canvasDelta.Y : 0);
        SetOffset(Content.AnchoredPosition + d);
    }

    float Scale => Content?.Canvas?.ScaleFactor ?? 1f;

    void IUiDragHandler.OnBeginDrag(PointerEvent e) { _dragging = true; _velocity = Vector2.Zero; }

    void IUiDragHandler.OnDrag(PointerEvent e)
    {
        // The content's offset grows as it moves up; screen y points down, so a drag upward raises it.
        var d = new Vector2(e.Delta.X, -e.Delta.Y) / Scale;
        Move(d);
        float dt = MathF.Max(1e-4f, Clock.UnscaledDeltaTime);
        _velocity = Vector2.Lerp(_velocity, d / dt, 0.5f);
    }

    void IUiDragHandler.OnEndDrag(PointerEvent e) => _dragging = false;

    void IUiScrollHandler.OnScroll(float wheel)
    {
        _velocity = Vector2.Zero;
        Move(new Vector2(0, -wheel * WheelStep));
    }

    int _laidOutChildren = -1;

    protected internal override void Update()
    {
        // Children added or removed by other code are stacked again.
        if (AutoLayout && Content != null && Content.Transform.ChildCount != _laidOutChildren) Layout();
        if (_dragging || _velocity == Vector2.Zero) return;
        float dt = Clock.UnscaledDeltaTime;
        Move(_velocity * dt);
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
    }
}

/// <summary>
/// A one-line editable text: focus by tapping, typed characters append, Backspace removes the last character
/// (a whole grapheme), Enter raises <see cref="OnSubmit"/>. Shows <see cref="Placeholder"/> while empty.
/// </summary>
public sealed class TextInput : UiGraphic
{
    string _text = "";
    bool _focused;

    public UiText? TextComponent { get; set; }
    public UiText? Placeholder { get; set; }
    /// <summary>Background picture (a plain colour without one).</summary>
    public Sprite? Sprite { get; set; }
    public int CharacterLimit { get; set; } = 64;
    public Color CaretColor { get; set; } = new(0.15f, 0.15f, 0.2f, 1f);
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();
    public bool IsFocused => _focused;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value.Length > CharacterLimit) value = value[..CharacterLimit];
            if (value == _text) return;
            _text = value; Apply(); OnValueChanged.Invoke(value);
        }
    }

    protected internal override void Start() => Apply();

    void Apply()
    {
        if (TextComponent != null) TextComponent.Value = _text;
        Placeholder?.GameObject.SetActive(_text.Length == 0 && !_focused);
    }

    internal void FocusChanged(bool focused) { _focused = focused; Apply(); }

    internal void HandleKeys(InputState input)
    {
        if (!_focused) return;
        if (input.TypedText.Length > 0)
        {
            var typed = input.TypedText;
            int room = CharacterLimit - _text.Length;
            if (room > 0) Text = _text + (typed.Length > room ? typed[..room] : typed);
        }
        if (input.BackspacePressed && _text.Length > 0)
        {
            // Remove the last grapheme cluster, not half of a surrogate pair or a lone mark.
            int last = 0, i = 0;
            while (i < _text.Length) { last = i; i += Math.Max(1, System.Globalization.StringInfo.GetNextTextElementLength(_text.AsSpan(i))); }
            Text = _text[..last];
        }
        if (input.EnterPressed) { OnSubmit.Invoke(_text); UiSystem.Of(World).Focus(null); }
        if (input.EscapePressed) UiSystem.Of(World).Focus(null);
    }

    protected internal override void DrawGraphic(UiDrawContext ctx, UiRect rect, ScreenRect screen) => ctx.Quad(screen, Sprite, Color);

    protected internal override bool DrawsOverChildren => _focused;

    protected internal override void DrawOverChildren(UiDrawContext ctx, UiRect rect, ScreenRect screen)
    {
        if (!_focused || (int)(ctx.UnscaledTime * 2) % 2 == 1) return;
        float x = screen.X + 12;
        if (TextComponent != null && _text.Length > 0)
        {
            var tr = TextComponent.RectTransform.ScreenRect;
            float w = TextComponent.Block.ContentWidth;
            x = TextComponent.Alignment switch
            {
                Platform.Text.TextAlign.Center => tr.X + (tr.Width + w) / 2,
                Platform.Text.TextAlign.Right => tr.Right,
                _ => tr.X + w,
            } + 2;
        }
        ctx.Quad(new ScreenRect(x, screen.Y + screen.Height * 0.2f, 2.5f, screen.Height * 0.6f), null, CaretColor);
    }
}
