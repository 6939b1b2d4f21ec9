namespace Game.Ads.Consent;

/// <summary>Whether the user must be asked for consent, as the consent platform reports it.</summary>
public enum ConsentStatus { Unknown = 0, NotRequired = 1, Required = 2, Obtained = 3 }

/// <summary>Whether a privacy-options entry point must be offered in the app's settings.</summary>
public enum PrivacyOptionsRequirementStatus { Unknown = 0, NotRequired = 1, Required = 2 }

/// <summary>An error reported by the consent platform.</summary>
public sealed record ConsentError(int Code, string Message)
{
    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>The debug geography of consent testing: off, or pretend the device is inside or outside the consent region.</summary>
public enum DebugGeography { Disabled, Eea, NotEea }

/// <summary>Debug settings of a consent information update (testing devices only).</summary>
public sealed record ConsentDebugSettings(DebugGeography Geography, IReadOnlyList<string> TestDeviceHashedIds);

/// <summary>Parameters of a consent information update.</summary>
public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent, ConsentDebugSettings? DebugSettings = null);

/// <summary>A loaded consent form.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; <paramref name="onDismissed"/> runs on the main thread when it closes (null: no error).</summary>
    void Show(Action<ConsentError?> onDismissed);
}

/// <summary>
/// The consent platform client (consent information, consent form, privacy-options form). The platform stores the
/// user's choice itself and writes the IAB consent strings ("IABTCF_TCString", "IABTCF_AddtlConsent" …) into the
/// preference store, where the ad SDKs read them. Every callback runs on the main thread.
/// </summary>
public interface IConsentPlatform
{
    ConsentStatus ConsentStatus { get; }
    PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; }
    void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<ConsentError?> onUpdated);
    /// <summary>Loads the consent form: a form and no error, or no form and an error.</summary>
    void LoadConsentForm(Action<IConsentForm?, ConsentError?> onLoaded);
    /// <summary>Shows the privacy-options form, where the user can change an earlier choice.</summary>
    void ShowPrivacyOptionsForm(Action<ConsentError?> onDismissed);
}
