/*
 * Turns the state of the simulated mediation network into what the player sees, and presses into
 * calls back to it. Create builds the canvas and its elements once, with both ads hidden; after
 * that Update polls the network. When the current show is a different object, Apply fills in its
 * creative and picks the interstitial or rewarded controls, and Refresh then moves the ring or bar
 * and the texts as time passes. The overlay keeps no clock and grants no reward: the times come
 * from the show, and closing or clicking is passed to the network.
 */
using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Text;
using Platform.Ui;

namespace Game.Ads.Standin;

/// <summary>
/// Draws the simulated network's ads on a canvas above everything else: a full-screen house ad (interstitial
/// with a countdown and then a close button; rewarded with a watch bar and a close button that forfeits the
/// reward until the bar is full) and a banner strip at the bottom. While a full-screen ad is up it takes every
/// pointer press, as a real ad covers the app.
/// </summary>
public sealed class AdOverlay : Component
{
    /// <summary>Above every screen of the game.</summary>
    public const int CanvasOrder = 30000;
    public const float BannerHeight = 90f;

    /// <summary>One house creative: art, headline, body and call to action.</summary>
    public sealed record Creative(string Art, string Headline, string Body, string Action);

    /// <summary>
    /// Shared with the MREC: SimulatedMrecView rotates through this array's length and MrecOverlay
    /// reads its entries, so an added entry appears there as well. It must hold at least one,
    /// because indexes are taken as a remainder of its length.
    /// </summary>
    public static readonly Creative[] InterstitialCreatives =
    {
        new("ads/house_owl", "Owl Riddles", "200 brand-new brain teasers. Can you outsmart the owl?", "Play free"),
        new("ads/house_chest", "Treasure Trove", "Open a chest every day and collect every shiny thing.", "Play free"),
    };

    public static readonly Creative RewardedCreative =
        new("ads/house_chest", "Treasure Trove", "Watch to the end to earn your reward!", "Learn more");

    public static readonly Creative BannerCreative = new("ads/house_owl", "Owl Riddles", "200 free brain teasers", "Play");

    static readonly Color Ink = new(0.23f, 0.14f, 0.08f, 1f);
    static readonly Color Cream = new(1f, 0.957f, 0.863f, 1f);
    static readonly Color Gold = new(1f, 0.824f, 0.247f, 1f);
    static readonly Color Green = new(0.24f, 0.72f, 0.36f, 1f);
    static readonly Color Night = new(0.07f, 0.09f, 0.18f, 0.9f);
    static readonly Color BannerBlue = new(0.17f, 0.22f, 0.42f, 1f);

    SimulatedMediationNetwork _network = null!;
    SpriteLibrary _sprites = null!;
    GameObject _full = null!, _banner = null!, _countdownGroup = null!, _watchGroup = null!;
    Image _art = null!, _ring = null!, _watchFill = null!;
    UiText _headline = null!, _body = null!, _ctaLabel = null!, _countdownText = null!, _watchText = null!, _watchHint = null!, _footer = null!;
    Button _close = null!;
    /// <summary>
    /// The show the elements were last filled for. It is compared by reference, so two shows in a
    /// row with the same content still count as a change.
    /// </summary>
    SimulatedShow? _shown;
    /// <summary>
    /// What Refresh last wrote, kept with _lastFinished so that texts and buttons are touched only
    /// when a value changes.
    /// </summary>
    int _lastSeconds = -1;
    bool _lastFinished;

    public Canvas Canvas { get; private set; } = null!;

    // Facts for tests and scripted runs.
    public bool FullScreenShown => _full.ActiveSelf;
    public bool BannerShown => _banner.ActiveSelf;
    /// <summary>
    /// Reads the button's own flag. Apply does not reset it when an ad ends, so it can be true
    /// while the whole ad is hidden; check FullScreenShown as well.
    /// </summary>
    public bool CloseButtonShown => _close.GameObject.ActiveSelf;
    public string CountdownText => _countdownText.Value;
    public string WatchText => _watchText.Value;
    public string Headline => _headline.Value;
    public Button CloseButton => _close;

    /// <summary>Creates the overlay canvas for <paramref name="network"/>; it survives scene loads.</summary>
    public static AdOverlay Create(World world, SimulatedMediationNetwork network, SpriteLibrary? sprites = null)
    {
        UiSystem.Of(world);
        var canvas = UiFactory.Canvas(world, "Ad Overlay", CanvasOrder);
        world.DontDestroyOnLoad(canvas.GameObject);
        var overlay = canvas.GameObject.AddComponent<AdOverlay>();
        overlay._network = network;
        overlay._sprites = sprites ?? world.GetService<SpriteLibrary>() ?? new SpriteLibrary(world.Log);
        overlay.Canvas = canvas;
        overlay.Build();
        return overlay;
    }

    void Build()
    {
        var root = Canvas.Transform;

        // ---- full-screen ad ------------------------------------------------------------
        var full = UiFactory.Fill(root, "Full Screen Ad");
        _full = full.GameObject;
        var backdrop = _full.AddComponent<Image>();
        backdrop.Color = Night;                      // takes every press: nothing below the ad reacts

        var card = UiFactory.Image(full.Transform, "Card", 24, 104, 492, 752, Cream, UiFactory.Panel(492, 752, 30, 5));
        // The card and the pictures ignore presses, so these fall through to the backdrop, which
        // takes them and has no action of its own.
        card.RaycastTarget = false;
        _art = UiFactory.Image(card.Transform, "Art", 56, 36, 380, 380, Color.White);
        _art.PreserveAspect = true;
        _art.RaycastTarget = false;
        _headline = UiFactory.Text(card.Transform, "Headline", 20, 424, 452, 64, "", 42, Ink, TextAlign.Center);
        _headline.Bold = true;
        _headline.AutoFit = true;
        _body = UiFactory.Text(card.Transform, "Body", 40, 494, 412, 110, "", 25, Ink, TextAlign.Center);
        _body.Wrap = true;
        _body.AutoFit = true;
        var cta = UiFactory.Button(card.Transform, "Call To Action", 96, 626, 300, 88, "", Green, 30);
        cta.OnClick.AddListener(() => _network.ClickAd());
        _ctaLabel = cta.GetComponentInChildren<UiText>()!;

        var badge = UiFactory.Image(full.Transform, "Ad Badge", 18, 26, 62, 36, Gold, UiFactory.Panel(62, 36, 12, 3));
        badge.RaycastTarget = false;
        UiFactory.Text(badge.Transform, "Label", "Ad", 20, Ink).Bold = true;

        // Interstitial: a shrinking ring with the seconds left, then the close button.
        var countdown = UiFactory.Rect(full.Transform, "Countdown", 460, 14, 64, 64);
        _countdownGroup = countdown.GameObject;
        var ringBack = UiFactory.Image(countdown.Transform, "Ring Back", 0, 0, 64, 64, new Color(1, 1, 1, 0.18f), ProceduralShapes.Circle);
        ringBack.RaycastTarget = false;
        _ring = UiFactory.Image(countdown.Transform, "Ring", 0, 0, 64, 64, new Color(1, 1, 1, 0.9f), ProceduralShapes.Ring);
        _ring.Type = ImageType.Filled;
        _ring.FillMethod = FillMethod.Radial360;
        _ring.FillOrigin = FillOrigin.Top;
        _ring.RaycastTarget = false;
        _countdownText = UiFactory.Text(countdown.Transform, "Seconds", "", 28, Color.White);
        _countdownText.Bold = true;

        // Rewarded: a watch bar with what the player gets.
        var watch = UiFactory.Rect(full.Transform, "Watch", 96, 22, 348, 72);
        _watchGroup = watch.GameObject;
        var barBack = UiFactory.Image(watch.Transform, "Bar Back", 0, 0, 348, 22, new Color(1, 1, 1, 0.2f), UiFactory.Panel(348, 22, 11, 0));
        barBack.RaycastTarget = false;
        _watchFill = UiFactory.Image(watch.Transform, "Bar Fill", 0, 0, 348, 22, Gold, UiFactory.Panel(348, 22, 11, 0));
        _watchFill.Type = ImageType.Filled;
        _watchFill.FillMethod = FillMethod.Horizontal;
        _watchFill.FillOrigin = FillOrigin.Left;
        _watchFill.RaycastTarget = false;
        _watchText = UiFactory.Text(watch.Transform, "Status", 0, 26, 348, 26, "", 21, Color.White, TextAlign.Center);
        _watchText.Bold = true;
        _watchHint = UiFactory.Text(watch.Transform, "Hint", 0, 52, 348, 22, "", 16, new Color(1, 1, 1, 0.75f), TextAlign.Center);

        // Shares the countdown's place (460, 14, 64 × 64). An interstitial swaps one for the
        // other, while a rewarded ad hides the countdown group and shows the button from the
        // start.
        _close = UiFactory.Button(full.Transform, "Close", 460, 14, 64, 64, "", new Color(0f, 0f, 0f, 0.35f));
        _close.GetComponent<Image>()!.Sprite = ProceduralShapes.Circle;
        var cross = UiFactory.Image(_close.Transform, "Cross", 4, 4, 56, 56, Color.White, _sprites.Get("ui/icon_close"));
        cross.PreserveAspect = true;
        cross.RaycastTarget = false;
        _close.OnClick.AddListener(() => _network.Close());

        _footer = UiFactory.Text(full.Transform, "Footer", 20, 888, 500, 40, "", 17, new Color(1, 1, 1, 0.6f), TextAlign.Center);
        // Starts hidden to match _shown being null: Update calls Apply only on a change, so
        // without a show nothing else would hide it.
        _full.SetActive(false);

        // ---- banner strip ----------------------------------------------------------------
        var bannerGo = World.CreateObject("Banner", root);
        var brt = bannerGo.AddComponent<RectTransform>();
        // The anchors span the parent's full width at its bottom edge, so a width delta of 0 means
        // as wide as the parent, and the height is BannerHeight alone.
        brt.AnchorMin = new Vector2(0, 0);
        brt.AnchorMax = new Vector2(1, 0);
        brt.Pivot = new Vector2(0.5f, 0);
        brt.AnchoredPosition = Vector2.Zero;
        brt.SizeDelta = new Vector2(0, BannerHeight);
        _banner = bannerGo;
        bannerGo.AddComponent<Image>().Color = BannerBlue;
        bannerGo.AddComponent<Button>().OnClick.AddListener(() => _network.ClickBanner());
        var icon = UiFactory.Image(brt.Transform, "Icon", 10, 8, 74, 74, Color.White, _sprites.Get(BannerCreative.Art));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // The strip has a single creative, so its texts are set here once and Update only switches
        // the strip on or off.
        UiFactory.Text(brt.Transform, "Headline", 96, 10, 310, 36, BannerCreative.Headline, 25, Color.White).Bold = true;
        UiFactory.Text(brt.Transform, "Body", 96, 46, 310, 30, BannerCreative.Body, 18, new Color(1, 1, 1, 0.8f));
        var play = UiFactory.Button(brt.Transform, "Play", 416, 24, 110, 50, BannerCreative.Action, Green, 22);
        play.OnClick.AddListener(() => _network.ClickBanner());
        var tag = UiFactory.Image(brt.Transform, "Ad Tag", 0, 0, 34, 20, Gold, UiFactory.Panel(34, 20, 6, 0));
        tag.RaycastTarget = false;
        UiFactory.Text(tag.Transform, "Label", "Ad", 13, Ink).Bold = true;
        _banner.SetActive(false);
    }

    protected override void Update()
    {
        var show = _network.CurrentShow;
        // Apply already ends in Refresh, so a new show is refreshed twice in its first frame; the
        // second pass finds the texts up to date.
        if (!ReferenceEquals(show, _shown)) Apply(show);
        if (show != null) Refresh(show);
        // A full-screen ad hides the strip without changing the network's BannerVisible, so the
        // strip returns by itself after the show if that is still true.
        _banner.SetActive(show == null && _network.BannerVisible);
    }

    void Apply(SimulatedShow? show)
    {
        _shown = show;
        // No countdown value equals -1, so Refresh writes the text even if the new show starts on
        // the same second the last one ended on.
        _lastSeconds = -1;
        _full.SetActive(show != null);
        if (show == null) return;
        bool rewarded = show.Kind == SimulatedAdKind.Rewarded;
        var c = rewarded ? RewardedCreative : InterstitialCreatives[show.Creative % InterstitialCreatives.Length];
        _art.Sprite = _sprites.Get(c.Art);
        _headline.Value = c.Headline;
        _body.Value = c.Body;
        _ctaLabel.Value = c.Action;
        _footer.Value = "House ad · " + show.Placement;
        _countdownGroup.SetActive(!rewarded);
        _watchGroup.SetActive(rewarded);
        // Set to the opposite of the real state so that the Refresh below sees a change and sets
        // the close button. Otherwise an interstitial opened after a rewarded ad would keep that
        // ad's close button on screen during its countdown.
        _lastFinished = !show.Finished;
        Refresh(show);
    }

    void Refresh(SimulatedShow show)
    {
        bool finished = show.Finished;
        // Rounds up, so 4.2 s left reads 5 and 0.3 s reads 1; 0 appears only when no time is left.
        int seconds = (int)MathF.Ceiling(show.Remaining);
        if (show.Kind == SimulatedAdKind.Interstitial)
        {
            // The share of time left: 2 s remaining of a 5 s show gives 0.4. A show of zero length
            // gets an empty ring instead of a division by zero.
            _ring.FillAmount = show.Length > 0 ? show.Remaining / show.Length : 0f;
            if (seconds != _lastSeconds) _countdownText.Value = seconds.ToString(CultureInfo.InvariantCulture);
            if (finished != _lastFinished) { _countdownGroup.SetActive(!finished); _close.GameObject.SetActive(finished); }
        }
        else
        {
            // Grows where the ring shrinks: 2 s watched of 5 fills 0.4. Zero length counts as
            // fully watched, and the clamp keeps the bar full if Elapsed passes Length.
            _watchFill.FillAmount = show.Length > 0 ? Math.Clamp(show.Elapsed / show.Length, 0f, 1f) : 1f;
            if (seconds != _lastSeconds || finished != _lastFinished)
            {
                _watchText.Value = finished ? "Reward earned!" : $"Reward in {seconds} s";
                _watchHint.Value = finished ? "Close the ad to collect it" : "Closing now gives no reward";
            }
            // Reached on the first Refresh of a show because Apply flipped _lastFinished, which is
            // what makes a rewarded ad closable from the start. At the finish it sets the same
            // value again.
            if (finished != _lastFinished) _close.GameObject.SetActive(true);
        }
        _lastSeconds = seconds;
        _lastFinished = finished;
    }
}
