/*
 * Runs a playable level scene in which simulated ads pass through the AdsAdapter. Run checks the
 * mode, chooses the ad settings and hands Build to WindowRunner, which supplies the world. Build
 * resets static state, draws the level, installs the simulated network and its overlay, starts the
 * adapter, and finally creates the bar with an AdsDemoDriver on it. The driver connects the
 * buttons to ad requests and, in the automatic modes, runs a routine that waits for the adapter's
 * or mediation's state to change before acting.
 */
using System.Collections;
using System.Numerics;
using Game.Ads;
using Game.Ads.Standin;
using Game.Ads.VyrMediation;
using Game.Core;
using Platform.Core;
using Platform.Prefs;
using Platform.Rendering;
using Platform.Text;
using Platform.Ui;

namespace Desktop.Commands;

/// <summary>
/// "--demo-ads [play|interstitial|rewarded|banner]": a beach level with the in-game bar, served by the simulated
/// ad network through the real ad orchestration. "play" (the default) offers buttons for each kind of ad; the other
/// modes request that ad as soon as it has loaded (for screenshots: --screenshot FILE --frames N). Takes --ads.
/// </summary>
public sealed class AdsOptionDemoCommand : ILauncherCommand
{
    public string Flag => "--demo-ads";
    public string Help => "--demo-ads [play|interstitial|rewarded|banner] [--ads SETTINGS] [--screenshot FILE --frames N]: the simulated ads over a level";

    /// <summary>
    /// Run accepts only these names, and the comparison is case-sensitive. A new mode that should
    /// act by itself also needs a case in AdsDemoDriver.Script.
    /// </summary>
    public static readonly string[] Modes = { "play", "interstitial", "rewarded", "banner" };

    public int Run(LaunchOptions options)
    {
        var mode = options.Value(Flag) ?? "play";
        // An unknown mode ends with exit code 2 before a window is opened.
        if (Array.IndexOf(Modes, mode) < 0)
        {
            Console.Error.WriteLine($"Unknown ads demo '{mode}'. Known: {string.Join(", ", Modes)}.");
            return 2;
        }
        // The short 0.3-second latency applies only when --ads is absent. Once the flag is given,
        // AdsOption.Read decides everything, and a malformed value yields the plain defaults, not
        // this latency.
        var settings = options.Has(AdsOption.Flag) ? AdsOption.Read(options) : new AdsSimulationSettings { LatencySeconds = 0.3f };
        return WindowRunner.Run(options, world => Build(world, mode, settings), "Brainy Bits — ads");
    }

    /// <summary>Fills <paramref name="world"/> with the level scene, the ads and the demo driver.</summary>
    public static AdsDemoDriver Build(World world, string mode, AdsSimulationSettings settings)
    {
        // Ad state such as AdsAdapter.inter_status is static and outlives a world, so it is reset
        // before anything in this world uses it.
        AdsAdapter.ResetStatics();
        VyrLogger.ResetStatics();
        AdFormatHooks.Reset();
        // Preferences are kept in memory, so the demo neither reads nor changes a player's saved
        // ones.
        PrefData.Store = new MemoryPreferences();
        // Reuses the world's sprite library if it has one; otherwise a new one is made and
        // registered, so later lookups share it.
        var sprites = world.GetService<SpriteLibrary>() ?? new SpriteLibrary(world.Log);
        world.SetService(sprites);
        BuildLevel(world, sprites);

        var standIns = AdsStandIns.Install(world, settings);
        var overlay = AdOverlay.Create(world, standIns.Mediation, sprites);
        var adsGo = world.CreateObject("Ads");
        var ads = adsGo.AddComponent<AdsAdapter>();
        ads.Init();
        ads.SetData();

        var hud = BuildHud(world, sprites, out var status, out var hint, out var more);
        var driver = hud.GameObject.AddComponent<AdsDemoDriver>();
        driver.Setup(mode, ads, standIns, overlay, status, hint, more);
        return driver;
    }

    static void BuildLevel(World world, SpriteLibrary sprites)
    {
        RenderSystem.Of(world).ClearColor = new Color(0.49f, 0.78f, 1f);
        var cam = world.CreateObject("Main Camera").AddComponent<Camera>();
        // Half the screen height at 100 pixels per unit: 960 / 200 = 4.8, which is also the result
        // when no Screen service exists.
        cam.OrthographicSize = (world.GetService<Screen>()?.Height ?? 960) / 200f;
        // Converts a pixel position on a 540x960 page, measured from the top left, to world units
        // around the centre with y pointing up: (120, 640) becomes (-1.5, -1.6).
        void Put(string art, Vector2 screen, float scale, string layer, int order = 0, float rotation = 0)
        {
            var go = world.CreateObject(art);
            go.Transform.LocalPosition = new Vector3((screen.X - 270f) / 100f, (480f - screen.Y) / 100f, 0);
            go.Transform.LocalScale = new Vector3(scale, scale, 1);
            go.Transform.LocalRotation = rotation;
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprites.Get(art);
            r.SortingLayerName = layer;
            r.SortingOrder = order;
        }
        const float s = 2f / 3f;
        Put("levels/g35/background", new Vector2(270, 480), s, "Background");
        Put("levels/g35/cooler_closed", new Vector2(120, 640), s, "Default", 1);
        Put("levels/g35/bucket", new Vector2(420, 700), s, "Default", 2);
        Put("levels/g35/beach_ball", new Vector2(300, 590), s, "Default", 3);
        Put("levels/g35/crab", new Vector2(230, 760), s, "Character", 1);
        Put("levels/g35/starfish", new Vector2(460, 820), s, "Default", 4, 15);
        Put("levels/g35/shell", new Vector2(80, 810), s, "Default", 5);
    }

    /// <summary>
    /// Builds the bar and returns its canvas, with the three parts the driver needs as out
    /// parameters. The clock and level texts are fixed labels that nothing here updates.
    /// </summary>
    static Canvas BuildHud(World world, SpriteLibrary sprites, out UiText status, out Button hint, out Button more)
    {
        var canvas = UiFactory.Canvas(world, "Game Bar", 10);
        var ink = new Color(0.23f, 0.14f, 0.08f, 1f);
        var bar = UiFactory.Image(canvas.Transform, "Top Bar", 12, 12, 516, 84, new Color(1f, 0.96f, 0.86f, 0.95f), UiFactory.Panel(516, 84, 24, 4));
        bar.RaycastTarget = false;
        var clock = UiFactory.Image(bar.Transform, "Clock", 14, 12, 60, 60, Color.White, sprites.Get("ui/icon_clock_time"));
        clock.PreserveAspect = true;
        UiFactory.Text(bar.Transform, "Time", 80, 12, 130, 60, "02:41", 34, ink).Bold = true;
        UiFactory.Text(bar.Transform, "Level", 200, 12, 190, 60, "Level 4", 28, ink, TextAlign.Center).Bold = true;
        hint = UiFactory.Button(bar.Transform, "Hint", 430, 10, 72, 64, "", new Color(1f, 0.82f, 0.25f, 1f));
        var bulb = UiFactory.Image(hint.Transform, "Bulb", 10, 6, 52, 52, Color.White, sprites.Get("ui/icon_hint_bulb"));
        bulb.PreserveAspect = true;
        // The bulb and video icons lie on top of the hint button, so they are taken out of hit
        // testing to let a tap reach the button.
        bulb.RaycastTarget = false;
        var video = UiFactory.Image(hint.Transform, "Video", 44, 36, 30, 30, Color.White, sprites.Get("ui/icon_ad_video"));
        video.PreserveAspect = true;
        video.RaycastTarget = false;
        // Created in every mode; the driver's Setup hides it unless the mode is "play".
        more = UiFactory.Button(canvas.Transform, "Interstitial", 150, 112, 240, 56, "Show an interstitial", new Color(0.25f, 0.56f, 0.99f, 1f), 20);
        var note = UiFactory.Image(canvas.Transform, "Status Panel", 40, 178, 460, 40, new Color(1f, 0.96f, 0.86f, 0.85f), UiFactory.Panel(460, 40, 18, 0));
        note.RaycastTarget = false;
        status = UiFactory.Text(note.Transform, "Status", "", 20, ink);
        status.Bold = true;
        return canvas;
    }
}

/// <summary>Requests the demo's ads and tells the player what they earned.</summary>
public sealed class AdsDemoDriver : Component
{
    string _mode = "play";
    AdsAdapter _ads = null!;
    UiText _status = null!;
    /// <summary>
    /// Grows only in the reward callback, so a request that finds no ad leaves it unchanged.
    /// </summary>
    int _hints;

    public AdsStandIns StandIns { get; private set; } = null!;
    public AdOverlay Overlay { get; private set; } = null!;
    public int Hints => _hints;

    internal void Setup(string mode, AdsAdapter ads, AdsStandIns standIns, AdOverlay overlay, UiText status, Button hint, Button more)
    {
        _mode = mode;
        _ads = ads;
        StandIns = standIns;
        Overlay = overlay;
        _status = status;
        hint.OnClick.AddListener(RequestHint);
        more.OnClick.AddListener(() => _ads.ShowInterstitial(4, AdsWhere.game_level_start, false));
        more.GameObject.SetActive(mode == "play");
        _status.Value = mode == "play" ? "Tap the bulb for a hint (rewarded ad)" : "";
        StartRoutine(Script());
    }

    /// <summary>
    /// Used by both the hint button and the "rewarded" mode. The first callback counts the hint and
    /// shows the total, "1 hint" or "2 hints"; the second only reports that no ad was available.
    /// </summary>
    void RequestHint() => _ads.ShowRewardedVideo(
        () => { _hints++; _status.Value = $"Reward granted: {_hints} hint{(_hints == 1 ? "" : "s")}"; },
        () => _status.Value = "No ad available right now",
        0, AdsWhere.game_hint);

    /// <summary>
    /// "play" matches no case, so the routine ends immediately and the buttons do the work. The
    /// other modes act once and finish.
    /// </summary>
    IEnumerator Script()
    {
        switch (_mode)
        {
            case "interstitial":
                // The condition has no time limit: if the simulated network never fills the
                // request, the routine keeps waiting and no ad is shown.
                yield return new WaitUntil(() => AdsAdapter.inter_status == ads_status.loaded);
                _ads.ShowInterstitial(4, AdsWhere.game_level_start, true);
                break;
            case "rewarded":
                yield return new WaitUntil(() => AdsAdapter.reward_status == ads_status.loaded);
                RequestHint();
                break;
            case "banner":
                // Nothing is requested here; the routine only waits until the mediation reports a
                // visible banner and then changes the status text.
                yield return new WaitUntil(() => StandIns.Mediation.BannerVisible);
                _status.Value = "The banner sits at the bottom";
                break;
        }
    }
}
