using System.Collections;
using Game.Ads.Standin;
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
        var go = world.CreateObject("AdsAdapter");
        var ads = go.AddComponent<AdsAdapter>();
        // The app's pause and resume reach the mediation SDK on every start-up path.
        go.AddComponent<AppOpen.MediationPauseForwarder>();
        if (options.StartWithoutConsentStep) go.AddComponent<ConsentStepEnded>();
        return ads;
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
