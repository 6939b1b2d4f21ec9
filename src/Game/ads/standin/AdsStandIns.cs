using Game.Ads.Services;
using Platform.Core;

namespace Game.Ads.Standin;

/// <summary>The desktop stand-ins of the ad and analytics services, as installed into one world.</summary>
public sealed class AdsStandIns
{
    public required SimulatedMediationNetwork Mediation { get; init; }
    public required SimulatedAdNetwork AdNetwork { get; init; }
    public required AnalyticsEventSink Analytics { get; init; }
    public required AttributionEventSink Attribution { get; init; }
    public required AdQualityEventSink AdQuality { get; init; }

    /// <summary>
    /// Registers the simulated mediation and ad networks and the JSON-line analytics, attribution and ad-quality
    /// sinks (files in <paramref name="folder"/>, or memory only when it is null) as services of the world.
    /// </summary>
    public static AdsStandIns Install(World world, AdsSimulationSettings? settings = null, DataFolder? folder = null)
    {
        var mediation = new SimulatedMediationNetwork(world, settings);
        var s = new AdsStandIns
        {
            Mediation = mediation,
            AdNetwork = new SimulatedAdNetwork(mediation),
            Analytics = new AnalyticsEventSink(folder?.PathOf(AnalyticsEventSink.FileName), world.Log, () => world.Clock.UtcNow()),
            Attribution = new AttributionEventSink(folder?.PathOf(AttributionEventSink.FileName), world.Log, () => world.Clock.UtcNow()),
            AdQuality = new AdQualityEventSink(folder?.PathOf(AdQualityEventSink.FileName), world.Log, () => world.Clock.UtcNow()),
        };
        world.AddSystem(mediation);
        world.SetService<IMediationSdk>(mediation);
        world.SetService<IAdNetworkSdk>(s.AdNetwork);
        world.SetService<IAnalyticsService>(s.Analytics);
        world.SetService<IAttributionService>(s.Attribution);
        world.SetService<IAdQualitySdk>(s.AdQuality);
        return s;
    }
}
