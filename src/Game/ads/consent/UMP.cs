using Platform.Core;

namespace Game.Ads.Consent;

/// <summary>
/// The game's wrapper around the consent platform: one consent check at start-up, and the privacy-options form that
/// the settings screen opens. The platform is the world's <see cref="IConsentPlatform"/> service.
/// </summary>
#pragma warning disable IDE1006
public static class UMP
{
    static Action<bool>? _onConsentValidated;
    static IConsentPlatform? s_platform;
    static ILog s_log = NullLog.Instance;

    /// <summary>Binds the wrapper to the platform of a run.</summary>
    public static void Use(IConsentPlatform? platform, ILog log)
    {
        s_platform = platform;
        s_log = log;
    }

    public static IConsentPlatform? Platform => s_platform;

    /// <summary>
    /// Updates the consent information, shows the consent form when consent is required, and then calls
    /// <paramref name="onConsentValidated"/>: true when the consent information is usable, false after an error.
    /// </summary>
    public static void ShowConsentForm(Action<bool> onConsentValidated)
    {
        _onConsentValidated = onConsentValidated;
        var platform = s_platform;
        if (platform == null)
        {
            s_log.Warning("UMP > no consent platform in this run; the consent step ends at once.");
            CMPManager.pause = true;
            Complete(true);
            return;
        }
        try
        {
            platform.RequestConsentInfoUpdate(new ConsentRequestParameters(TagForUnderAgeOfConsent: false), error => OnInfoUpdated(platform, error));
        }
        catch (Exception e)
        {
            s_log.Error("UMP > consent information update threw: " + e);
            Complete(false);
        }
    }

    static void OnInfoUpdated(IConsentPlatform platform, ConsentError? error)
    {
        CMPManager.GDPR_OK = IsPrivacyOptionsRequire();
        if (error != null)
        {
            s_log.Warning("UMP > consent information update failed: " + error);
            Complete(false);
            return;
        }
        if (platform.ConsentStatus == ConsentStatus.Required)
        {
            platform.LoadConsentForm((form, loadError) =>
            {
                if (form == null || loadError != null)
                {
                    s_log.Warning("UMP > consent form failed to load: " + (loadError?.ToString() ?? "no form"));
                    Complete(false);
                    return;
                }
                CMPManager.pause = true; // the game freezes on the next frame
                form.Show(formError =>
                {
                    if (formError != null) s_log.Warning("UMP > consent form error: " + formError);
                    CMPManager.GDPR_OK = IsPrivacyOptionsRequire();
                    Complete(formError == null);
                });
            });
            return;
        }
        CMPManager.pause = true;
        Complete(true);
    }

    static void Complete(bool ok)
    {
        var callback = _onConsentValidated;
        _onConsentValidated = null;
        try { callback?.Invoke(ok); }
        catch (Exception e) { s_log.Error("UMP > consent callback threw: " + e); }
    }

    /// <summary>Whether the platform asks for a privacy-options entry point ("required").</summary>
    public static bool IsPrivacyOptionsRequire()
        => s_platform?.PrivacyOptionsRequirementStatus == PrivacyOptionsRequirementStatus.Required;

    public static bool RequirePrivacyOptionsForm => IsPrivacyOptionsRequire();

    /// <summary>Opens the privacy-options form (the settings screen's privacy button).</summary>
    public static void ShowPrivacyOptionsForm()
    {
        var platform = s_platform;
        if (platform == null) { s_log.Warning("UMP > ShowPrivacyOptionsForm === Error: no consent platform"); return; }
        try
        {
            platform.ShowPrivacyOptionsForm(error =>
            {
                if (error != null) s_log.Warning("UMP > ShowPrivacyOptionsForm === Error: " + error.Message);
            });
        }
        catch (Exception e) { s_log.Error("UMP > ShowPrivacyOptionsForm === Error: " + e.Message); }
    }

    /// <summary>Forgets the platform and a pending callback (a fresh run).</summary>
    public static void ResetStatics()
    {
        _onConsentValidated = null;
        s_platform = null;
        s_log = NullLog.Instance;
    }
}
#pragma warning restore IDE1006
