/*
 * Plays simulated ads through the drawn overlay in a headless world, with taps sent as scripted
 * pointer input instead of direct calls on the overlay. The constructor wires input, simulated
 * network, overlay and adapter, then calls Init and SetData, so a test only has to wait for its ad
 * to load. Tests then request an ad, step frames and compare the overlay's texts and visibility
 * with the network's CurrentShow. The waits follow from the settings string, which gives an
 * interstitial 3 seconds and a rewarded ad 6.
 */
using System.Numerics;
using Game.Ads;
using Game.Ads.Services;
using Game.Ads.Standin;
using Game.Ads.VyrMediation;
using Game.Core;
using Platform.Core;
using Platform.Input;
using Platform.Rendering;
using Platform.Ui;

namespace Game.Tests.Ads;

/// <summary>The simulated ads as the player meets them: drawn overlays tapped through the real pointer path.</summary>
public class AdOverlayTests : AdsWorldTest
{
    /// <summary>
    /// Screen points that must stay in step with the overlay's layout: the first hits the close
    /// button, the second lies outside the banner strip and the third inside it.
    /// </summary>
    static readonly Vector2 CloseButton = new(492, 46), Middle = new(270, 300), BannerPoint = new(250, 930);

    readonly ScriptedInput _input;
    readonly SimulatedMediationNetwork _net;
    readonly AdOverlay _overlay;
    readonly AdsAdapter _ads;

    public AdOverlayTests()
    {
        World.SetService<IRenderer>(new NullRenderer());
        World.SetService(new Screen());
        _input = new ScriptedInput(World);
        World.SetService<IInputSource>(_input);
        if (World.GetSystem<InputState>() == null) World.AddSystem(new InputState());
        Assert.True(AdsSimulationSettings.TryParse("latency=0.2,inter=3,reward=6", out var settings, out _));
        _net = new SimulatedMediationNetwork(World, settings);
        World.AddSystem(_net);
        World.SetService<IMediationSdk>(_net);
        _overlay = AdOverlay.Create(World, _net, new SpriteLibrary(World.Log));
        _ads = World.CreateObject("ads").AddComponent<AdsAdapter>();
        _ads.Init();
        _ads.SetData();
    }

    /// <summary>
    /// Press and release fall in separate frames so the UI sees a down and then an up. A tap
    /// therefore also moves the clock on by two frames.
    /// </summary>
    void Tap(Vector2 screen)
    {
        _input.Press(screen); Host.Step();
        _input.Release(); Host.Step();
    }

    bool OverUi(Vector2 p) => UiSystem.Of(World).IsOverUi(p);

    [Fact]
    public void An_interstitial_covers_the_game_counts_down_and_closes_from_its_button()
    {
        Assert.True(Host.RunUntil(() => AdsAdapter.inter_status == ads_status.loaded, 3f));
        _ads.ShowInterstitial(4, AdsWhere.game_level_start, true);
        Host.Step();
        Assert.True(_overlay.FullScreenShown);
        Assert.Equal("Owl Riddles", _overlay.Headline);
        Assert.Equal("3", _overlay.CountdownText);
        Assert.False(_overlay.CloseButtonShown);
        Assert.True(OverUi(Middle));                          // the game below takes no touches

        Tap(CloseButton);                                     // not there yet
        Assert.NotNull(_net.CurrentShow);
        // A little over 1.2 of the 3 seconds have gone, so about 1.8 remain and the text reads 2.
        Host.RunSeconds(1.2f);
        Assert.Equal("2", _overlay.CountdownText);

        // The total is now past 3.2 seconds, beyond the 3-second countdown, so the button must be
        // there.
        Host.RunSeconds(2f);
        Assert.True(_overlay.CloseButtonShown);
        Tap(CloseButton);
        Assert.Null(_net.CurrentShow);
        Host.Step();
        Assert.False(_overlay.FullScreenShown);
        Assert.Contains("ad Interstitial game_level_start 4", Publisher.Messages);
    }

    [Fact]
    public void A_rewarded_ad_closed_early_gives_nothing_and_watched_to_the_end_gives_the_reward()
    {
        Assert.True(Host.RunUntil(() => AdsAdapter.reward_status == ads_status.loaded, 3f));
        int rewards = 0;
        _ads.ShowRewardedVideo(() => rewards++, null, 0, AdsWhere.game_hint);
        Host.Step();
        // Unlike the interstitial, a rewarded ad can be closed from its first frame; leaving
        // before the 6 seconds are up is what forfeits the reward.
        Assert.True(_overlay.CloseButtonShown);
        Assert.Equal("Reward in 6 s", _overlay.WatchText);
        Host.RunSeconds(2f);
        Tap(CloseButton);
        Host.Step();
        Assert.Equal(0, rewards);
        Assert.False(_overlay.FullScreenShown);

        // The first show used up its ad, so the second request has to wait for another load.
        Assert.True(Host.RunUntil(() => AdsAdapter.reward_status == ads_status.loaded, 3f));
        _ads.ShowRewardedVideo(() => rewards++, null, 0, AdsWhere.game_hint);
        Host.RunSeconds(6.1f);
        Assert.Equal("Reward earned!", _overlay.WatchText);
        Tap(CloseButton);
        Host.Step();
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void The_banner_strip_shows_at_the_bottom_takes_taps_there_only_and_hides_on_request()
    {
        Assert.True(Host.RunUntil(() => _net.BannerVisible, 3f));
        Host.Step();
        Assert.True(_overlay.BannerShown);
        Assert.True(OverUi(BannerPoint));
        Assert.False(OverUi(Middle));
        Tap(BannerPoint);
        Assert.Contains("event BannerClicked", _net.Trace);

        _ads.HideBanner();
        // The overlay is checked after further frames, not straight after the request.
        Host.Step(2);
        Assert.False(_overlay.BannerShown);
        Assert.False(OverUi(BannerPoint));
    }
}
