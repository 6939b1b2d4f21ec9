using Game.Ads;
using Game.Ads.Standin;
using Game.Core;
using Game.Tests.Core;

namespace Game.Tests.Ads;

/// <summary>The ad layer inside a whole start-up run of the game, with the desktop stand-ins.</summary>
[Collection("Ads")]
public class AdsStartupTests
{
    [Fact]
    public void Start_up_starts_the_ads_and_ends_with_the_loading_interstitial_on_screen()
    {
        var f = AdsStartup.BootSplash("latency=0.5,inter=2");

        var ads = AdsAdapter.Instance!;
        Assert.Same(ads, AdsHub.Ads);
        Assert.False(ads.inter_on_off);                       // switches arrive at the end of start-up
        Assert.True(f.Host.RunUntil(() => ads.adapter != null && ads.AMInitialized, 1f));

        Assert.True(f.Host.RunUntil(() => InitGame.loadComplete, 11f));
        Assert.True(ads.inter_on_off && ads.banner_on_off);
        var net = f.World.GetService<AdsStandIns>()!.Mediation;
        Assert.Equal("game_loading", net.CurrentShow?.Placement);
        Assert.Equal(0f, f.World.Clock.TimeScale);           // the game waits behind the ad

        Assert.True(f.Host.RunUntil(() => net.CurrentShow?.CanClose == true, 3f));
        Assert.True(net.Close());
        f.Host.Step(2);
        Assert.Equal(1f, f.World.Clock.TimeScale);
        Assert.False(ads.IsDestroyed);                        // it outlived the change of scene
        Assert.Equal((int)SceneEnum.Home, f.World.Scenes.ActiveScene!.BuildIndex);
        AdsAdapter.ResetStatics();
    }
}
