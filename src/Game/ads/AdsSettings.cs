namespace Game.Ads;

/// <summary>Settings of the ad SDKs that the host supplies (registered as a world service; defaults otherwise).</summary>
public sealed class AdsSettings
{
    public const string DefaultMediationAppKey = "brainybits-desktop";

    /// <summary>The mediation SDK's app key.</summary>
    public string MediationAppKey { get; init; } = DefaultMediationAppKey;
}
