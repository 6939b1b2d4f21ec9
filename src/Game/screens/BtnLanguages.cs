/*
 * Builds one language button and switches its look between chosen and not chosen. Build makes the
 * background, name label and check mark, then attaches the component that ties them together.
 * Afterwards Select and UnSelect both go through SetBackground, with the caller supplying the
 * sprite that suits the state.
 */
using Game.Core;
using Platform.Core;
using Platform.Localization;
using Platform.Rendering;
using Platform.Ui;

namespace Game.Screens;

#pragma warning disable IDE1006
/// <summary>One button of the language screen: its background shows whether it is the chosen language.</summary>
public sealed class BtnLanguages : Component
{
    public Image? _imgBg;
    public ButtonEffectLogic? _btn;
    /// <summary>The language's name written in that language.</summary>
    public UiText? _txtName;
    /// <summary>The mark shown beside the chosen language.</summary>
    public GameObject? _objCheck;

    public bool IsSelected { get; private set; }

    public void Select(Sprite? sprite) => SetBackground(sprite, true);
    public void UnSelect(Sprite? sprite) => SetBackground(sprite, false);

    void SetBackground(Sprite? sprite, bool selected)
    {
        // The flag is updated even when no background or check mark is wired, so it can be read
        // without them.
        IsSelected = selected;
        // A null sprite is assigned too, not skipped, so callers must pass the picture for the new
        // state each time.
        if (_imgBg != null) _imgBg.Sprite = sprite;
        _objCheck?.SetActive(selected);
    }

    /// <summary>A language's own name (its "LanguageName" text), whatever language is current.</summary>
    public static string OwnName(ILocalization? loc, string language)
        => loc is JsonLocalization json ? json.TranslateIn(language, "LanguageName") : language;

    public static BtnLanguages Build(Transform parent, string language, float ax, float ay, float w, float h, float dx, float dy)
    {
        var world = parent.GameObject.World;
        var img = ScreenKit.Picture(parent, "Btn" + language, "ui/language_button_normal", ax, ay, w, h, dx, dy, preserve: false);
        img.RaycastTarget = true;
        var b = new BtnLanguages { _imgBg = img, _btn = img.GameObject.AddComponent<ButtonEffectLogic>() };
        var name = ScreenKit.Label(img.Transform, "Name", null, 27, 0.5f, 0.5f, w - 60, h - 18, 6, 2);
        name.Language = language;
        name.MinFontSize = 18;
        name.LineSpacing = 0.9f;
        // Without a JSON localization service the label falls back to the language string passed
        // in.
        name.Value = OwnName(world.GetService<ILocalization>(), language);
        b._txtName = name;
        var check = ScreenKit.Picture(img.Transform, "Check", "ui/icon_check", 0, 0.5f, 34, 34, 26, 2);
        // Hidden at first to agree with IsSelected, which starts false.
        check.GameObject.SetActive(false);
        b._objCheck = check.GameObject;
        // Attached last, so its fields are already filled when it joins the object.
        img.GameObject.AddComponent(b);
        return b;
    }
}
#pragma warning restore IDE1006
