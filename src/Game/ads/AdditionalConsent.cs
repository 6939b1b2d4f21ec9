namespace Game.Ads;

/// <summary>
/// Reads the Additional Consent string the consent service stores ("2~1.2878.3~dv.4": version, then the
/// dot-separated ids of the consented ad tech providers, then optional further sections).
/// </summary>
public static class AdditionalConsent
{
    /// <summary>The mediation vendor's provider id.</summary>
    public const string MediationVendorId = "2878";

    /// <summary>
    /// Consent for <paramref name="providerId"/>: true or false when the string is of version 1 or 2, null when it is
    /// empty, has no "~" or is of another version (consent is then not passed at all). Provider ids are compared
    /// whole, so "12878" does not count as "2878".
    /// </summary>
    public static bool? ConsentFor(string? value, string providerId = MediationVendorId)
    {
        if (string.IsNullOrEmpty(value)) return null;
        var parts = value.Split('~');
        if (parts.Length < 2) return null;
        if (parts[0] != "2" && parts[0] != "1") return null;
        foreach (var id in parts[1].Split('.'))
            if (string.Equals(id, providerId, StringComparison.Ordinal)) return true;
        return false;
    }
}
