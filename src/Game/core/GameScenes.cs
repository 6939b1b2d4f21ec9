/*
 * Assembles the two scenes from plain objects and components. Register hands the builders to the
 * world's scene registry as delegates, so objects are created whenever the registry runs them,
 * using the options captured at registration. BuildHome makes the camera, catalogue, sounds and
 * managers first, then the popups and the UiManager that holds them, and then the GameManager,
 * which needs the LevelManager and camera made earlier. Popups mostly come from Panel, which reads
 * the factory that BuildHome leaves in a static field beforehand.
 */
using Game.Screens;
using Platform.Core;
using Platform.Rendering;

namespace Game.Core;

/// <summary>How the two scenes are put together.</summary>
public sealed class GameSceneOptions
{
    /// <summary>The folder holding levels/ (catalogue and step data).</summary>
    public string DataRoot { get; init; } = LevelDataLoader.FindDataRoot();
    /// <summary>The splash scene loads with the simpler loader instead of the start-up controller.</summary>
    public bool UseSceneDataLoader { get; init; }
    /// <summary>A catalogue to use instead of the data folder's (tests).</summary>
    public SO_DataListLevel? Catalogue { get; init; }
    /// <summary>Extra components of the splash scene (ads, consent, publisher SDK).</summary>
    public Action<World>? SplashExtras { get; init; }
    /// <summary>Build the drawn parts (canvases, pictures, texts); off for logic-only runs.</summary>
    public bool WithViews { get; init; }
    /// <summary>Creates the panel for a registry slot (the real screens); null, or a null answer, keeps the stand-in.</summary>
    public Func<World, string, Transform, PopupBase?>? Panels { get; init; }
}

/// <summary>
/// Builds the splash scene (index 0) and the home-and-game scene (index 1) and registers the test level.
/// Screens built elsewhere replace the stand-in panels through <see cref="PanelFactory"/>.
/// </summary>
public static class GameScenes
{
    /// <summary>Creates the panel for a registry slot; null keeps the stand-in.</summary>
    public static Func<World, string, Transform, PopupBase?>? PanelFactory { get; set; }
    /// <summary>
    /// Carries the chosen factory from BuildHome to Panel. There is one value per thread, so worlds
    /// built on different threads do not see each other's factory; it stays set until the next
    /// BuildHome on that thread.
    /// </summary>
    [ThreadStatic] static Func<World, string, Transform, PopupBase?>? s_factory;

    public static void Register(World world, GameSceneOptions? options = null)
    {
        options ??= new GameSceneOptions();
        var root = options.DataRoot;
        // The level builders (one per level template) must be known before the catalogue opens any level.
        Game.Levels.LevelCatalog.EnsureRegistered(root);
        // Steps are loaded when the template is built, not here. LoadSteps keeps its result per
        // file path, so replaying the test level does not read the file again.
        LevelTemplates.Register(TestLevel.TemplateName, (w, parent) => TestLevel.Build(w, parent, LevelDataLoader.LoadSteps(root, TestLevel.TemplateName, w.Log)));
        world.Scenes.Register((int)SceneEnum.Splash, "Splash", (w, _) => BuildSplash(w, options));
        world.Scenes.Register((int)SceneEnum.Home, "Home", (w, _) => BuildHome(w, options));
    }

    static void BuildSplash(World w, GameSceneOptions o)
    {
        // This branch returns early and creates neither FireBaseRemote nor InitGame, so
        // SplashExtras has its own call in both branches, after the scene's own objects exist.
        if (o.UseSceneDataLoader)
        {
            var go = w.CreateObject("SceneData");
            var content = w.CreateObject("Content", go.Transform);
            content.AddComponent<TextHolder>();
            content.SetActive(false);
            go.AddComponent(new SceneData { content = content });
            o.SplashExtras?.Invoke(w);
            return;
        }
        w.CreateObject("FireBaseRemote").AddComponent<FireBaseRemote>();
        var init = w.CreateObject("InitGame");
        var canvas = w.CreateObject("LoadingCanvas", init.Transform);
        var bar = w.CreateObject("Bar", canvas.Transform).AddComponent<FillHolder>();
        var banner = w.CreateObject("BannerManager", init.Transform); banner.SetActive(false);
        var mrec = w.CreateObject("MrecController", init.Transform); mrec.SetActive(false);
        // The logic-only bar is the default progress target; with views on, the one returned by
        // SceneViews.Splash takes its place in InitGame, while the Bar object stays under the
        // canvas.
        IFillView fill = bar;
        if (o.WithViews) fill = SceneViews.Splash(w, canvas);
        init.AddComponent(new InitGame { loadingCanvas = canvas, bannerManager = banner, mrecController = mrec, process = fill });
        o.SplashExtras?.Invoke(w);
    }

    static void BuildHome(World w, GameSceneOptions o)
    {
        var camGo = w.CreateObject("Main Camera");
        camGo.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();

        // A supplied catalogue wins. LoadCatalogue answers with an empty list when the file is
        // missing or malformed, so AssetSo gets a non-null catalogue either way.
        var catalogue = o.Catalogue ?? LevelDataLoader.LoadCatalogue(o.DataRoot, w.Log);
        var asset = w.CreateObject("AssetSo");
        asset.AddComponent(new AssetSo { DataListLevel = catalogue });

        var sounds = w.CreateObject("Sounds");
        var homeGo = w.CreateObject("SoundHome", sounds.Transform);
        var levelGo = w.CreateObject("SoundMiniGame", sounds.Transform);
        var music = Source(homeGo, "Music");
        music.Loop = true;
        music.Clip = "music";
        homeGo.AddComponent(new SoundHome
        {
            soundSources = new[] { Source(homeGo, "Shot1"), Source(homeGo, "Shot2") },
            loopSources = new[] { Source(homeGo, "Loop1") },
            musicSource = music,
            _onWin = "win", _onLose = "lose", _onTimeUp = "timeup", _onShoot = "shutter",
            _onSwipe = "swipe", _onclick = "click", _onclick_2 = "click2", _onFound = "found",
        });
        levelGo.AddComponent(new SoundMiniGame
        {
            soundSources = new[] { Source(levelGo, "Shot1"), Source(levelGo, "Shot2"), Source(levelGo, "Shot3") },
            loopSources = new[] { Source(levelGo, "Loop1"), Source(levelGo, "Loop2"), Source(levelGo, "Loop3") },
        });
        // Must follow the SoundHome setup above, since it goes through the static instance; when
        // that is null the call is skipped. Logic-only runs start no music here.
        if (o.WithViews && PrefData.IsMusicOn) SoundHome.instance?.PlayMusicSource("music", 0.5f);

        var levelManager = w.CreateObject("LevelManager").AddComponent<LevelManager>();
        w.CreateObject("InputManager").AddComponent<InputManager>();

        var canvas = w.CreateObject("Canvas");
        // Set before the initialiser below, whose Panel calls read it. The options' factory wins
        // over the static PanelFactory; with both null, each Panel call builds its type argument.
        s_factory = o.Panels ?? PanelFactory;
        // Initialisers run in written order, so canvas children are created from PopupHome to
        // PopupLoading. The UiManager is attached only after the views and extra-time text are in
        // place. A factory's answer for PopupNoInternet must really be of that type, because the
        // result is cast and another type throws InvalidCastException.
        var ui = new UiManager
        {
            _popupHome = Panel<PlaceholderHomeScreen>(w, canvas, "PopupHome"),
            _popupGamePlay = Panel<PlaceholderGamePlayScreen>(w, canvas, "PopupGamePlay"),
            _PopupWinGame = Panel<PlaceholderPopup>(w, canvas, "PopupWinGame", hasMRec: true),
            _PopupLoseGame = Panel<PlaceholderPopup>(w, canvas, "PopupLoseGame"),
            _popupAdditionalTime = Panel<PlaceholderPopup>(w, canvas, "PopupAdditionalTime"),
            _popupSetting = Panel<PlaceholderPopup>(w, canvas, "PopupSetting"),
            _popupUnlockLv = Panel<PlaceholderPopup>(w, canvas, "PopupUnlockLv"),
            _popupUnlockAllLv = Panel<PlaceholderPopup>(w, canvas, "PopupUnlockAllLv"),
            _popupLocalization = Panel<PlaceholderPopup>(w, canvas, "PopupLocalization"),
            _popupAdsBreak = Panel<PopupAdsBreak>(w, canvas, "PopupAdsBreak"),
            _popupDaily = Panel<PlaceholderPopup>(w, canvas, "PopupDaily", hasMRec: true),
            _popupChestRoom = Panel<PlaceholderPopup>(w, canvas, "PopupChestRoom", hasMRec: true),
            _popupHint = Panel<PlaceholderHintScreen>(w, canvas, "PopupHint"),
            _popupNoInterNet = (PopupNoInternet)Panel<PopupNoInternet>(w, canvas, "PopupNoInternet"),
            _popupNotife = BuildNotice(w, canvas),
            _popupLoading = BuildCurtain(w, canvas),
        };
        var eff = w.CreateObject("EffAddTime", canvas.Transform);
        eff.AddComponent<TextHolder>();
        eff.SetActive(false);
        ui._effAddTime = eff;
        if (o.WithViews) SceneViews.Home(w, canvas, ui);
        w.CreateObject("UiManager", canvas.Transform).AddComponent(ui);

        w.CreateObject("GameManager").AddComponent(new GameManager { _levelManager = levelManager, mainCamera = cam });
        // Read-aloud of level text, the one-time rating prompt and the local reminders.
        TextToSpeech.AddTo(w);
        KXRate.AddTo(w, canvas.Transform);
        NotificationAndroid.AddTo(w);
    }

    /// <summary>An audio source on its own child object, as the sound players use it.</summary>
    static IGameAudioSource Source(GameObject owner, string name)
        => new EngineAudioSource(owner.World.CreateObject(name, owner.Transform).AddComponent<Platform.Audio.AudioSource>());

    /// <summary>
    /// Fills one popup slot from the first source that answers: the factory, then
    /// PopupSettingPanels, then a new T. For example, a factory returning null for PopupSetting
    /// passes the slot to PopupSettingPanels, and PlaceholderPopup is used if that returns null
    /// too. Without a factory, both custom sources are skipped.
    /// </summary>
    static PopupBase Panel<T>(World w, GameObject canvas, string name, bool hasMRec = false) where T : PopupBase, new()
    {
        var go = w.CreateObject(name, canvas.Transform);
        go.SetActive(false);
        var custom = s_factory?.Invoke(w, name, go.Transform);
        if (custom == null && s_factory != null) custom = PopupSettingPanels.Create(w, name, go.Transform);
        // The slot object has no further use once a custom panel exists. The |= can add the flag
        // but not clear it, so a panel that set hasMRec itself keeps it when the argument is
        // false.
        if (custom != null) { w.Destroy(go); custom.hasMRec |= hasMRec; return custom; }
        var p = new T { hasMRec = hasMRec };
        go.AddComponent(p);
        return p;
    }

    /// <summary>
    /// Builds the notice directly, without asking s_factory, and leaves its object active, unlike
    /// the T that Panel creates.
    /// </summary>
    static PopupNotife BuildNotice(World w, GameObject canvas)
    {
        var go = w.CreateObject("PopupNotife", canvas.Transform);
        var bottom = w.CreateObject("Bottom", go.Transform);
        var center = w.CreateObject("Center", go.Transform);
        var p = new PopupNotife { _objBottom = bottom, _objCenter = center };
        go.AddComponent(p);
        return p;
    }

    /// <summary>
    /// Also bypasses s_factory. The lock is switched off separately from its inactive parent, so
    /// activating the curtain alone does not reveal it.
    /// </summary>
    static PopupLoading BuildCurtain(World w, GameObject canvas)
    {
        var go = w.CreateObject("PopupLoading", canvas.Transform);
        go.SetActive(false);
        var top = w.CreateObject("Top", go.Transform);
        var bottom = w.CreateObject("Bottom", go.Transform);
        var lockIcon = w.CreateObject("Lock", go.Transform);
        lockIcon.SetActive(false);
        var p = new PopupLoading { _objTop = top.Transform, _objBottom = bottom.Transform, _Lock = lockIcon, hasMRec = true };
        go.AddComponent(p);
        return p;
    }
}
