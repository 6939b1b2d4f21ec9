using System.Numerics;
using Game.Core;
using Platform.Core;
using Platform.Rendering;
using Platform.Text;
using Platform.Tweens;
using Platform.Ui;

namespace Game.Screens;

/// <summary>
/// Builds the screens' widgets from the interface art kit (data/art/ui): pictures, labels, art buttons, with
/// positions given as an anchor point in the parent (0..1, y up) plus an offset and a size in canvas units.
/// Everything built here also works without a window: nothing is rasterised until a renderer asks.
/// </summary>
public static class ScreenKit
{
    public static readonly Color Ink = new(0.36f, 0.18f, 0.08f, 1f);       // palette "outline"
    public static readonly Color Cream = new(1f, 0.97f, 0.93f, 1f);
    public static readonly Color Gold = new(1f, 0.9f, 0.5f, 1f);
    public static readonly Color Shade = new(0.12f, 0.06f, 0.02f, 0.62f);

    public static SpriteLibrary Art(World w)
    {
        var lib = w.GetService<SpriteLibrary>();
        if (lib == null) { lib = new SpriteLibrary(w.Log); w.SetService(lib); }
        return lib;
    }

    /// <summary>A sprite of the art kit ("ui/icon_key"); art that does not exist gives <paramref name="fallback"/>'s sprite.</summary>
    public static Sprite Sprite(World w, string name, string? fallback = null)
    {
        var lib = Art(w);
        if (fallback != null && !lib.Exists(name)) return lib.Get(fallback);
        return lib.Get(name);
    }

    public static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>Places a rectangle: anchor point in the parent, offset from it, size; pivot at the centre.</summary>
    public static RectTransform Place(this RectTransform r, float ax, float ay, float w, float h, float dx = 0, float dy = 0)
    {
        r.AnchorMin = r.AnchorMax = new Vector2(ax, ay);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(dx, dy);
        return r;
    }

    public static GameObject Node(Transform parent, string name)
    {
        var go = parent.GameObject.World.CreateObject(name, parent);
        Rect(go);
        return go;
    }

    public static GameObject Node(Transform parent, string name, float ax, float ay, float w, float h, float dx = 0, float dy = 0)
    {
        var go = Node(parent, name);
        Rect(go).Place(ax, ay, w, h, dx, dy);
        return go;
    }

    public static GameObject Fill(Transform parent, string name, float margin = 0)
    {
        var go = Node(parent, name);
        Rect(go).Stretch(margin, margin, margin, margin);
        return go;
    }

    public static Image Picture(Transform parent, string name, string art, float ax, float ay, float w, float h, float dx = 0, float dy = 0, bool preserve = true)
    {
        var go = Node(parent, name, ax, ay, w, h, dx, dy);
        return AddPicture(go, art, preserve);
    }

    public static Image AddPicture(GameObject go, string? art, bool preserve = true)
    {
        var img = go.AddComponent<Image>();
        if (art != null) img.Sprite = Sprite(go.World, art);
        img.PreserveAspect = preserve;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A full-size dark backdrop that also swallows touches meant for what lies below.</summary>
    public static Image Backdrop(Transform parent, float alpha = 0.62f)
    {
        var img = Fill(parent, "Backdrop").AddComponent<Image>();
        img.Color = Shade.WithAlpha(alpha);
        img.RaycastTarget = true;
        return img;
    }

    /// <summary>A label: a localization term (follows the language) or a plain value when <paramref name="term"/> is null.</summary>
    public static UiText Label(Transform parent, string name, string? term, float size, float ax, float ay, float w, float h, float dx = 0, float dy = 0, Color? color = null)
    {
        var go = Node(parent, name, ax, ay, w, h, dx, dy);
        var t = go.AddComponent<UiText>();
        if (term != null) t.Term = term;
        t.FontSize = size;
        t.Color = color ?? Ink;
        t.Bold = true;
        t.Alignment = TextAlign.Center;
        t.AutoFit = true;
        t.MinFontSize = Math.Min(14, size);
        return t;
    }

    /// <summary>White bold text with a dark outline, for captions on coloured buttons and banners.</summary>
    public static UiText Caption(Transform parent, string name, string? term, float size, float ax, float ay, float w, float h, float dx = 0, float dy = 0)
    {
        var t = Label(parent, name, term, size, ax, ay, w, h, dx, dy, Color.White);
        t.OutlineColor = Ink;
        t.OutlineWidth = 3;
        return t;
    }

    /// <summary>A pressable picture with the game's click sound and bounce.</summary>
    public static ButtonEffectLogic ArtButton(Transform parent, string name, string art, float ax, float ay, float w, float h, float dx = 0, float dy = 0, bool preserve = false)
    {
        var img = Picture(parent, name, art, ax, ay, w, h, dx, dy, preserve);
        img.RaycastTarget = true;
        return img.GameObject.AddComponent<ButtonEffectLogic>();
    }

    /// <summary>A wide button of the kit ("primary", "green", "red", "secondary") with an optional icon and a caption.</summary>
    public static (ButtonEffectLogic Button, UiText Text) WideButton(Transform parent, string name, string kind, string? term, string? icon, float ax, float ay, float w, float h, float dx = 0, float dy = 0)
    {
        var b = ArtButton(parent, name, $"ui/button_{kind}_normal", ax, ay, w, h, dx, dy);
        float iconSize = h * 0.62f;
        if (icon != null) Picture(b.Transform, "Icon", icon, 0, 0.5f, iconSize, iconSize, h * 0.2f + iconSize / 2, 2);
        float left = icon != null ? h * 0.25f + iconSize : h * 0.3f;
        var t = Caption(b.Transform, "Label", term, h * 0.36f, 0.5f, 0.5f, w - left - h * 0.3f, h * 0.7f, (left - h * 0.3f) / 2, 3);
        return (b, t);
    }

    /// <summary>A round button of the kit with an icon in it.</summary>
    public static ButtonEffectLogic RoundButton(Transform parent, string name, string icon, float ax, float ay, float size, float dx = 0, float dy = 0)
    {
        var b = ArtButton(parent, name, "ui/button_round_normal", ax, ay, size, size, dx, dy, preserve: true);
        Picture(b.Transform, "Icon", icon, 0.5f, 0.5f, size * 0.6f, size * 0.6f, 0, 3);
        return b;
    }

    /// <summary>A panel of the kit with a title ribbon across its top edge.</summary>
    public static (GameObject Main, UiText Title) Panel(Transform parent, string titleTerm, float w, float h, float dy = 0)
    {
        var main = Node(parent, "Main", 0.5f, 0.5f, w, h, 0, dy);
        AddPicture(main, "ui/popup_panel", preserve: false).RaycastTarget = true;
        var ribbon = Picture(main.Transform, "Ribbon", "ui/title_ribbon", 0.5f, 1f, Math.Min(w + 20, 440), 104, 0, -6, preserve: false);
        var title = Caption(ribbon.Transform, "Title", titleTerm, 34, 0.5f, 0.5f, Math.Min(w + 20, 440) - 110, 58, 0, 10);
        return (main, title);
    }

    // ---- animation helpers: visual only; without the tween service the end state applies at once ----

    static bool Animated(World w) => w.GetService<IMotion>() is TweenMotion;

    public static void MoveAnchored(RectTransform r, Vector2 to, float seconds, Ease ease = Ease.OutQuad, bool unscaled = false)
    {
        var w = r.GameObject.World;
        var tweens = TweenSystem.Of(w);
        tweens.Kill(r);
        if (!Animated(w) || seconds <= 0) { r.AnchoredPosition = to; return; }
        tweens.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, to, seconds).SetTarget(r).SetEase(ease).SetUpdate(unscaled);
    }

    public static void FillTo(Image img, float from, float to, float seconds)
    {
        var w = img.GameObject.World;
        var tweens = TweenSystem.Of(w);
        tweens.Kill(img);
        img.FillAmount = from;
        if (!Animated(w) || seconds <= 0) { img.FillAmount = to; return; }
        tweens.To(() => img.FillAmount, v => img.FillAmount = v, to, seconds).SetTarget(img).SetEase(Ease.OutQuad);
    }

    /// <summary>Scales to a size from the current one (the motion service's scale starts from a given value).</summary>
    public static void ScaleTo(Transform t, float to, float seconds, MotionEase ease = MotionEase.Default)
        => Motion.Of(t.GameObject.World).Scale(t, t.LocalScale.X, to, seconds, ease);

    public static void SetScale(Transform t, float s) => t.LocalScale = new Vector3(s, s, s);

    /// <summary>The centre of a rectangle in canvas units, measured from the canvas centre (x right, y up).</summary>
    public static Vector2 CanvasCentre(RectTransform r)
    {
        var rect = r.Rect;
        var canvas = r.Canvas;
        var size = canvas != null ? canvas.Size : new Vector2(540, 960);
        return rect.Center - size / 2;
    }
}

/// <summary>
/// Keeps an interface object's transform position equal to its rectangle's centre (canvas units from the canvas
/// centre), so code that moves things between transform positions (the added-seconds text) can aim at it.
/// </summary>
public sealed class CanvasPoint : Component
{
    protected override void LateUpdate()
    {
        var r = GetComponent<RectTransform>();
        if (r == null) return;
        var c = ScreenKit.CanvasCentre(r);
        Transform.Position = new Vector3(c.X, c.Y, 0);
    }
}

/// <summary>
/// Draws an interface object where its transform position says (canvas units from the canvas centre): the
/// added-seconds text moved by the level base between two <see cref="CanvasPoint"/>s.
/// </summary>
public sealed class FollowCanvasPoint : Component
{
    protected override void LateUpdate()
    {
        var r = GetComponent<RectTransform>();
        if (r == null) return;
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        var p = Transform.Position;
        r.AnchoredPosition = new Vector2(p.X, p.Y);
    }
}
