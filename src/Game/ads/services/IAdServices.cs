namespace Game.Ads.Services;

/// <summary>
/// The second ad network SDK (app-open, MREC and native ads). Only its start-up is needed by the ad orchestration;
/// the formats that use it extend this interface.
/// </summary>
public interface IAdNetworkSdk
{
    /// <summary>The network's name as revenue reports spell it.</summary>
    string NetworkName { get; }
    /// <summary>Starts the SDK; <paramref name="onInitialized"/> runs on the main thread when it has finished.</summary>
    void Initialize(Action onInitialized);
}

/// <summary>Ad type as the ad-quality service classifies revenue.</summary>
public enum AdQualityAdType { Banner, Interstitial, Rewarded }

/// <summary>The ad-quality service: receives each mediation impression's revenue.</summary>
public interface IAdQualitySdk
{
    void Initialize(string appKey);
    void SendCustomMediationRevenue(string mediationNetworkCode, AdQualityAdType adType, double revenue);
}

/// <summary>One analytics event parameter: a name with a text or a number.</summary>
public readonly record struct Parameter(string Name, object Value)
{
    public static Parameter Of(string name, string value) => new(name, value);
    public static Parameter Of(string name, double value) => new(name, value);
}

/// <summary>The analytics service (events with parameters).</summary>
public interface IAnalyticsService
{
    void LogEvent(string eventName, IReadOnlyList<Parameter> parameters);
}

/// <summary>Which kind of mediation an ad-revenue report comes from.</summary>
public enum MediationNetworkKind { MediationSdk, AdNetworkSdk }

/// <summary>The attribution service with its ad-revenue module.</summary>
public interface IAttributionService
{
    /// <summary>When the SDK reports that it is stopped, events are dropped.</summary>
    bool IsStopped { get; }
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> values);
    void LogAdRevenue(string monetizationNetwork, MediationNetworkKind mediationNetwork, double revenue, string currency,
        IReadOnlyDictionary<string, string> extra);
}
