/*
 * Builds the simulated app-open ad's canvas once and then shows or hides it by following the
 * network's Showing property. Create makes the canvas, links the network and calls Build, which
 * lays out the ad and leaves it hidden. The buttons never touch visibility: they act on the ad in
 * Showing, and closing it clears that property, which the next Update turns into a hidden panel.
 */
using Game.Ads.Standin;
using Platform.Core;
using Platform.Rendering;
using Platform.Text;
using Platform.Ui;

namespace Game.Ads.AppOpen.Standin;

/// <summary>
/// Draws the simulated app-open ad: a full-screen house ad with an "Ad" badge, a welcome-back card and a close
/// button (an app-open ad may be closed at once). While it is up it takes every touch.
/// </summary>
public sealed class AppOpenOverlay : Component
{
    /// <summary>Above the screens and the other house ads, below the consent form.</summary>
    public const int CanvasOrder = 30100;

    static readonly Color Ink = new(0.23f, 0.14f, 0.08f, 1f);
    static readonly Color Cream = new(1f, 0.957f, 0.863f, 1f);
    static readonly Color Gold = new(1f, 0.824f, 0.247f, 1f);
    static readonly Color Green = new(0.24f, 0.72f, 0.36f, 1f);

    SimulatedAppOpenNetwork _network = null!;
    GameObject _full = null!;
    Button _close = null!;

    public bool Shown => _full.ActiveSelf;
    public Button CloseButton => _close;

    /// <summary>
    /// Sprites come from the argument, else from the world's service, else from a new library. The
    /// network is assigned before Build returns the overlay to the frame loop, because Update reads
    /// it without a null check.
    /// </summary>
    public static AppOpenOverlay Create(World world, SimulatedAppOpenNetwork network, SpriteLibrary? sprites = null)
    {
        UiSystem.Of(world);
        var canvas = UiFactory.Canvas(world, "App Open Overlay", CanvasOrder);
        world.DontDestroyOnLoad(canvas.GameObject);
        var overlay = canvas.GameObject.AddComponent<AppOpenOverlay>();
        overlay._network = network;
        overlay.Build(canvas.Transform, sprites ?? world.GetService<SpriteLibrary>() ?? new SpriteLibrary(world.Log));
        return overlay;
    }

    void Build(Transform root, SpriteLibrary sprites)
    {
        var full = UiFactory.Fill(root, "App Open Ad");
        // Only this child is switched on and off. The component sits on the canvas object above
        // it, which stays active so that Update can show the panel again.
        _full = full.GameObject;
        _full.AddComponent<Image>().Color = new Color(0.16f, 0.1f, 0.26f, 0.94f);
        var creative = AdOverlay.InterstitialCreatives[0];
        var card = UiFactory.Image(full.Transform, "Card", 40, 150, 460, 640, Cream, UiFactory.Panel(460, 640, 30, 5));
        // The card, art and badge let touches through; the full-screen image behind them remains
        // the touch target that shields the game.
        card.RaycastTarget = false;
        var art = UiFactory.Image(card.Transform, "Art", 70, 30, 320, 320, Color.White, sprites.Get(creative.Art));
        art.PreserveAspect = true;
        art.RaycastTarget = false;
        var welcome = UiFactory.Text(card.Transform, "Welcome", 20, 360, 420, 56, "Welcome back!", 40, Ink, TextAlign.Center);
        welcome.Bold = true;
        welcome.AutoFit = true;
        var body = UiFactory.Text(card.Transform, "Body", 40, 420, 380, 90, creative.Headline + ": " + creative.Body, 24, Ink, TextAlign.Center);
        body.Wrap = true;
        body.AutoFit = true;
        var cta = UiFactory.Button(card.Transform, "Call To Action", 90, 528, 280, 80, creative.Action, Green, 28);
        // Only raises the click event; the ad stays up. Showing is read at click time, so a tap
        // after closing does nothing.
        cta.OnClick.AddListener(() => _network.Showing?.RaiseClicked());
        var badge = UiFactory.Image(full.Transform, "Ad Badge", 18, 26, 62, 36, Gold, UiFactory.Panel(62, 36, 12, 3));
        badge.RaycastTarget = false;
        UiFactory.Text(badge.Transform, "Label", "Ad", 20, Ink).Bold = true;
        _close = UiFactory.Button(full.Transform, "Close", 460, 14, 64, 64, "", new Color(0f, 0f, 0f, 0.35f));
        _close.GetComponent<Image>()!.Sprite = ProceduralShapes.Circle;
        var cross = UiFactory.Image(_close.Transform, "Cross", 4, 4, 56, 56, Color.White, sprites.Get("ui/icon_close"));
        cross.PreserveAspect = true;
        cross.RaycastTarget = false;
        // Goes through the ad to the network's End, which restores the game clock and raises the
        // closed event as well.
        _close.OnClick.AddListener(() => _network.Showing?.Close());
        UiFactory.Text(full.Transform, "Footer", 20, 888, 500, 40, "House ad · app open", 17, new Color(1, 1, 1, 0.6f), TextAlign.Center);
        _full.SetActive(false);
    }

    protected override void Update() => _full.SetActive(_network.Showing != null);
}
