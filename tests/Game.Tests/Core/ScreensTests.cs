/*
 * Exercises the popup layer on a started home scene: the registry, the shared MREC ad, the close
 * button, timed notices, the loading curtain, the hint panel and the hook that swaps in a real
 * panel. Tests show and hide panels directly and move time on with Host.RunSeconds, choosing
 * moments just before and just after a panel should change. Panels are reached through f.UI, the
 * notice also through its static instance. PanelFactory is static as well, so the test that sets
 * it clears it in a finally block.
 */
using Game.Core;
using Game.Screens;
using Platform.Core;

namespace Game.Tests.Core;

public sealed class ScreensTests
{
    [Fact]
    public void Registry_fills_its_lists_and_inits_the_notice()
    {
        var f = new GameFixture().StartHome();
        var ui = f.UI;
        // Both counts are pinned, so registering another popup or removing one means updating
        // them.
        Assert.Equal(7, ui._popups.Count);
        Assert.Equal(4, ui._popupAll.Count);
        Assert.Same(ui._popupNotife, PopupNotife.instance);
        Assert.False(ui._popupNotife!.GameObject.ActiveSelf);
        Assert.False(ui.CheckPopupShow());
        ui._popupSetting!.Show(null);
        Assert.True(ui.CheckPopupShow());
    }

    [Fact]
    public void Closing_one_mrec_popup_keeps_the_mrec_while_another_is_open()
    {
        var f = new GameFixture().StartHome();
        var ui = f.UI;
        ui._popupDaily!.Show(null);
        ui._popupChestRoom!.Show(null);
        Assert.True(f.Mrec.Showing);
        ui._popupDaily.Hide();
        Assert.True(f.Mrec.Showing);
        // Both popups use the same MREC. Zero hides also rules out an ad that was hidden and at
        // once shown again.
        Assert.Equal(0, f.Mrec.Hides);
        ui._popupChestRoom.Hide();
        Assert.False(f.Mrec.Showing);
    }

    sealed class Closing : PopupBase
    {
        public int Hides;
        public override void Hide() { Hides++; base.Hide(); }
    }

    [Fact]
    public void The_close_button_runs_the_subclass_hide()
    {
        var f = new GameFixture().StartHome();
        var panel = f.World.CreateObject("P");
        var close = f.World.CreateObject("Close", panel.Transform).AddComponent<Platform.Ui.Button>();
        // The button is assigned before the popup is attached, so it is there when the popup wires
        // its close button.
        var p = new Closing { _btnClose = close };
        panel.AddComponent(p);
        p.Show(null);
        close.Click();
        // The click has to reach the virtual Hide; a handler that ran just the base behaviour
        // would leave this counter at 0.
        Assert.Equal(1, p.Hides);
        Assert.False(p._isShow);
        Assert.False(p.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_second_centre_notice_stays_a_full_three_seconds()
    {
        var f = new GameFixture().StartHome();
        var n = PopupNotife.instance!;
        n.ShowCenter("first");
        f.Host.RunSeconds(2f);
        n.ShowCenter("second");
        // This is 4.9 s after the first notice, past its own end at 3 s but before the second
        // one's at 2 + 3 = 5 s. A timer left over from the first would already have closed the
        // panel.
        f.Host.RunSeconds(2.9f);
        Assert.True(n.CenterVisible);
        Assert.Equal("second", n._txtDescCenter);
        f.Host.RunSeconds(0.2f);
        Assert.False(n._isShow);
    }

    [Fact]
    public void A_bottom_notice_without_text_leaves_the_current_one_alone()
    {
        var f = new GameFixture().StartHome();
        var n = PopupNotife.instance!;
        n.ShowBottom("desc");
        f.Host.RunSeconds(2f);
        n.ShowBottom(null);
        Assert.Equal("desc", n._txtDescBottom);
        // Now at 3.1 s. Had the empty call restarted the timer at 2 s, the notice would stay up
        // until 5 s.
        f.Host.RunSeconds(1.1f);
        Assert.False(n._isShow); // the original 3 s were not restarted
    }

    [Fact]
    public void Curtain_opens_by_itself_and_deactivates_a_second_later_in_real_time()
    {
        var f = new GameFixture().StartHome();
        var c = f.UI._popupLoading!;
        var home = (PlaceholderHomeScreen)f.UI._popupHome!;
        f.World.Clock.TimeScale = 0f; // the curtain ignores the time scale
        c.Show(null);
        Assert.True(c._isShow && f.Mrec.Showing && !home.NativeAdsEnabled);
        f.Host.RunSeconds(0.9f);
        Assert.True(c._Lock!.ActiveSelf);
        // At 2.35 s the curtain has opened: the lock and the MREC are gone and the home screen's
        // native ads are back, yet its object is still active. It goes inactive by the check at
        // 3.4 s.
        f.Host.RunSeconds(1.45f);
        Assert.False(c._isShow);
        Assert.False(c._Lock.ActiveSelf);
        Assert.False(f.Mrec.Showing);
        Assert.True(home.NativeAdsEnabled);
        Assert.True(c.GameObject.ActiveSelf);
        f.Host.RunSeconds(1.05f);
        Assert.False(c.GameObject.ActiveSelf);
    }

    [Fact]
    public void Hint_presenter_ignores_blank_texts()
    {
        var f = new GameFixture().StartHome();
        f.OpenLevel(2);
        var hint = (PlaceholderHintScreen)f.UI._popupHint!;
        var presenter = f.Test._hintBase!;
        presenter.ShowHint("   ");
        presenter.ShowHint((string?)null);
        Assert.Equal(0, hint.ShowCount);
        // The level must not be paused for a blank hint, since no panel appears that the player
        // could close to resume.
        Assert.Equal(EnumLevelState.InProgress, GameManager._levelState);
        f.Test.ShowHint();
        Assert.Equal("TestLevel_Hint_1", hint.Text);
        Assert.Equal(EnumLevelState.Pause, GameManager._levelState);
    }
}

public sealed class PanelFactoryTests
{
    sealed class RealHome : PopupBase, IHomeScreen
    {
        public IReadOnlyList<int> intList { get; } = new[] { 2, 1, 3 };
        public int Inits;
        public void Init(SO_DataListLevel catalogue) => Inits++;
        public void CompleteLevel(int indexGame, bool setValues) { }
        public void UnlockLevel(int indexGame) { }
        public void EnableNativeAdsCollider(bool enable) { }
    }

    [Fact]
    public void A_real_panel_replaces_the_stand_in_in_its_slot()
    {
        try
        {
            // Set before StartHome because the panels are created while the scene is built.
            // Returning null for the other names leaves their placeholders in place.
            GameScenes.PanelFactory = (w, name, placeholder) =>
            {
                if (name != "PopupHome") return null;
                var go = w.CreateObject(name, placeholder.Parent);
                go.SetActive(false);
                return (PopupBase)go.AddComponent(new RealHome());
            };
            var f = new GameFixture().StartHome();
            var home = Assert.IsType<RealHome>(f.UI._popupHome);
            Assert.Equal(1, home.Inits);
            Assert.True(home._isShow && !home.IsDestroyed);
            // The answer comes from the real panel's list 2, 1, 3; an unchanged order would give
            // 1.
            Assert.Equal(2, f.World.FindObjectOfType<LevelManager>()!.CatalogueEntryFor(1));
        }
        finally { GameScenes.PanelFactory = null; }
    }
}
