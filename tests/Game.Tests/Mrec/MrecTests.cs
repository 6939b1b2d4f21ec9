/*
 * Tests the MREC controller against a fake banner SDK and a simulated rectangle network. The
 * constructor clears the static state and puts the fakes into the world; each test then creates
 * the ads, and the controller where it needs one. Showing the MREC hides the banner, and hiding it
 * or a failed load brings the banner back. Paid values surface on a later frame as attribution
 * events, which Revenue picks out by ad format. A native slot is checked for the same kind of
 * delayed report.
 */
using Game.Ads;
using Game.Ads.Mrec;
using Game.Ads.Mrec.Standin;
using Game.Ads.Services;
using Game.Ads.Standin;
using Game.Core;
using Game.Screens;
using Game.Screens.KX.Rate;
using Game.Tests.Ads;
using Platform.Core;

namespace Game.Tests.Mrec;

public class MrecTests : AdsWorldTest
{
    readonly FakeMediationSdk _sdk;
    readonly FakeAdNetwork _adNetwork = new();
    SimulatedMrecNetwork _network = new();

    sealed class MrecPopup : PopupBase { }

    public MrecTests()
    {
        // Static state left by an earlier test would otherwise leak into the world that this one
        // builds.
        MrecAdController.ResetStatics();
        _sdk = new FakeMediationSdk(World);
        World.SetService<IMediationSdk>(_sdk);
        World.SetService<IAdNetworkSdk>(_adNetwork);
        World.SetService<IMrecAdNetwork>(_network);
        AdsAdapter.AnalyticsClientStarted = () => true;
        PrefData.banner_ad_on_off = true;
    }

    /// <summary>
    /// With active false the object is switched off before the component is added, so the
    /// controller does not wake until a test switches the object on.
    /// </summary>
    MrecAdController CreateController(bool active = true)
    {
        var go = World.CreateObject("MrecController");
        go.SetActive(active);
        return go.AddComponent<MrecAdController>();
    }

    MrecPopup Popup() => (MrecPopup)World.CreateObject("popup").AddComponent(new MrecPopup { hasMRec = true });

    /// <summary>
    /// Matches ad_revenue events whose extra dictionary carries the given ad_format. An event
    /// without such a dictionary is passed over rather than failing the test.
    /// </summary>
    IEnumerable<RecordedEvent> Revenue(string format)
        => Attribution.Events.Where(e => e.Kind == "ad_revenue" && e["extra"] is Dictionary<string, string> x && x.GetValueOrDefault("ad_format") == format);

    [Fact]
    public void The_ads_finish_starting_once_the_controller_is_switched_on()
    {
        var ads = CreateAds();
        AdFormatHooks.AppOpen = new FakeFormat("app open", new List<string>());
        // The network finishes before the controller exists, so the controller has to catch up
        // with ads that are already running when it wakes.
        _adNetwork.Finish();
        var mrec = CreateController(active: false);
        Host.Step(3);
        Assert.Null(AdFormatHooks.Mrec);                 // not awake until start-up switches its object on

        mrec.GameObject.SetActive(true);
        Assert.Same(mrec, AdFormatHooks.Mrec);
        Assert.Same(mrec, AdsHub.Mrec);
        PrefData.mrec_banner_ad_on_off = false;          // the switch as it stands when the ads have started
        Host.Step(2);
        Assert.False(mrec.GameObject.ActiveSelf);        // Init ran and switched the controller off
        Assert.NotNull(ads.adapter);
    }

    [Fact]
    public void A_popup_shows_the_house_rectangle_in_place_of_the_banner_and_reports_its_revenue()
    {
        CreateAds();
        var mrec = CreateController();
        // The overlay draws what the same network shows and follows it as frames run, which is why
        // it is checked after Host.Step and not straight after Show or Hide.
        var overlay = MrecOverlay.Create(World, _network);
        var popup = Popup();
        Host.Step();

        popup.Show(null);
        Assert.True(mrec.showingMRec);
        Assert.Equal(1, _sdk.Count("hide banner"));
        var view = Assert.Single(_network.Views);
        Assert.Equal((300, 250, BannerPosition.Bottom, MrecAdController.DefaultAdUnitId), (view.Width, view.Height, view.Position, view.AdUnitId));
        // Asking the adapter directly proves that the banner is refused even on request; its
        // display count rises to 1 after the popup has hidden.
        AdsAdapter.Instance!.ShowBanner();
        Assert.Equal(0, _sdk.Count("display banner"));   // the banner stays away while the MREC is up
        Assert.Empty(Revenue("mrec"));                     // the paid value is reported on the next frame

        Host.Step();
        Assert.True(overlay.Shown);
        Assert.Equal(new System.Numerics.Vector2(300, 250), overlay.Rect.SizeDelta);
        Assert.False(string.IsNullOrEmpty(overlay.Headline));
        var revenue = Assert.Single(Revenue("mrec"));
        Assert.Equal("Testnet", revenue.Name);
        var impression = Assert.Single(Analytics.Events, e => e.Name == "ad_impression");
        Assert.Equal("mrec", impression["ad_format"]);

        popup.Hide();
        Host.Step();
        Assert.False(mrec.showingMRec);
        Assert.False(overlay.Shown);
        Assert.Equal(1, _sdk.Count("display banner"));   // the banner came back

        popup.Show(null);                                 // each show loads a fresh ad into the same view
        Host.Step();
        Assert.Equal((1, 2, 2), (_network.Views.Count, mrec.Loads, view.Impressions));
        Assert.Equal(2, Revenue("mrec").Count());
    }

    [Fact]
    public void A_failed_load_brings_the_banner_back_on_the_next_frame_without_retrying()
    {
        // Zero latency and failure of all requests make the load fail within the three frames
        // stepped below. The network is replaced before the ads and the controller are created, so
        // that they find the failing one.
        var sim = new SimulatedMediationNetwork(World, new AdsSimulationSettings { Fail = SimulatedFailures.All, LatencySeconds = 0f });
        World.AddSystem(sim);
        _network = new SimulatedMrecNetwork(sim);
        World.SetService<IMrecAdNetwork>(_network);
        CreateAds();
        var mrec = CreateController();
        mrec.ShowMRec();
        Assert.Equal(1, _sdk.Count("hide banner"));
        Host.Step(3);
        Assert.False(mrec.showingMRec);
        Assert.True(mrec._showBanner);
        Assert.Equal(1, _sdk.Count("display banner"));
        Assert.Equal(1, mrec.Loads);
        Assert.Empty(Revenue("mrec"));
    }

    [Fact]
    public void No_mrec_while_the_rating_prompt_is_up_or_with_the_switch_off()
    {
        CreateAds();
        var mrec = CreateController();
        var rate = World.CreateObject("rate").AddComponent<RateManager>();
        rate.ShowPopup();
        mrec.ShowMRec();
        Assert.False(mrec.showingMRec);
        // The prompt has to be gone before the second half, or it could block the MREC by itself
        // and the switch would prove nothing. FlushDestroys carries the removal out now instead of
        // leaving it for later.
        World.Destroy(rate.GameObject);
        World.FlushDestroys();

        // With this switch off, ShowMRec deactivates the controller's own object and leaves both
        // the banner and the network untouched.
        mrec.mrec_banner_on_off = false;
        mrec.ShowMRec();
        Assert.False(mrec.GameObject.ActiveSelf);
        Assert.Equal(0, _sdk.Count("hide banner"));       // the banner was never hidden for it
        Assert.Empty(_network.Views);
    }

    [Fact]
    public void A_filled_native_slot_reports_its_paid_value_once_drawn()
    {
        CreateAds();
        World.SetService<INativeAdSource>(new HouseNativeAdSource());
        var slot = World.CreateObject("slot").AddComponent<NativeAdSlot>();
        slot.LatencySeconds = 0.5f;
        slot.RequestAd();
        Host.Step();
        Assert.Empty(Revenue("native"));                  // held until the slot is filled
        Assert.True(Host.RunUntil(() => slot._hadSet, 2f));
        Host.Step();
        var revenue = Assert.Single(Revenue("native"));
        // The source gives its value in micros while the event holds whole units, hence the
        // factor: 2500 micros, for example, would be reported as 0.0025.
        Assert.Equal(HouseNativeAdSource.PaidMicros * 0.000001, (double)revenue["revenue"]!, 6);
        // The held value is dropped once it is reported, so later frames have nothing to report
        // twice.
        Assert.Null(slot._adValue);
        slot.RequestAd();                                  // a filled slot never asks again
        Host.Step(2);
        Assert.Equal(1, slot.Requests);
        Assert.Single(Revenue("native"));
    }
}
