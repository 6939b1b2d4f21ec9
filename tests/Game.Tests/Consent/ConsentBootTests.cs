/*
 * Boots the consent step on a headless world and follows it into the ads layer.
 * ConsentBoot.Install sets up the desktop services, and the ads wait until the consent form has
 * been answered. The tests answer or reset the form, pause and resume the application, and check
 * which ad managers exist and whether the game clock runs.
 */
using Game.Ads;
using Game.Ads.AppOpen;
using Game.Ads.AppOpen.Standin;
using Game.Ads.Consent;
using Game.Ads.Standin;
using Game.Ads.VyrMediation;
using Game.Core;
using Platform.Core;
using Platform.Prefs;

namespace Game.Tests.Consent;

/// <summary>The splash scene's consent step with the desktop stand-ins, end to end on a headless world.</summary>
[Collection("Ads")]
public class ConsentBootTests
{
    readonly HeadlessHost _host = new();
    readonly MemoryPreferences _prefs = new();

    public ConsentBootTests()
    {
        // The ads and consent classes keep static state, so it is cleared before each test. The
        // shared "Ads" collection keeps xUnit from running this class in parallel with others in
        // that collection.
        AdsAdapter.IsDebugBuild = true;
        AdsAdapter.ResetStatics();
        VyrLogger.ResetStatics();
        AdFormatHooks.Reset();
        ConsentBoot.ResetStatics();
        PrefData.Store = _prefs;
        _host.World.Log = new MemoryLog();
    }

    /// <summary>
    /// Installs consent together with the ads layer. The latency of 0.1 s lets the ads load well
    /// within the one second that a test runs after the answer.
    /// </summary>
    CMPManager Boot(ConsentGeography geography, bool reset = false) => ConsentBoot.Install(_host.World, new ConsentBootOptions
    {
        Geography = geography,
        Reset = reset,
        Ads = new AdsBootOptions { Simulation = new AdsSimulationSettings { LatencySeconds = 0.1f } },
    });

    [Fact]
    public void After_consent_the_ads_start_and_a_return_to_the_foreground_shows_the_app_open_ad_which_freezes_the_game()
    {
        Boot(ConsentGeography.Applies);
        _host.Step(5);
        var platform = (DesktopConsentPlatform)_host.World.GetService<IConsentPlatform>()!;
        Assert.NotNull(platform.OpenForm);
        // The adapter object exists already, but its inner adapter stays null until the form is
        // answered: no ads start before that.
        Assert.Null(AdsAdapter.Instance!.adapter);

        platform.OpenForm!.ConsentButton.Click();
        _host.RunSeconds(1);
        Assert.NotNull(AdsAdapter.Instance.adapter);
        Assert.True(_host.World.GetService<AdsStandIns>()!.Mediation.Consent);
        var network = (SimulatedAppOpenNetwork)_host.World.GetService<IAppOpenAdNetwork>()!;
        Assert.True(AppOpenAdManager.Instance!.IsAdAvailable);

        var life = AppLifecycle.Of(_host.World);
        // The frame between pausing and resuming lets the world see the pause, so the resume
        // counts as a return to the foreground.
        life.SetPaused(true);
        _host.Step();
        life.SetPaused(false);
        _host.Step(2);
        Assert.NotNull(network.Showing);
        Assert.Equal(0f, _host.World.Clock.TimeScale);
        Assert.Equal(ads_status.showing, AdsAdapter.appopen_status);

        network.Showing!.Close();
        _host.Step(2);
        Assert.Equal(1f, _host.World.Clock.TimeScale);
        Assert.Equal(ads_status.hide, AdsAdapter.appopen_status);
        // One load for the ad that was shown and one for its replacement after the close.
        Assert.Equal(2, network.Loads);
    }

    [Fact]
    public void Reset_forgets_the_answer_so_the_form_shows_again()
    {
        // A full answer is stored first, so an open form and a missing consent string can only
        // come from the reset.
        ConsentStrings.Write(_prefs, ConsentChoice.All, DateTime.UtcNow, "EN");
        Boot(ConsentGeography.Applies, reset: true);
        _host.Step(3);
        Assert.NotNull(((DesktopConsentPlatform)_host.World.GetService<IConsentPlatform>()!).OpenForm);
        Assert.False(_prefs.HasKey(ConsentStrings.TcString));
    }

    [Fact]
    public void Without_an_ad_layer_there_are_no_ad_breaks_or_app_open_ads()
    {
        // With no Ads options the ad managers are not created, and the clock must keep running at
        // normal speed.
        ConsentBoot.Install(_host.World, new ConsentBootOptions { Geography = ConsentGeography.NotApplies });
        _host.Step(3);
        Assert.Null(AppOpenAdManager.Instance);
        Assert.Null(Game.Ads.AdBreak.AdBreakManager.instance);
        Assert.Equal(1f, _host.World.Clock.TimeScale);
    }
}
