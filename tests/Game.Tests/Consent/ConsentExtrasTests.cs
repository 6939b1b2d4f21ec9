/*
 * Covers two ways of asking for consent: a yes/no popup that stores its answer and passes it to
 * the mediation SDK, and a starter script that goes through the consent platform. The popup tests
 * run the clock to check when buttons appear and when the popup removes itself. The starter tests
 * use the desktop platform for the normal course and a recording platform for a failed request.
 */
using Game.Ads.Consent;
using Game.Ads.Services;
using Game.Core;
using Game.Tests.Ads;

namespace Game.Tests.Consent;

/// <summary>The in-game yes/no consent popup and the alternative consent starter.</summary>
public class ConsentExtrasTests : AdsWorldTest
{
    readonly FakeMediationSdk _sdk;

    public ConsentExtrasTests()
    {
        // Clears static consent state left over from earlier tests.
        ConsentBoot.ResetStatics();
        _sdk = new FakeMediationSdk(World);
        World.SetService<IMediationSdk>(_sdk);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Yes_can_be_pressed_at_once_and_is_passed_to_the_mediation_sdk_and_stored(bool thanks)
    {
        int completed = 0;
        var popup = PopupGDPR.Build(World.CreateObject("PopupGDPR"), thanks, () => completed++);
        Host.Step();
        Assert.False(popup.NoButton!.GameObject.ActiveSelf);
        popup.YesButton!.Click();
        Assert.True(_sdk.Consent);
        // The first key records that the question was answered, the second holds the answer: 1 for
        // yes, 0 for no.
        Assert.Equal(1, Prefs.GetInt(PrefData.KeyRateGdpr));
        Assert.Equal(1, Prefs.GetInt(PrefData.KeyRateGdprValue));
        // The popup with a thank-you stays about a second longer before it completes and is
        // destroyed.
        Host.RunSeconds(thanks ? 1.3f : 0.3f);
        Assert.Equal(1, completed);
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void The_refusal_button_appears_only_after_ten_seconds()
    {
        var popup = PopupGDPR.Build(World.CreateObject("PopupGDPR"));
        Host.RunSeconds(9.9f);
        Assert.False(popup.NoButton!.GameObject.ActiveSelf);
        popup.NoButton.Click();                         // hidden: nothing happens
        // Null means that no answer was passed on; a refusal would be false.
        Assert.Null(_sdk.Consent);
        // 9.9 + 0.2 = 10.1 s, just past the ten seconds.
        Host.RunSeconds(0.2f);
        Assert.True(popup.NoButton.GameObject.ActiveSelf);
        popup.NoButton.Click();
        Assert.False(_sdk.Consent);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt(PrefData.KeyRateGdprValue, -1));
        Assert.Equal(1, Prefs.GetInt(PrefData.KeyRateGdpr));
    }

    [Fact]
    public void The_alternative_starter_ends_after_the_form_or_at_once_when_none_is_needed()
    {
        var platform = new DesktopConsentPlatform(World, Prefs, ConsentGeography.Applies);
        World.SetService<IConsentPlatform>(platform);
        var script = World.CreateObject("gdpr").AddComponent<GDPRScript>();
        Host.Step(3);
        Assert.NotNull(platform.OpenForm);
        // The script must not report that it is done while the form is still open.
        Assert.False(script.ShowGDPRPopupDone);
        platform.OpenForm!.ConsentButton.Click();
        Host.Step(2);
        Assert.True(script.ShowGDPRPopupDone);

        // The second script uses the same platform and preferences, where the answer is now
        // stored, so it finishes without opening a form.
        var again = World.CreateObject("gdpr2").AddComponent<GDPRScript>();   // answered: no form
        Host.Step(2);
        Assert.Null(platform.OpenForm);
        Assert.True(again.ShowGDPRPopupDone);
    }

    [Fact]
    public void Debug_settings_are_attached_only_in_test_mode()
    {
        var platform = new RecordingPlatform();
        World.SetService<IConsentPlatform>(platform);
        var go = World.CreateObject("gdpr");
        // The object is inactive while the script is added, so that test can be set before the
        // script starts. The second script starts with the flag untouched.
        go.SetActive(false);
        var script = go.AddComponent<GDPRScript>();
        script.test = true;
        go.SetActive(true);
        World.CreateObject("gdpr2").AddComponent<GDPRScript>();
        Host.Step(2);
        // Requests are recorded in order: index 0 is the script in test mode, index 1 the normal
        // one, which must pass no debug settings at all.
        Assert.Equal(2, platform.Seen.Count);
        Assert.Equal(DebugGeography.Disabled, platform.Seen[0]!.Geography);
        Assert.Equal(GDPRScript.DefaultTestDeviceHashedId, Assert.Single(platform.Seen[0]!.TestDeviceHashedIds));
        Assert.Null(platform.Seen[1]);
        Assert.True(script.ShowGDPRPopupDone);          // the update failed: done all the same
    }

    /// <summary>
    /// Notes the debug settings of each request and answers at once with an error, so a script
    /// takes the failure path and never gets a form.
    /// </summary>
    sealed class RecordingPlatform : IConsentPlatform
    {
        public readonly List<ConsentDebugSettings?> Seen = new();
        public ConsentStatus ConsentStatus => ConsentStatus.Unknown;
        public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus => PrivacyOptionsRequirementStatus.Unknown;
        public void RequestConsentInfoUpdate(ConsentRequestParameters p, Action<ConsentError?> done) { Seen.Add(p.DebugSettings); done(new ConsentError(1, "offline")); }
        public void LoadConsentForm(Action<IConsentForm?, ConsentError?> done) => done(null, new ConsentError(2, "none"));
        public void ShowPrivacyOptionsForm(Action<ConsentError?> done) => done(null);
    }
}
