using System.Collections;
using Game.Ads.Mrec;
using Game.Ads.Mrec.Standin;
using Game.Ads.Standin;
using Game.Core;
using Platform.Core;
using Platform.Rendering;

namespace Game.Ads;

/// <summary>What the ad layer of a run is given by its host.</summary>
public sealed class AdsBootOptions
{
    /// <summary>How the simulated network behaves (the launcher's --ads setting).</summary>
    public AdsSimulationSettings Simulation { get; init; } = new();
    /// <summary>Where the event files go; memory only when null.</summary>
    public DataFolder? DataFolder { get; init; }
    /// <summary>Draw the ads (a window host); headless runs leave them undrawn.</summary>
    public bool WithOverlay { get; init; }
    /// <summary>
    /// The desktop has no consent service, so its consent step ends at once and the ads start on the splash
    /// scene's first frame. A consent manager that starts the ads itself turns this off.
    /// </summary>
    public bool StartWithoutConsentStep { get; init; } = true;
}

/// <summary>Puts the ad layer into the splash scene: the stand-in services, the orchestration object and its start.</summary>
public static class AdsBoot
{
    /// <summary>For the splash scene's extras: installs everything the first time the splash scene is built.</summary>
    public static Action<World> SplashExtras(AdsBootOptions options) => world => Install(world, options);

    public static AdsAdapter Install(World world, AdsBootOptions options)
    {
        if (AdsAdapter.Instance is { IsDestroyed: false } live && live.World == world) return live;
        if (world.GetService<AdsStandIns>() is not { } standIns)
        {
            standIns = AdsStandIns.Install(world, options.Simulation, options.DataFolder);
            world.SetService(standIns);
            if (options.WithOverlay) AdOverlay.Create(world, standIns.Mediation, world.GetService<SpriteLibrary>());
        }
        if (world.GetService<IMrecAdNetwork>() == null)
        {
            var mrecNetwork = new SimulatedMrecNetwork(standIns.Mediation);
            world.SetService<IMrecAdNetwork>(mrecNetwork);
            if (options.WithOverlay) MrecOverlay.Create(world, mrecNetwork, world.GetService<SpriteLibrary>());
        }
        AddMrecController(world);
        var go = world.CreateObject("AdsAdapter");
        var ads = go.AddComponent<AdsAdapter>();
        // The app's pause and resume reach the mediation SDK on every start-up path.
        go.AddComponent<AppOpen.MediationPauseForwarder>();
        if (options.StartWithoutConsentStep) go.AddComponent<ConsentStepEnded>();
        return ads;
    }

    /// <summary>
    /// Puts the MREC controller on the start-up's MREC object, which the loading screen switches on; without one
    /// (the scene-data start-up) it gets an object of its own that survives scene loads.
    /// </summary>
    static void AddMrecController(World world)
    {
        if (MrecAdController.Instance is { IsDestroyed: false } live && live.World == world) return;
        var init = world.FindObjectOfType<InitGame>(includeInactive: true);
        if (init?.bannerManager is { IsDestroyed: false } banner && banner.GetComponent<BannerManager>() == null)
            banner.AddComponent<BannerManager>();
        var host = init?.mrecController;
        if (host == null || host.IsDestroyed)
        {
            host = world.CreateObject("MrecController");
            world.DontDestroyOnLoad(host);
        }
        if (host.GetComponent<MrecAdController>() == null) host.AddComponent<MrecAdController>();
    }

    /// <summary>Ends the consent step at once and starts the ads once the orchestration exists.</summary>
    sealed class ConsentStepEnded : Component
    {
        protected override void Start() => StartRoutine(StartAds());

        IEnumerator StartAds()
        {
            yield return new WaitUntil(() => AdsAdapter.Instance != null);
            AdsAdapter.Instance!.Init();
        }
    }
}
