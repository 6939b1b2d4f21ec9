/*
 * Creates the objects of a widget, wires their components together and returns the main one for
 * the caller to adjust. Positioned pieces go through Rect, which turns top-left, y-down
 * coordinates into anchors and a pivot, and stretched ones go through Fill. Image and Text put a
 * graphic on those, and the larger widgets combine them. Apart from Canvas, which takes a world,
 * the widget methods need a parent that already belongs to one, so containers are built before
 * their contents. The class holds no state.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Text;

namespace Platform.Ui;

/// <summary>Builds common widgets from code, positioned from the parent's top-left corner (y down) for readability.</summary>
public static class UiFactory
{
    public static Canvas Canvas(World world, string name, int sortOrder = 0)
    {
        var go = world.CreateObject(name);
        // RectTransform.Rect returns the canvas's own size for an object with a Canvas, so the
        // anchors and size delta here have no effect on it.
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A rectangle at (x, y) from the parent's top-left, of a size, in canvas units.</summary>
    public static RectTransform Rect(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = parent.GameObject.World.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        // Anchor and pivot both sit at the top-left corner, so the position is the offset between
        // the two corners and y is negated to run downwards. In a 540 x 960 parent, (10, 8) sized
        // 520 x 50 puts the corner at (10, 952) and the bottom edge at 902.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A rectangle filling the parent with margins.</summary>
    public static RectTransform Fill(Transform parent, string name, float margin = 0)
    {
        var go = parent.GameObject.World.CreateObject(name, parent);
        // The rectangle follows the parent's size, shrinking by twice the margin in each
        // direction.
        return go.AddComponent<RectTransform>().Stretch(margin, margin, margin, margin);
    }

    public static Image Image(Transform parent, string name, float x, float y, float w, float h, Color color, Sprite? sprite = null)
    {
        var img = Rect(parent, name, x, y, w, h).GameObject.AddComponent<Image>();
        img.Color = color; img.Sprite = sprite;
        return img;
    }

    /// <summary>
    /// Fills the whole parent and centres by default, which suits labels inside another widget.
    /// </summary>
    public static UiText Text(Transform parent, string name, string value, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var t = Fill(parent, name).GameObject.AddComponent<UiText>();
        t.Value = value; t.FontSize = size; t.Color = color; t.Alignment = align;
        return t;
    }

    /// <summary>
    /// Takes its own rectangle and aligns left by default, unlike the overload that fills the
    /// parent.
    /// </summary>
    public static UiText Text(Transform parent, string name, float x, float y, float w, float h, string value, float size, Color color, TextAlign align = TextAlign.Left)
    {
        var t = Rect(parent, name, x, y, w, h).GameObject.AddComponent<UiText>();
        t.Value = value; t.FontSize = size; t.Color = color; t.Alignment = align;
        return t;
    }

    /// <summary>A rounded, outlined panel sprite of a size in canvas units.</summary>
    public static Sprite Panel(float w, float h, float radius = 14, float outline = 4)
        => ProceduralShapes.RoundedRect(w / 100f, h / 100f, radius / 100f, outline / 100f, new Color(0.23f, 0.14f, 0.08f, 1f));

    public static Button Button(Transform parent, string name, float x, float y, float w, float h, string label, Color color, float fontSize = 24)
    {
        // The corner radius follows the height: a button 48 high gets about 18.5.
        var img = Image(parent, name, x, y, w, h, color, Panel(w, h, h / 2.6f));
        // Button shares the background's object. If the pointer hits the label instead, UiSystem
        // searches up through the parents and still finds it.
        var b = img.GameObject.AddComponent<Button>();
        var t = Text(img.Transform, "Label", label, fontSize, Platform.Rendering.Color.White);
        t.Bold = true; t.OutlineWidth = 2; t.OutlineColor = new Color(0.1f, 0.1f, 0.2f, 0.9f);
        return b;
    }

    /// <summary>A sliding switch: a track and a knob that sits right when on.</summary>
    public static Toggle Switch(Transform parent, string name, float x, float y, float w, float h, Color onColor, Color offColor)
    {
        // A radius of half the height gives the track fully round ends.
        var track = Image(parent, name, x, y, w, h, offColor, Panel(w, h, h / 2));
        var toggle = track.GameObject.AddComponent<Toggle>();
        // Covers the whole track in the on colour and carries its own knob as a child, so the on
        // state can be handed to the toggle as one object.
        var on = Image(track.Transform, "On", 0, 0, w, h, onColor, Panel(w, h, h / 2));
        on.RaycastTarget = false;
        // Leaves 4 units on the right as the off knob does on the left: for 84 x 40 the knob is 32
        // wide at x = 48 and ends at 80.
        var knobOn = Image(on.Transform, "Knob", w - h + 4, 4, h - 8, h - 8, Platform.Rendering.Color.White, ProceduralShapes.Circle);
        knobOn.RaycastTarget = false;
        var off = Image(track.Transform, "Off", 4, 4, h - 8, h - 8, Platform.Rendering.Color.White, ProceduralShapes.Circle);
        off.RaycastTarget = false;
        toggle.Graphic = on.GameObject;
        toggle.OffGraphic = off.GameObject;
        return toggle;
    }

    public static Slider Slider(Transform parent, string name, float x, float y, float w, float h, Color fill)
    {
        // The sprite is drawn up for a bar half the widget's height, while the rectangle keeps the
        // full height for the pointer.
        var bg = Image(parent, name, x, y, w, h, new Color(0.85f, 0.8f, 0.75f, 1f), Panel(w, h * 0.5f, h * 0.25f, 3));
        var s = bg.GameObject.AddComponent<Slider>();
        var fillRt = Rect(bg.Transform, "Fill", 0, 0, 0, 0);
        // Replaces the corner anchors set by Rect. With no size delta the anchors alone give the
        // size: the left half and the middle half of the height, or 85 x 14 in a 170 x 28 slider.
        fillRt.AnchorMin = new Vector2(0, 0.25f); fillRt.AnchorMax = new Vector2(0.5f, 0.75f); fillRt.SizeDelta = Vector2.Zero; fillRt.AnchoredPosition = Vector2.Zero;
        var fi = fillRt.GameObject.AddComponent<Image>(); fi.Color = fill; fi.Sprite = Panel(w, h * 0.5f, h * 0.25f, 0); fi.RaycastTarget = false;
        var handle = Rect(bg.Transform, "Handle", 0, 0, h * 1.1f, h * 1.1f);
        // Anchor and pivot are moved to the centre so that the handle, slightly taller than the
        // slider, sticks out equally above and below.
        handle.AnchorMin = handle.AnchorMax = new Vector2(0.5f, 0.5f); handle.Pivot = new Vector2(0.5f, 0.5f); handle.AnchoredPosition = Vector2.Zero;
        var hi = handle.GameObject.AddComponent<Image>(); hi.Sprite = ProceduralShapes.Circle; hi.Color = Platform.Rendering.Color.White; hi.RaycastTarget = false;
        var ring = Fill(handle.Transform, "Ring").GameObject.AddComponent<Image>(); ring.Sprite = ProceduralShapes.Ring; ring.Color = new Color(0.23f, 0.14f, 0.08f, 1); ring.RaycastTarget = false;
        s.FillRect = fillRt; s.HandleRect = handle;
        return s;
    }

    /// <summary>A clipping viewport with a vertically stacked content list.</summary>
    public static ScrollView ScrollView(Transform parent, string name, float x, float y, float w, float h, Color background)
    {
        var bg = Image(parent, name, x, y, w, h, background, Panel(w, h, 16, 4));
        var sv = bg.GameObject.AddComponent<ScrollView>();
        // Inset by 6 so that the clipped rows stay clear of the background's outline, which is 4
        // wide.
        var viewport = Fill(bg.Transform, "Viewport", 6);
        viewport.GameObject.AddComponent<RectMask>();
        var content = viewport.GameObject.World.CreateObject("Content", viewport.Transform).AddComponent<RectTransform>();
        // Pinned to the top edge across the viewport's full width, with the pivot at the top, so
        // that added height extends downwards. The height starts at 0.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        sv.Viewport = viewport; sv.Content = content;
        return sv;
    }

    public static TextInput Input(Transform parent, string name, float x, float y, float w, float h, string placeholder, float fontSize = 20)
    {
        var rt = Rect(parent, name, x, y, w, h);
        var input = rt.GameObject.AddComponent<TextInput>();
        // TextInput is itself the graphic that draws the box, so it takes the colour and sprite
        // directly.
        input.Color = Platform.Rendering.Color.White;
        input.Sprite = Panel(w, h, 12, 3);
        var text = Text(rt.Transform, "Text", "", fontSize, new Color(0.23f, 0.14f, 0.08f, 1), TextAlign.Left);
        // Replaces the full stretch made by Text with margins of 12 left and right. The
        // placeholder uses the same margins so that both texts start at the same place.
        text.RectTransform.Stretch(12, 0, 12, 0);
        text.Wrap = false;
        var ph = Text(rt.Transform, "Placeholder", placeholder, fontSize, new Color(0.55f, 0.5f, 0.45f, 1), TextAlign.Left);
        ph.RectTransform.Stretch(12, 0, 12, 0);
        ph.Wrap = false;
        // Both texts must exist before they are handed to the input.
        input.TextComponent = text; input.Placeholder = ph;
        return input;
    }
}
