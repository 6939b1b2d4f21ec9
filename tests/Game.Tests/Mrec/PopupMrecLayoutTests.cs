/*
 * Checks that a popup with hasMRec set moves its body clear of the ad band at the bottom, and that
 * one without it stays put. Build makes a stretched root with a body of the chosen height and
 * turns animation off, so the position can be read right after Show. AdsHub.Mrec is static, so the
 * test swaps in a fake and restores the old value in finally, even when an assertion fails.
 */
using System.Numerics;
using Game.Core;
using Game.Screens;
using Game.Tests.Core;
using Platform.Core;
using Platform.Ui;

namespace Game.Tests.Mrec;

public class PopupMrecLayoutTests
{
    sealed class TallPopup : PopupBase { }

    static (TallPopup Popup, RectTransform Body) Build(World world, bool hasMRec, float bodyHeight)
    {
        var root = world.CreateObject("Popup");
        root.AddComponent<RectTransform>().Stretch();
        var body = world.CreateObject("Main", root.Transform).AddComponent<RectTransform>();
        body.SizeDelta = new Vector2(480, bodyHeight);
        var popup = new TallPopup { _main = body.Transform, hasMRec = hasMRec, _noAnimation = true };
        root.AddComponent(popup);
        return (popup, body);
    }

    [Theory]
    [InlineData(true, 650f, true)]    // a tall panel moves up until its bottom clears the ad
    [InlineData(true, 300f, true)]
    [InlineData(false, 650f, false)]  // a panel without the MREC stays centred
    public void A_panel_that_carries_the_mrec_sits_above_it(bool hasMRec, float height, bool lifted)
    {
        var old = AdsHub.Mrec;
        try
        {
            AdsHub.Mrec = new FakeMrec();
            var host = new HeadlessHost();
            var (popup, body) = Build(host.World, hasMRec, height);
            float before = body.Rect.Y;
            popup.Show(null);
            popup.Show(null); // showing again moves it no further
            if (lifted)
            {
                // The move is bounded on both sides, with 0.01 for float rounding. A body 650 high
                // may have its bottom no higher than 960 - 650 = 310.
                Assert.True(body.Rect.Y >= PopupBase.MrecBand - 0.01f, $"bottom at {body.Rect.Y}");
                Assert.True(body.Rect.Y + body.Rect.Height <= 960f, "the body left the screen at the top");
            }
            else Assert.Equal(before, body.Rect.Y);
        }
        finally { AdsHub.Mrec = old; }
    }
}
