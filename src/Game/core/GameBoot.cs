using Platform.Core;
using Platform.Input;
using Platform.Localization;
using Platform.Prefs;

namespace Game.Core;

/// <summary>What a run of the game is given by its host.</summary>
public sealed class GameBootOptions
{
    public string DataRoot { get; init; } = LevelDataLoader.FindDataRoot();
    /// <summary>The preference store; a file in the persistent data folder when null.</summary>
    public IPreferences? Preferences { get; init; }
    public INetworkReachability? Reachability { get; init; }
    /// <summary>Base address of the remote configuration server.</summary>
    public string RemoteConfigHost { get; init; } = HttpRemoteConfigService.HostFromSettings();
    public ILog? Log { get; init; }
    public bool UseSceneDataLoader { get; init; }
    /// <summary>Extra components of the splash scene (ads, consent, publisher SDK), added after the start-up controller.</summary>
    public Action<World>? SplashExtras { get; init; }
    /// <summary>Build the drawn parts of the scenes (a window host draws them).</summary>
    public bool WithViews { get; init; }
    /// <summary>The screen panels of the game scene; the real screens unless a test asks for the stand-ins.</summary>
    public Func<World, string, Transform, Game.Screens.PopupBase?>? Panels { get; init; } = Game.Screens.ScreenPanels.Create;
    /// <summary>Start the publisher SDK on this world's frame loop, with its files under the persistent data folder.</summary>
    public bool StartPublisherSdk { get; init; }
}

/// <summary>Prepares a world to run the game: services, statics, both scenes, then loads the splash scene.</summary>
public static class GameBoot
{
    public static void Prepare(World world, GameBootOptions o)
    {
        GameStatics.ResetForNewRun();
        if (o.Log != null) world.Log = o.Log;
        IPreferences prefs = o.Preferences ?? FilePreferences.InFolder(new DataFolder(), world.Log);
        PrefData.Store = prefs;
        world.SetService<IPreferences>(prefs);
        if (world.GetService<Platform.Core.Screen>() == null) world.SetService(new Platform.Core.Screen());
        // Pointer events on colliders (with input sampling and physics): installed once, later calls find it.
        PointerDispatcher.Of(world);
        world.SetService<INetworkReachability>(o.Reachability ?? new FixedReachability(true));
        if (world.GetService<IVibration>() == null) world.SetService<IVibration>(new ScreenShakeVibration(world));
        world.SetService<IRemoteConfigService>(new HttpRemoteConfigService(o.RemoteConfigHost, TimeSpan.FromSeconds(2), world.Log));
        try
        {
            var loc = JsonLocalization.FromDataRoot(o.DataRoot, world.Log);
            world.SetService<ILocalization>(loc);
            GameText.Source = loc;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            world.Log.Warning($"Texts could not be loaded ({e.Message}); terms are shown as they are.");
        }
        // The analytics client counts as started once the remote configuration client is ready (one client serves both).
        Game.Ads.AdsAdapter.AnalyticsClientStarted = () => FireBaseRemote.initialized;
        world.SetService(new Platform.Templates.TemplateLibrary(o.DataRoot, log: world.Log));
        GameScenes.Register(world, new GameSceneOptions { DataRoot = o.DataRoot, UseSceneDataLoader = o.UseSceneDataLoader, SplashExtras = o.SplashExtras, WithViews = o.WithViews, Panels = o.Panels });
        if (o.WithViews && world.GetService<IMotion>() == null) world.SetService<IMotion>(new TweenMotion(world));
        if (o.StartPublisherSdk) ParvonBridge.Start(world, new DataFolder().Root);
    }

    public static void Start(World world) => world.Scenes.Load((int)SceneEnum.Splash);
}
