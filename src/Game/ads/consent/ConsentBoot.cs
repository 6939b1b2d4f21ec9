using Game.Ads.AdBreak;
using Game.Ads.AppOpen;
using Game.Ads.AppOpen.Standin;
using Game.Ads.Standin;
using Game.Ads.Update;
using Game.Core;
using Platform.Core;
using Platform.Rendering;

namespace Game.Ads.Consent;

/// <summary>What the consent step and the formats around it are given by the host.</summary>
public sealed class ConsentBootOptions
{
    /// <summary>Whether consent applies to this user (the desktop consent stand-in's setting).</summary>
    public ConsentGeography Geography { get; init; } = ConsentGeography.Applies;
    /// <summary>Forget any stored consent first, so the form shows again.</summary>
    public bool Reset { get; init; }
    /// <summary>The ad layer; null runs the consent step alone (the ads start once an orchestration exists).</summary>
    public AdsBootOptions? Ads { get; init; }
    /// <summary>Where the store page's address is printed (standard output in the launcher).</summary>
    public TextWriter? StoreOutput { get; init; }
}

/// <summary>
/// Puts the consent step into the splash scene together with what hangs on it: the consent manager (which starts
/// the ads when consent is settled), the app-open and ad-break managers, the app-update check and the version
/// check of the publisher SDK, with the desktop stand-ins of the consent, app-update, store and app-open services.
/// </summary>
public static class ConsentBoot
{
    public static Action<World> SplashExtras(ConsentBootOptions options) => world => Install(world, options);

    public static CMPManager Install(World world, ConsentBootOptions options)
    {
        if (world.FindObjectOfType<CMPManager>(includeInactive: true) is { IsDestroyed: false } live) return live;
        var prefs = PrefData.Store;
        if (options.Reset) ConsentStrings.Clear(prefs);

        if (world.GetService<IConsentPlatform>() == null)
            world.SetService<IConsentPlatform>(new DesktopConsentPlatform(world, prefs, options.Geography));
        if (world.GetService<IAppUpdateService>() == null) world.SetService<IAppUpdateService>(new DesktopAppUpdateService(world.Log));
        if (world.GetService<IStorePage>() == null) world.SetService<IStorePage>(new DesktopStorePage(world.Log, options.StoreOutput));
        UMP.Use(world.GetService<IConsentPlatform>(), world.Log);

        if (options.Ads is { } ads)
        {
            AdsBoot.Install(world, new AdsBootOptions
            {
                Simulation = ads.Simulation, DataFolder = ads.DataFolder, WithOverlay = ads.WithOverlay,
                StartWithoutConsentStep = false,
            });
            if (world.GetService<IAppOpenAdNetwork>() == null)
            {
                var network = new SimulatedAppOpenNetwork(world, world.GetService<AdsStandIns>()?.Mediation);
                world.SetService<IAppOpenAdNetwork>(network);
                if (ads.WithOverlay) AppOpenOverlay.Create(world, network, world.GetService<SpriteLibrary>());
            }
        }

        if (options.Ads != null || AdsAdapter.Instance is { IsDestroyed: false })
        {
            // Ad breaks and app-open ads only where there are ads at all.
            var formats = world.CreateObject("AdFormats");
            formats.AddComponent<AppOpenAdManager>();
            formats.AddComponent<AdBreakManager>();
        }
        world.CreateObject("ForceUpdateGame").AddComponent<ForceUpdateGame>();
        world.CreateObject("ParvonForceUpdate").AddComponent<ForceUpdateStarter>();
        return world.CreateObject("CMPManager").AddComponent<CMPManager>();
    }

    /// <summary>The statics of the consent step and its formats back to a fresh run.</summary>
    public static void ResetStatics()
    {
        CMPManager.ResetStatics();
        UMP.ResetStatics();
        AppOpenAdManager.ResetStatics();
        AdBreakManager.ResetStatics();
        CorePopupForceUpdate.ResetStatics();
    }
}
