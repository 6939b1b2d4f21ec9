/*
 * Tests the rating panel that appears when the player leaves a level by the home button. Home
 * builds a fixture with a desktop review service and goes to the home screen; LeaveLevelByHome
 * then opens level 1, leaves it and returns the panel. From there the tests click stars or the
 * backdrop and check the panel's state, the review dialog, the store pages recorded by the service
 * and the interstitial ads. Half a second of running time lets the slide in or out finish before
 * positions are compared.
 */
using System.Numerics;
using Game.Core;
using Game.Screens;
using Game.Screens.KX.Rate;
using Game.Tests.Screens;
using Platform.Prefs;

namespace Game.Tests.Extras;

public class RatePromptTests
{
    /// <summary>
    /// A given store stands for an earlier run: only its show_rate key is copied, and only if it
    /// was set. With null the fixture starts as a new install. The review service is registered
    /// before StartHome so that it is in place when the panel needs it.
    /// </summary>
    static (ScreenFixture F, DesktopReviewService Review) Home(MemoryPreferences? store = null)
    {
        var f = new ScreenFixture(prefs: store == null ? null : p => { foreach (var k in new[] { PrefData.KeyShowRate }) if (store.HasKey(k)) p.SetInt(k, store.GetInt(k)); });
        var review = new DesktopReviewService(f.World);
        f.World.SetService<IReviewService>(review);
        f.StartHome();
        return (f, review);
    }

    /// <summary>
    /// Fits only a departure that should ask. When no panel was made the result is null despite the
    /// declared type, so the tests of a repeated departure read KXRate.instance directly.
    /// </summary>
    static RateManager LeaveLevelByHome(ScreenFixture f)
    {
        f.OpenLevel(1);
        f.Click(f.Play._btnHome);
        f.Host.Step(2);
        return KXRate.instance!.Panel!;
    }

    [Fact]
    public void Leaving_the_first_level_by_home_asks_once_in_the_life_of_the_install()
    {
        var (f, _) = Home();
        Assert.False(PrefData.show_rate);
        var panel = LeaveLevelByHome(f);
        Assert.True(PrefData.show_rate);
        Assert.True(RateManager.isShowing);
        Assert.True(panel.canvas!.ActiveSelf);
        f.Host.RunSeconds(0.5f);
        // Zero is the open position; when hidden the container rests at minus panelHeight.
        Assert.Equal(0f, panel.container!.AnchoredPosition.Y, 3);
        Assert.Equal(1f, panel.CanvasGroupAlpha, 3);

        // A second departure in the same run, and any later run with the same store, do not ask again.
        panel.HidePopup();
        f.Host.RunSeconds(0.5f);
        f.OpenLevel(2);
        f.Click(f.Play._btnHome);
        f.Host.Step(2);
        // The panel from the first departure still exists, so the test checks that it is the same
        // one and stays hidden. In the later run below none is created at all.
        Assert.Same(panel, KXRate.instance!.Panel);
        Assert.False(RateManager.isShowing);

        var store = f.Store;
        var (again, _) = Home(store);
        again.OpenLevel(1);
        again.Click(again.Play._btnHome);
        again.Host.Step(2);
        Assert.Null(KXRate.instance!.Panel);
    }

    [Fact]
    public void A_low_star_opens_the_feedback_once_and_lights_the_stars_up_to_it()
    {
        var (f, review) = Home();
        var panel = LeaveLevelByHome(f);
        f.Host.RunSeconds(0.5f);
        Assert.False(panel.objSubmitGreen!.ActiveSelf);

        // Star indexes start at zero: 3 is the fourth star and lights the stars 0 to 3, leaving
        // the last one dark.
        panel.OnStarClick(3);
        // Kept to show that a second low star changes the lit stars without starting the feedback
        // animation again.
        var feedbackRun = panel.sequence2;
        Assert.Equal(new[] { true, true, true, true, false }, panel.starsOn.Select(s => s.ActiveSelf));
        Assert.True(panel.objSubmitGreen.ActiveSelf);
        Assert.False(panel.objSubmitGray!.ActiveSelf);
        Assert.False(panel.titleObject!.ActiveSelf);
        f.Host.RunSeconds(0.3f);
        Assert.Equal(panel.topPoint!.AnchoredPosition, panel.starRow!.AnchoredPosition);
        Assert.Equal(1f, panel.feedbackObj!.Transform.LocalScale.X, 3);

        panel.OnStarClick(1);
        Assert.Equal(feedbackRun, panel.sequence2);                         // not restarted
        Assert.Equal(new[] { true, true, false, false, false }, panel.starsOn.Select(s => s.ActiveSelf));
        Assert.Null(review.Dialog);
        Assert.True(RateManager.isShowing);
    }

    [Fact]
    public void The_fifth_star_closes_the_panel_and_runs_the_review_flow()
    {
        var (f, review) = Home();
        var panel = LeaveLevelByHome(f);
        f.Host.RunSeconds(0.5f);
        Assert.True(panel.ReviewPrepared);
        // Index 4 is the fifth star. It hides the panel at once, and the review dialog follows
        // within two frames.
        panel.OnStarClick(4);
        Assert.False(RateManager.isShowing);
        f.Host.Step(2);
        Assert.NotNull(review.Dialog);
        Assert.True(panel.ReviewLaunched);
        f.Host.RunSeconds(0.5f);
        Assert.False(panel.canvas!.ActiveSelf);
        Assert.Equal(AdsWhere.game_rate, f.Ads.Interstitials[^1].Where);
        Assert.Equal(0, f.Ads.Interstitials[^1].Level);

        review.Dialog!.rateButton!.Click();
        f.Host.Step(3);
        Assert.True(review.Dialog.IsDestroyed);
        Assert.Empty(review.OpenedPages);
    }

    [Theory]
    [InlineData(true, false)]      // no prepared review: the forced preparation fails
    [InlineData(false, true)]      // the launch reports an error
    public void Without_a_working_review_flow_the_store_page_is_shown(bool failRequest, bool failLaunch)
    {
        var (f, review) = Home();
        // Failures are set before the panel opens, because the first preparation starts with it. A
        // failed request leaves nothing prepared, so the fifth star forces another try; a failed
        // launch happens after a good preparation. Both must end on the store page.
        if (failRequest) review.FailRequest = ReviewErrorCode.ErrorRequestFlow;
        if (failLaunch) review.FailLaunch = ReviewErrorCode.ErrorLaunchFlow;
        var panel = LeaveLevelByHome(f);
        f.Host.RunSeconds(0.5f);
        Assert.Empty(review.OpenedPages);              // the first, unforced preparation does not open it
        panel.OnStarClick(4);
        f.Host.RunSeconds(0.5f);
        Assert.Equal(StorePage.AddressOf(StorePage.PackageId), Assert.Single(review.OpenedPages));
        Assert.Contains(StorePage.PackageId, review.OpenedPages[0]);
        Assert.True(f.Log.Contains("Store page (not opened on the desktop)"));
        Assert.Null(review.Dialog);
    }

    [Fact]
    public void The_backdrop_closes_only_after_the_opening_slide()
    {
        var (f, _) = Home();
        var panel = LeaveLevelByHome(f);
        // Counted before the early click, so the final count of one more also shows that the
        // ignored click brought no ad.
        int before = f.Ads.Interstitials.Count;
        panel.btnBackdrop!.Click();                       // still sliding in
        Assert.True(RateManager.isShowing);
        f.Host.RunSeconds(0.5f);
        f.Click(panel.btnBackdrop);
        Assert.False(RateManager.isShowing);
        f.Host.RunSeconds(0.5f);
        Assert.False(panel.canvas!.ActiveSelf);
        Assert.Equal(-panel.panelHeight, panel.container!.AnchoredPosition.Y, 3);
        Assert.Equal(before + 1, f.Ads.Interstitials.Count);
        Assert.Equal((AdsWhere.game_rate, true), (f.Ads.Interstitials[^1].Where, f.Ads.Interstitials[^1].Capping));
        Assert.False(panel.IsDestroyed);                  // the panel stays, hidden
    }
}
