using Platform.Core;
using Platform.Prefs;

namespace Game.Ads.Consent;

/// <summary>Whether consent rules apply to this desktop user (a phone's platform decides this by region).</summary>
public enum ConsentGeography { Applies, NotApplies }

/// <summary>
/// The desktop stand-in of the consent platform. Whether consent applies is a setting; the decision is kept in the
/// preference store as the consent strings a real platform writes ("IABTCF_TCString", "IABTCF_AddtlConsent",
/// "IABTCF_PurposeConsents" …), so a user who answered once is not asked again. The consent form and the
/// privacy-options form are drawn by <see cref="ConsentFormView"/> over everything else.
/// </summary>
public sealed class DesktopConsentPlatform : IConsentPlatform
{
    readonly World _world;
    readonly IPreferences _prefs;
    bool _updated;

    public DesktopConsentPlatform(World world, IPreferences prefs, ConsentGeography geography)
    {
        _world = world;
        _prefs = prefs;
        Geography = geography;
    }

    public ConsentGeography Geography { get; }
    /// <summary>The language the TC string records ("EN").</summary>
    public string Language { get; set; } = "EN";
    /// <summary>The form on screen, if any (tests and scripted runs press its buttons).</summary>
    public ConsentFormView? OpenForm { get; private set; }

    public ConsentStatus ConsentStatus
    {
        get
        {
            if (!_updated) return ConsentStatus.Unknown;
            if (Geography == ConsentGeography.NotApplies) return ConsentStatus.NotRequired;
            return ConsentStrings.Read(_prefs) != null ? ConsentStatus.Obtained : ConsentStatus.Required;
        }
    }

    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus
        => !_updated ? PrivacyOptionsRequirementStatus.Unknown
        : Geography == ConsentGeography.Applies ? PrivacyOptionsRequirementStatus.Required
        : PrivacyOptionsRequirementStatus.NotRequired;

    public void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<ConsentError?> onUpdated)
    {
        _updated = true;
        if (Geography == ConsentGeography.NotApplies) ConsentStrings.WriteNotApplies(_prefs);
        else if (_prefs.HasKey(ConsentStrings.TcString) && ConsentStrings.Read(_prefs) == null)
        {
            _world.Log.Warning("Stored consent strings are unreadable; the user is asked again.");
            ConsentStrings.Clear(_prefs);
        }
        onUpdated(null);
    }

    public void LoadConsentForm(Action<IConsentForm?, ConsentError?> onLoaded)
    {
        if (Geography == ConsentGeography.NotApplies) { onLoaded(null, new ConsentError(1, "Consent does not apply; no form.")); return; }
        onLoaded(new Form(this, manage: false), null);
    }

    public void ShowPrivacyOptionsForm(Action<ConsentError?> onDismissed)
    {
        if (PrivacyOptionsRequirementStatus != PrivacyOptionsRequirementStatus.Required)
        {
            onDismissed(new ConsentError(2, "Privacy options are not required for this user."));
            return;
        }
        new Form(this, manage: true).Show(onDismissed);
    }

    void Open(bool manage, Action<ConsentError?> onDismissed)
    {
        if (OpenForm is { IsDestroyed: false }) { onDismissed(new ConsentError(3, "A consent form is already on screen.")); return; }
        var current = ConsentStrings.Read(_prefs) ?? ConsentChoice.None;
        OpenForm = ConsentFormView.Create(_world, manage, current, choice =>
        {
            ConsentStrings.Write(_prefs, choice, _world.Clock.UtcNow(), Language);
            _world.Log.Info($"consent stored: purposes {ConsentStrings.PurposeBits(choice)}, additional {ConsentStrings.AdditionalConsentFor(choice)}");
            OpenForm = null;
            onDismissed(null);
        });
    }

    sealed class Form : IConsentForm
    {
        readonly DesktopConsentPlatform _owner;
        readonly bool _manage;
        public Form(DesktopConsentPlatform owner, bool manage) { _owner = owner; _manage = manage; }
        public void Show(Action<ConsentError?> onDismissed) => _owner.Open(_manage, onDismissed);
    }
}
