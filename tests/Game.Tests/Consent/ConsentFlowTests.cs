/*
 * Runs the consent step in a headless world and checks what the player sees, what lands in the
 * preferences and what the mediation SDK is told. Start registers a consent platform, creates the
 * ads without starting them and then adds the CMPManager; stepping the host lets the step run. The
 * tests click the form's buttons and read the outcome from Prefs, the fake SDK's call list and the
 * world clock. The constructor clears static consent state first, because xUnit builds a new
 * instance for each test while statics live as long as the process.
 */
using Game.Ads;
using Game.Ads.Consent;
using Game.Ads.Services;
using Game.Core;
using Game.Tests.Ads;
using Platform.Prefs;

namespace Game.Tests.Consent;

/// <summary>The consent step on a headless world: form, stored strings, frozen game, then the ads start.</summary>
public class ConsentFlowTests : AdsWorldTest
{
    readonly FakeMediationSdk _sdk;

    public ConsentFlowTests()
    {
        ConsentBoot.ResetStatics();
        _sdk = new FakeMediationSdk(World);
        // The explicit type argument matters: left to inference, the fake would be registered
        // under its own class instead of the interface.
        World.SetService<IMediationSdk>(_sdk);
    }

    (CMPManager Cmp, AdsAdapter Ads) Start(IConsentPlatform platform)
    {
        World.SetService(platform);
        UMP.Use(platform, World.Log);
        // With init and setData off the adapter stays null here, so a non-null adapter later shows
        // that the consent step let the ads start.
        var ads = CreateAds(init: false, setData: false);
        var cmp = World.CreateObject("CMPManager").AddComponent<CMPManager>();
        return (cmp, ads);
    }

    DesktopConsentPlatform Desktop(ConsentGeography g) => new(World, Prefs, g);

    [Fact]
    public void The_form_comes_first_then_the_strings_are_stored_then_the_ads_start_with_that_consent()
    {
        var platform = Desktop(ConsentGeography.Applies);
        var (cmp, ads) = Start(platform);
        Host.Step(3);
        Assert.NotNull(platform.OpenForm);
        Assert.Null(ads.adapter);                          // no ad SDK starts while the form is up
        Assert.False(Prefs.HasKey(ConsentStrings.AddtlConsent));
        Assert.True(cmp.Frozen);
        Assert.Equal(0f, World.Clock.TimeScale);

        double frozenAt = World.Clock.Time;
        Host.RunSeconds(5);
        Assert.Equal(frozenAt, World.Clock.Time);          // the game clock stands still while the form shows
        Assert.Null(ads.adapter);

        // The stored values are checked with no step in between, so the click itself has to write
        // them.
        platform.OpenForm!.ConsentButton.Click();
        Assert.Equal("2~2878~dv.", Prefs.GetString(ConsentStrings.AddtlConsent));
        // Ten flags, of which only the fifth and sixth are 0. The decoded array counts from zero:
        // Purposes[4] is the fifth flag and false, Purposes[9] is the tenth and true, and
        // Purposes[10] lies past the ten.
        Assert.Equal("1111001111", Prefs.GetString(ConsentStrings.PurposeConsents));
        Assert.Equal(1, Prefs.GetInt(ConsentStrings.GdprApplies));
        var core = ConsentStrings.DecodeCore(Prefs.GetString(ConsentStrings.TcString));
        Assert.NotNull(core);
        Assert.Equal(2, core.Value.Version);
        Assert.True(core.Value.Purposes[0] && !core.Value.Purposes[4] && core.Value.Purposes[9] && !core.Value.Purposes[10]);

        Host.Step(3);
        Assert.NotNull(ads.adapter);
        Assert.True(_sdk.Consent);
        // The SDK must know the consent before it initialises. If no init call was recorded,
        // FindIndex gives -1 and this check fails as well.
        Assert.True(_sdk.Calls.IndexOf("consent True") < _sdk.Calls.FindIndex(c => c.StartsWith("init", StringComparison.Ordinal)));
        Assert.Equal(1f, World.Clock.TimeScale);
        Assert.False(cmp.Frozen);
        Assert.True(World.Clock.Time > frozenAt);
        Assert.True(CMPManager.GDPR_OK);                   // privacy options must be offered in the settings
    }

    [Fact]
    public void Refusing_stores_no_consent_for_the_mediation_vendor()
    {
        var platform = Desktop(ConsentGeography.Applies);
        var (_, ads) = Start(platform);
        Host.Step(2);
        platform.OpenForm!.RejectButton.Click();
        Host.Step(2);
        Assert.Equal("0000000000", Prefs.GetString(ConsentStrings.PurposeConsents));
        // A refusal reads back as false, not null. The ads still start, but the SDK is handed that
        // false.
        Assert.Equal(false, AdditionalConsent.ConsentFor(Prefs.GetString(ConsentStrings.AddtlConsent)));
        Assert.NotNull(ads.adapter);
        Assert.False(_sdk.Consent);
    }

    [Fact]
    public void When_consent_does_not_apply_the_ads_start_at_once_without_a_freeze()
    {
        // Seeds a string from an earlier answer; the step has to remove it, or it would outlive
        // the switch to a region where consent does not apply.
        Prefs.SetString(ConsentStrings.TcString, "left over");
        var platform = Desktop(ConsentGeography.NotApplies);
        var (cmp, ads) = Start(platform);
        Host.Step(2);
        Assert.NotNull(ads.adapter);
        Assert.Null(platform.OpenForm);
        Assert.False(cmp.Frozen);
        Assert.Equal(1f, World.Clock.TimeScale);
        // The default of -1 keeps a missing key from passing as a stored 0.
        Assert.Equal(0, Prefs.GetInt(ConsentStrings.GdprApplies, -1));
        Assert.False(Prefs.HasKey(ConsentStrings.TcString));
        Assert.Null(_sdk.Consent);                          // nothing stored: nothing is passed
        Assert.False(CMPManager.GDPR_OK);

        // With nothing to offer, the call must log an error and open no form.
        UMP.ShowPrivacyOptionsForm();
        Assert.Null(platform.OpenForm);
        Assert.True(Log.Contains("UMP > ShowPrivacyOptionsForm === Error: "));
    }

    [Fact]
    public void An_answered_user_is_not_asked_again_and_can_change_the_answer_in_privacy_options()
    {
        // The answer has to be in the preferences before Start, since the step decides from them
        // whether to open the form.
        ConsentStrings.Write(Prefs, ConsentChoice.All, new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc), "EN");
        var platform = Desktop(ConsentGeography.Applies);
        var (cmp, ads) = Start(platform);
        Host.Step(2);
        Assert.Null(platform.OpenForm);
        Assert.NotNull(ads.adapter);
        Assert.False(cmp.Frozen);
        Assert.True(CMPManager.GDPR_OK);

        var privacy = World.GetService<Game.Screens.IPrivacyOptions>();   // what the settings screen's button uses
        Assert.NotNull(privacy);
        Assert.True(privacy.GDPR_OK);
        privacy.ShowPrivacyOptionsForm();
        var form = platform.OpenForm;
        Assert.NotNull(form);
        Assert.True(form.OptionsShown);
        Assert.All(form.Switches, s => Assert.True(s.IsOn)); // opens on the stored choice
        // With these two off, 2878 moves from the second part of the string to the part after
        // "dv.", and the purpose flags go from 1111001111 to 1000000111: positions 2, 3, 4 and 7
        // drop to 0.
        form.Switches[3].IsOn = false;                       // the ad partner
        form.Switches[1].IsOn = false;                       // personalised ads
        form.SaveButton.Click();
        Assert.Null(platform.OpenForm);
        Assert.Equal("2~~dv.2878", Prefs.GetString(ConsentStrings.AddtlConsent));
        Assert.Equal(false, AdditionalConsent.ConsentFor(Prefs.GetString(ConsentStrings.AddtlConsent)));
        Assert.Equal("1000000111", Prefs.GetString(ConsentStrings.PurposeConsents));
    }

    [Fact]
    public void Manage_options_leads_from_the_form_to_the_switches()
    {
        var platform = Desktop(ConsentGeography.Applies);
        Start(platform);
        Host.Step(2);
        var form = platform.OpenForm!;
        Assert.False(form.OptionsShown);
        form.ManageButton.Click();
        Assert.True(form.OptionsShown);
        Assert.All(form.Switches, s => Assert.False(s.IsOn)); // nothing is pre-ticked
        // Switch 0 alone sets only the first of the ten purpose flags, so saving must not fill in
        // the others.
        form.Switches[0].IsOn = true;
        form.SaveButton.Click();
        Assert.Equal("1000000000", Prefs.GetString(ConsentStrings.PurposeConsents));
    }

    [Fact]
    public void Unreadable_stored_strings_ask_the_user_again()
    {
        // Neither value can be read: the second holds a character other than 0 or 1. The step must
        // log this and treat the user as unasked.
        Prefs.SetString(ConsentStrings.TcString, "garbage");
        Prefs.SetString(ConsentStrings.PurposeConsents, "1x");
        var platform = Desktop(ConsentGeography.Applies);
        Start(platform);
        Host.Step(2);
        Assert.NotNull(platform.OpenForm);
        Assert.True(Log.Contains("unreadable"));
    }

    [Theory]
    [InlineData(true, false)]   // the consent information update fails
    [InlineData(false, true)]   // the form fails to load
    public void A_failed_check_ends_the_step_without_a_freeze_and_the_ads_still_start(bool updateFails, bool loadFails)
    {
        var platform = new FailingPlatform { UpdateFails = updateFails, LoadFails = loadFails };
        var (cmp, ads) = Start(platform);
        Host.Step(3);
        Assert.NotNull(ads.adapter);
        Assert.False(cmp.Frozen);
        Assert.Equal(1f, World.Clock.TimeScale);
        Assert.True(CMPManager.GDPR_OK);                    // set from the requirement status even after an error
    }

    /// <summary>
    /// Consent platform that never delivers a form. It calls back before returning, so the step
    /// must cope with an answer that arrives inside its own request, and both statuses stay
    /// Required whatever fails.
    /// </summary>
    sealed class FailingPlatform : IConsentPlatform
    {
        public bool UpdateFails, LoadFails;
        public ConsentStatus ConsentStatus => ConsentStatus.Required;
        public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus => PrivacyOptionsRequirementStatus.Required;
        public void RequestConsentInfoUpdate(ConsentRequestParameters p, Action<ConsentError?> done)
        {
            // This assertion runs inside the consent step, so a request tagged as under age fails
            // the test that triggered it.
            Assert.False(p.TagForUnderAgeOfConsent);
            done(UpdateFails ? new ConsentError(7, "offline") : null);
        }
        public void LoadConsentForm(Action<IConsentForm?, ConsentError?> done) => done(null, LoadFails ? new ConsentError(8, "no form") : null);
        public void ShowPrivacyOptionsForm(Action<ConsentError?> done) => done(null);
    }
}
