/*
 * Runs a whole start-up with simulated ads and checks that the MREC controller, asleep at first on
 * a switched-off object, registers itself in the hooks and can then show and hide a rectangle.
 */
using Game.Ads;
using Game.Ads.Mrec;
using Game.Ads.Mrec.Standin;
using Game.Ads.Standin;
using Game.Core;
using Game.Tests.Ads;
using Game.Tests.Core;

namespace Game.Tests.Mrec;

/// <summary>The MREC inside a whole start-up run with the desktop stand-ins.</summary>
[Collection("Ads")]
public class MrecStartupTests
{
    [Fact]
    public void Start_up_wakes_the_controller_on_its_object_and_the_rectangle_fills_from_the_house_network()
    {
        var f = AdsStartup.BootSplash("latency=0.5,inter=2", MrecAdController.ResetStatics);
        var init = f.World.FindObjectOfType<InitGame>()!;
        Assert.Null(AdFormatHooks.Mrec);                      // its object is still switched off

        Assert.True(f.Host.RunUntil(() => InitGame.loadComplete, 11f));
        var mrec = Assert.IsType<MrecAdController>(AdFormatHooks.Mrec);
        Assert.Same(init.mrecController, mrec.GameObject);
        Assert.Same(mrec, AdsHub.Mrec);
        Assert.NotNull(init.bannerManager!.GetComponent<BannerManager>());

        mrec.ShowMRec();
        var network = (SimulatedMrecNetwork)f.World.GetService<IMrecAdNetwork>()!;
        // The simulated network may answer after its latency, so the world runs for up to two
        // seconds before the rectangle has to be visible.
        Assert.True(f.Host.RunUntil(() => network.Visible != null, 2f));
        mrec.HideMRec();
        Assert.Null(network.Visible);
        Assert.False(mrec.IsDestroyed);                        // it outlived the change of scene
        // This state is static and outlives the world, so it is cleared for whichever test runs
        // next.
        AdsAdapter.ResetStatics();
        MrecAdController.ResetStatics();
    }
}
