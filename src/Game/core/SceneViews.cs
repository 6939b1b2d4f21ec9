/*
 * Builds the interface trees of two scenes in code, on game objects that already exist. Splash
 * fills the loading canvas and returns a view for driving its bar; Home sets up the main canvas,
 * then takes the panels held by a UiManager one by one and decorates those that are present and of
 * the expected type. Both rely on a few small helpers that create a child object, place its
 * rectangle and add a picture or text, with sprites taken from one library shared through the
 * world. After building, the trees change through events and button callbacks whose closures keep
 * the created objects. Small adapters let other code write fill, text and opacity without knowing
 * the interface types.
 */
using System.Globalization;
using System.Numerics;
using Game.Screens;
using Platform.Core;
using Platform.Rendering;
using Platform.Ui;
using Platform.Text;

namespace Game.Core;

/// <summary>A loading bar fill drawn by an interface image.</summary>
public sealed class ImageFillView : IFillView
{
    readonly Image _image;
    public ImageFillView(Image image) => _image = image;
    public float FillAmount { get => _image.FillAmount; set => _image.FillAmount = value; }
}

/// <summary>Lets the core write an interface text on the same object.</summary>
public sealed class UiTextView : Component, ITextView
{
    /// <summary>
    /// Found on first use and then kept. While no text component exists the field stays null, so
    /// each access searches again and the text may be added after this component.
    /// </summary>
    UiText? _text;
    public string Text
    {
        // Without a text component, reading gives an empty string and writing is silently dropped.
        get => (_text ??= GetComponent<UiText>())?.Value ?? "";
        set
        {
            _text ??= GetComponent<UiText>();
            if (_text != null) _text.Value = value;
        }
    }
}

/// <summary>
/// The drawn parts of the splash and home-and-game scenes: canvases, pictures and texts on the interface toolkit,
/// built on the objects that <see cref="GameScenes"/> creates. Runs only when the world draws (window host).
/// </summary>
public static class SceneViews
{
    static readonly Color Ink = new(0.16f, 0.12f, 0.22f, 1f);
    static readonly Color Paper = new(1f, 0.97f, 0.9f, 1f);

    /// <summary>
    /// Gets the sprite library from the world's services, creating and registering it on the first
    /// call so that later pictures in the same world share one instance.
    /// </summary>
    static SpriteLibrary Art(World w)
    {
        var lib = w.GetService<SpriteLibrary>();
        if (lib == null) { lib = new SpriteLibrary(w.Log); w.SetService(lib); }
        return lib;
    }

    /// <summary>
    /// Reuses a rectangle that is already there, so it can be called repeatedly on the same object,
    /// and on objects that were created elsewhere without one.
    /// </summary>
    static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>
    /// Placement runs before the caller adds any graphic, so an image or text starts on a rectangle
    /// that already has its anchor and size.
    /// </summary>
    static GameObject Node(World w, string name, Transform parent, Action<RectTransform> place)
    {
        var go = w.CreateObject(name, parent);
        place(Rect(go));
        return go;
    }

    /// <summary>
    /// Turns pointer hits off, so decoration does not take presses meant for a button. A caller
    /// that wants a clickable picture must set RaycastTarget back to true, as the level frames and
    /// the result button do. Pass preserve as false for art that has to fill its rectangle, such as
    /// backgrounds and panels.
    /// </summary>
    static Image Picture(World w, string name, Transform parent, string art, Action<RectTransform> place, bool preserve = true)
    {
        var go = Node(w, name, parent, place);
        var img = go.AddComponent<Image>();
        img.Sprite = Art(w).Get(art);
        img.PreserveAspect = preserve;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// Builds bold, centred, auto-fitting text, in Ink unless a colour is given. The UiTextView
    /// added at the end is what lets code that knows just ITextView change the text later.
    /// </summary>
    static UiText Label(World w, string name, Transform parent, string text, float size, Action<RectTransform> place, Color? color = null)
    {
        var go = Node(w, name, parent, place);
        var t = go.AddComponent<UiText>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color ?? Ink;
        t.Bold = true;
        t.Alignment = TextAlign.Center;
        t.AutoFit = true;
        go.AddComponent<UiTextView>();
        return t;
    }

    /// <summary>The splash loading screen: background, logo, the bar and its caption.</summary>
    public static IFillView Splash(World w, GameObject loadingCanvas)
    {
        var canvas = loadingCanvas.AddComponent<Canvas>();
        // Sorts at 100 against 10 for the canvas in Home, which matters because the home scene can
        // become active while the loading bar is still running.
        canvas.SortOrder = 100;
        Rect(loadingCanvas).Stretch();
        Picture(w, "Background", loadingCanvas.Transform, "ui/home_background", r => r.Stretch(), preserve: false);
        Picture(w, "Logo", loadingCanvas.Transform, "ui/logo", r => { r.Anchor(0.5f, 0.62f); r.SizeDelta = new Vector2(440, 300); });
        var frame = Picture(w, "BarFrame", loadingCanvas.Transform, "ui/progress_frame", r => { r.Anchor(0.5f, 0.22f); r.SizeDelta = new Vector2(400, 44); }, preserve: false);
        // The fill is a child of the frame and follows it. An inset of 8 on each side leaves 384
        // by 28 of the 400 by 44 frame.
        var fill = Picture(w, "BarFill", frame.Transform, "ui/progress_fill", r => r.Stretch(8, 8, 8, 8), preserve: false);
        // FillAmount has a visible effect because the image is of the Filled type; with a left
        // origin, 0.8 shows the left 80 percent of the bar.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 0f;
        Label(w, "Caption", loadingCanvas.Transform, GameText.Get("Loading"), 28, r => { r.Anchor(0.5f, 0.16f); r.SizeDelta = new Vector2(400, 40); });
        // ImageFillView is not a component, so searching the canvas for an IFillView will not find
        // it. The caller has to keep this returned view to move the bar.
        return new ImageFillView(fill);
    }

    /// <summary>The home-and-game scene's canvas and the drawn parts of the panels the core owns.</summary>
    public static void Home(World w, GameObject canvasGo, UiManager ui)
    {
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        Rect(canvasGo).Stretch();
        // Gives each direct child a full-size rectangle before the panels are decorated, because
        // the parts added below are anchored relative to their panel.
        foreach (var child in canvasGo.Transform.Children) Rect(child.GameObject).Stretch();

        // The type tests decide what is drawn: a home screen or popup of another class is left
        // untouched here, and a null one is skipped.
        if (ui._popupHome is PlaceholderHomeScreen home) HomePlaceholder(w, home);
        if (ui._popupLoading is { } curtain) Curtain(w, curtain);
        // The level number is read when the button is pressed, not when the panel is built, so the
        // request carries the level current at that moment. The request comes before
        // PlayLevelNext, which may change that number.
        if (ui._PopupWinGame is PlaceholderPopup win) Result(w, win, "ui/icon_win", "ui/icon_next", () =>
        {
            AdsHub.Ads.ShowInterstitial(GameManager._currentLevel, AdsWhere.game_level_continue, false);
            win.Hide();
            GameManager.instance?.PlayLevelNext();
        });
        // Unlike the win and time-up panels, this one makes no interstitial request of its own
        // before replaying.
        if (ui._PopupLoseGame is PlaceholderPopup lose) Result(w, lose, "ui/icon_lose", "ui/icon_replay", () => { lose.Hide(); GameManager.instance?.PlayLevelCurrent(); });
        // Shares its icon and replay glyph with the lose panel; the difference lies in the
        // callback, which requests an interstitial before hiding the popup and replaying.
        if (ui._popupAdditionalTime is PlaceholderPopup timeUp) Result(w, timeUp, "ui/icon_lose", "ui/icon_replay", () =>
        {
            AdsHub.Ads.ShowInterstitial(GameManager._currentLevel, AdsWhere.game_level_replay, true);
            timeUp.Hide();
            GameManager.instance?.PlayLevelCurrent();
        });
        if (ui._popupNotife is { } notice) Notice(w, notice);
        if (ui._popupNoInterNet is { } offline) NoInternet(w, offline);
        if (ui._effAddTime is { } eff)
        {
            // This object gets its text directly instead of through Label, because it already
            // exists and needs an outline. The UiTextView added below makes the text writable
            // through ITextView.
            var t = eff.AddComponent<UiText>();
            t.FontSize = 44; t.Bold = true; t.Color = new Color(0.2f, 0.62f, 0.25f, 1f); t.OutlineColor = Paper; t.OutlineWidth = 3; t.Alignment = TextAlign.Center;
            Rect(eff).SizeDelta = new Vector2(200, 60);
            eff.AddComponent<UiTextView>();
        }
    }

    /// <summary>Stand-in home panel until the real home screen replaces it: background, logo and the first level frames.</summary>
    static void HomePlaceholder(World w, PlaceholderHomeScreen home)
    {
        var t = home.Transform;
        Picture(w, "Background", t, "ui/home_background", r => r.Stretch(), preserve: false);
        Picture(w, "Logo", t, "ui/logo", r => { r.Anchor(0.5f, 0.86f); r.SizeDelta = new Vector2(300, 170); });
        var grid = Node(w, "Levels", t, r => { r.Anchor(0.5f, 0.42f); r.SizeDelta = new Vector2(480, 560); });
        Picture(w, "Panel", grid.Transform, "ui/popup_panel", r => r.Stretch(), preserve: false);
        // Rebuilds the nine level frames from the stored flags. It runs when home.Changed is
        // raised and is not called during the build, so the grid holds just its panel until the
        // first such event.
        void Refresh()
        {
            // Walks from the last child to the first so that removing one cannot shift the indexes
            // still to be visited. The name test spares the "Panel" background, which shares this
            // parent; new frames must keep the "Level" prefix to be cleared next time.
            for (int c = grid.Transform.ChildCount - 1; c >= 0; c--)
            {
                var child = grid.Transform.GetChild(c).GameObject;
                if (child.Name.StartsWith("Level", StringComparison.Ordinal)) w.Destroy(child);
            }
            for (int i = 0; i < 9; i++)
            {
                // Three columns, filled row by row. For i = 5 this gives level 6, column 2, row 1,
                // and so the anchor (0.8, 0.5).
                int level = i + 1, col = i % 3, row = i / 3;
                // The global unlock overrides the stored lock flag of each level.
                bool locked = PrefData.GetLockGameID(level) && !UnlockLevelManager._isAllUnlocked;
                // Locked is tested first, so a level that is both locked and completed shows the
                // locked frame.
                var frame = Picture(w, $"Level{level}", grid.Transform,
                    locked ? "ui/level_frame_locked" : PrefData.GetCompleteGameID(level) ? "ui/level_frame_completed" : "ui/level_frame_unlocked",
                    r => { r.Anchor(0.2f + 0.3f * col, 0.78f - 0.28f * row); r.SizeDelta = new Vector2(120, 130); });
                if (locked) Picture(w, "Lock", frame.Transform, "ui/icon_lock", r => { r.Anchor(0.5f, 0.55f); r.SizeDelta = new Vector2(56, 56); });
                else
                {
                    Label(w, "Number", frame.Transform, level.ToString(CultureInfo.InvariantCulture), 48, r => { r.Anchor(0.5f, 0.55f); r.SizeDelta = new Vector2(90, 70); });
                    frame.RaycastTarget = true;
                    // The callback captures level, which is declared inside the loop body, so each
                    // button keeps its own number. Capturing i would give every button the loop's
                    // final value, 9.
                    frame.GameObject.AddComponent<Button>().OnClick.AddListener(() =>
                    {
                        AdsHub.Ads.ShowInterstitial(level, AdsWhere.game_level_start, true);
                        GameManager.instance?.PlayLevel(level);
                    });
                }
            }
        }
        home.Changed += Refresh;
    }

    /// <summary>Stand-in result panel until the real result screens replace it: an icon and one button.</summary>
    static void Result(World w, PlaceholderPopup popup, string icon, string buttonIcon, Action onPress)
    {
        var t = popup.Transform;
        // Made with Node instead of Picture, so it has no sprite, just a black tint at 45 percent,
        // and its pointer setting stays at the toolkit's default.
        var shade = Node(w, "Shade", t, r => r.Stretch()).AddComponent<Image>();
        shade.Color = new Color(0f, 0f, 0f, 0.45f);
        var panel = Node(w, "Main", t, r => { r.Anchor(0.5f, 0.5f); r.SizeDelta = new Vector2(420, 420); });
        Picture(w, "Panel", panel.Transform, "ui/popup_panel", r => r.Stretch(), preserve: false);
        Picture(w, "Icon", panel.Transform, icon, r => { r.Anchor(0.5f, 0.64f); r.SizeDelta = new Vector2(170, 170); });
        var button = Picture(w, "Button", panel.Transform, "ui/button_green_normal", r => { r.Anchor(0.5f, 0.2f); r.SizeDelta = new Vector2(200, 84); }, preserve: false);
        // Picture switched pointer hits off, so they must be switched on again for the button to
        // be pressed. The glyph on top keeps them off and does not block the press.
        button.RaycastTarget = true;
        Picture(w, "Glyph", button.Transform, buttonIcon, r => { r.Anchor(0.5f, 0.55f); r.SizeDelta = new Vector2(54, 54); });
        button.GameObject.AddComponent<Button>().OnClick.AddListener(onPress);
        // Gives the popup its panel to work on. The shade is a sibling of the panel, so moving or
        // scaling _main leaves the shade as it is.
        popup._main = panel.Transform;
    }

    static void Curtain(World w, PopupLoading curtain)
    {
        // Both curtain halves must be assigned before this runs, since a missing one throws here.
        // The lock is optional.
        var top = curtain._objTop!.GameObject; var bottom = curtain._objBottom!.GameObject;
        // Each half starts at its open position, taken from the PopupLoading constants, so the
        // drawn start agrees with the values that class defines.
        var rt = Rect(top); rt.Anchor(0.5f, 0.5f); rt.SizeDelta = new Vector2(1100, 820); rt.AnchoredPosition = new Vector2(0, PopupLoading.TopOpenY);
        top.AddComponent<Image>().Sprite = Art(w).Get("ui/loading_curtain_top");
        var rb = Rect(bottom); rb.Anchor(0.5f, 0.5f); rb.SizeDelta = new Vector2(1100, 820); rb.AnchoredPosition = new Vector2(0, PopupLoading.BottomOpenY);
        bottom.AddComponent<Image>().Sprite = Art(w).Get("ui/loading_curtain_bottom");
        if (curtain._Lock is { } lockGo)
        {
            var rl = Rect(lockGo); rl.Anchor(0.5f, 0.5f); rl.SizeDelta = new Vector2(150, 150);
            var img = lockGo.AddComponent<Image>();
            img.Sprite = Art(w).Get("ui/loading_lock");
            img.PreserveAspect = true;
            // Exposes the lock image's opacity as an IAlphaView on the lock object itself, where
            // animation code can find it.
            lockGo.AddComponent(new GraphicAlpha(img));
        }
    }

    static void Notice(World w, PopupNotife notice)
    {
        // Either half of the notice may be missing. Its text then stays null, and the handler
        // below skips it.
        UiText? bottomText = null, centerText = null;
        if (notice._objBottom is { } b)
        {
            var r = Rect(b); r.Anchor(0.5f, 0.12f); r.SizeDelta = new Vector2(500, 120);
            Picture(w, "Panel", b.Transform, "ui/notice_panel", x => x.Stretch(), preserve: false);
            bottomText = Label(w, "Text", b.Transform, "", 26, x => x.Stretch(20, 12, 20, 12), Paper);
            bottomText.Wrap = true;
        }
        if (notice._objCenter is { } c)
        {
            var r = Rect(c); r.Anchor(0.5f, 0.5f); r.SizeDelta = new Vector2(460, 160);
            Picture(w, "Panel", c.Transform, "ui/notice_panel", x => x.Stretch(), preserve: false);
            centerText = Label(w, "Text", c.Transform, "", 30, x => x.Stretch(20, 16, 20, 16), Paper);
            centerText.Wrap = true;
        }
        // The labels start empty and are filled from the notice's two description fields each time
        // TextChanged is raised. Setting those fields without raising the event leaves the old
        // text on screen.
        notice.TextChanged += () =>
        {
            if (bottomText != null) bottomText.Value = notice._txtDescBottom;
            if (centerText != null) centerText.Value = notice._txtDescCenter;
        };
    }

    static void NoInternet(World w, PopupNoInternet popup)
    {
        var t = popup.Transform;
        var shade = Node(w, "Shade", t, r => r.Stretch()).AddComponent<Image>();
        shade.Color = new Color(0f, 0f, 0f, 0.55f);
        var panel = Node(w, "Main", t, r => { r.Anchor(0.5f, 0.5f); r.SizeDelta = new Vector2(440, 380); });
        Picture(w, "Panel", panel.Transform, "ui/popup_panel", r => r.Stretch(), preserve: false);
        Picture(w, "Icon", panel.Transform, "ui/icon_no_internet", r => { r.Anchor(0.5f, 0.62f); r.SizeDelta = new Vector2(140, 140); });
        // The message is looked up once, while building; nothing here refreshes it afterwards.
        Label(w, "Text", panel.Transform, GameText.Get("NoInternet"), 30, r => { r.Anchor(0.5f, 0.25f); r.SizeDelta = new Vector2(380, 80); });
        popup._main = panel.Transform;
    }
}

/// <summary>The opacity of an interface graphic, for animations that speak of alpha.</summary>
public sealed class GraphicAlpha : Component, IAlphaView
{
    readonly UiGraphic _g;
    public GraphicAlpha(UiGraphic g) => _g = g;
    public float Alpha { get => _g.Alpha; set => _g.Alpha = value; }
}
