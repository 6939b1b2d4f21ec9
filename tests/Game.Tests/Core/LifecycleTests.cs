/*
 * Tests the path from the home screen into a level and out again: camera size, curtain timing,
 * play order, results, exit and the connectivity popup. Tests call GameManager as the buttons
 * would, step the host, and check the static level state along with screens, stored preferences
 * and recorded analytics. A normal run goes from Selected through Started to InProgress, and then
 * to Completed or back to Selected on exit. Some tests write _currentLevel and _levelState
 * directly to reach a late position without playing up to it, which has to happen after StartHome.
 */
using Game.Core;
using Platform.Core;

namespace Game.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>
    /// Width divided by height decides the size: 540 / 960 = 0.5625 gives 6.4, 768 / 1024 = 0.75
    /// gives 7.5, 1080 / 2400 = 0.45 gives 7.8 and 360 / 1000 = 0.36 gives 9. The second row shows
    /// that resolution alone changes nothing.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 6.4f)]   // exactly 9:16
    [InlineData(1080, 1920, 6.4f)]
    [InlineData(768, 1024, 7.5f)]  // wider
    [InlineData(1080, 2400, 7.8f)] // narrower
    [InlineData(360, 1000, 9f)]    // below 0.37
    public void Camera_size_follows_the_screen_shape(int w, int h, float size)
    {
        var f = new GameFixture(w, h).StartHome();
        Assert.Equal(size, f.GM._originSizeCam);
        Assert.Equal(size, f.Camera.OrthographicSize);
    }

    [Fact]
    public void Home_scene_start_builds_the_home_list_and_selects()
    {
        var f = new GameFixture().StartHome();
        var home = (PlaceholderHomeScreen)f.UI._popupHome!;
        Assert.True(home._isShow);
        Assert.Equal(EnumLevelState.Selected, GameManager._levelState);
        Assert.Equal(1, home.intList[0]);
        // The locks mirror the test catalogue, in which only the first entry is unlocked.
        Assert.False(PrefData.GetLockGameID(1));
        Assert.True(PrefData.GetLockGameID(2));
    }

    [Fact]
    public void Repeated_taps_while_opening_are_ignored()
    {
        var f = new GameFixture().StartHome();
        var curtain = f.UI._popupLoading!;
        // The first call moves the state to Started. The three calls after it come before any step
        // and must leave the chosen level at 2.
        f.GM.PlayLevel(2);
        f.GM.PlayLevel(3);
        f.GM.PlayLevelCurrent();
        f.GM.PlayLevelNext();
        Assert.Equal(2, GameManager._currentLevel);
        Assert.Equal(EnumLevelState.Started, GameManager._levelState);
        Assert.True(f.Host.RunUntil(() => GameManager._levelState == EnumLevelState.InProgress, 10f));
        Assert.Equal(2, GameManager._currentLevel);
        // Counts the level objects in the world, because a tap that slipped through could build a
        // second level even when the number stays right.
        Assert.Single(f.World.FindObjectsOfType<TestLevel>(true));
        Assert.False(curtain._isShow);
    }

    [Fact]
    public void Level_becomes_visible_only_after_the_curtain_starts_to_open()
    {
        var f = new GameFixture().StartHome();
        var curtain = f.UI._popupLoading!;
        f.GM.PlayLevel(1);
        Assert.True(curtain._isShow);
        double shownAt = f.World.Clock.Time;
        bool seenHiddenLevel = false;
        // Steps frame by frame, because a longer run could jump over the short time in which the
        // level exists behind the closed curtain.
        while (curtain._isShow)
        {
            f.Host.Step();
            // The curtain is asked again because the step just made may have closed it, and from
            // then on the level may become visible.
            if (f.Live != null && curtain._isShow)
            {
                seenHiddenLevel = true;
                Assert.False(f.Live.GameObject.ActiveSelf);
                Assert.NotEqual(EnumLevelState.InProgress, GameManager._levelState);
            }
            // Ends the loop with a message if the curtain stays closed, where the test would
            // otherwise hang.
            Assert.True(f.World.Clock.Time - shownAt < 5, "curtain never opened");
        }
        Assert.True(seenHiddenLevel, "the level should exist, inactive, while the curtain is closed");
        Assert.InRange(f.World.Clock.Time - shownAt, 2.25, 2.4);
        // One more step is allowed between the end of the curtain and the level becoming active.
        f.Host.Step();
        Assert.True(f.Live!.GameObject.ActiveSelf);
        f.Host.RunSeconds(1.2f);
        Assert.Equal(EnumLevelState.InProgress, GameManager._levelState);
        // Two thirds of the template's scale under the level manager.
        Assert.Equal(LevelManager.LevelScale, f.Live.Transform.LossyScale.X, 5);
        // The MREC was up while the curtain was closed and is down again.
        Assert.True(f.Mrec.Shows >= 1);
        Assert.False(f.Mrec.Showing, $"shows {f.Mrec.Shows} hides {f.Mrec.Hides}");
    }

    [Fact]
    public void Win_and_loss_in_one_frame_give_only_the_first()
    {
        var f = new GameFixture().StartHome();
        f.OpenLevel(1);
        int events = 0;
        // Subscribed after the level has opened, so only events raised by the three results below
        // would be counted.
        GameEvent.onLevelStateChange += _ => events++;
        // No step runs between these calls, as when a win and a loss fall into the same frame. The
        // first decides the state, the popup and the stored completion.
        f.Test.WinLevel();
        f.Test.LoseLevel();
        f.Test.WinLevel();
        Assert.Equal(EnumLevelState.Completed, GameManager._levelState);
        Assert.Equal(1, f.Panel(f.UI._PopupWinGame).ShowCount);
        Assert.Equal(0, f.Panel(f.UI._PopupLoseGame).ShowCount);
        Assert.True(PrefData.GetCompleteGameID(1));
        // A later loss is still reported to analytics; the second win is not.
        Assert.Equal(new[] { LvStatusInGame.win, LvStatusInGame.lose }, f.Analytics.Levels);
        Assert.Equal(0, events); // results change the state without the state event

        // The reverse order in a new game. The new fixture brings its own store, so the completion
        // saved in the first half cannot make the last assertion fail.
        var g = new GameFixture().StartHome();
        g.OpenLevel(1);
        g.Test.LoseLevel();
        g.Test.WinLevel();
        Assert.Equal(1, g.Panel(g.UI._PopupLoseGame).ShowCount);
        Assert.Equal(0, g.Panel(g.UI._PopupWinGame).ShowCount);
        Assert.False(PrefData.GetCompleteGameID(1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Continue_after_level_33_opens_level_1_and_reports_the_unlock_only_when_it_was_locked(bool wasLocked)
    {
        var f = new GameFixture().StartHome();
        // Set after StartHome, since building the home list leaves level 1 unlocked and would undo
        // the locked case.
        PrefData.SetLockGameID(1, wasLocked);
        GameManager._currentLevel = 33;
        GameManager._levelState = EnumLevelState.Completed;
        f.GM.PlayLevelNext();
        Assert.Equal(1, GameManager._currentLevel);
        Assert.False(PrefData.GetLockGameID(1));
        var unlocks = f.Analytics.AfEvents.Where(e => e.Name == "af_achievement_unlocked").ToList();
        if (wasLocked)
        {
            var pairs = Assert.Single(unlocks).Pairs;
            // The pairs are compared in order and with their values as text, so swapping them in
            // the report would fail the test.
            Assert.Equal(new[] { ("content_id", "1"), ("af_level", "1") }, pairs.Select(p => (p.Key, p.Value)));
        }
        else Assert.Empty(unlocks);
        // The home list is told about level 1 in both cases. Only the analytics event depends on
        // the earlier lock.
        Assert.Contains(1, ((PlaceholderHomeScreen)f.UI._popupHome!).Unlocked);
        Assert.True(f.Host.RunUntil(() => GameManager._levelState == EnumLevelState.InProgress, 10f));
    }

    /// <summary>
    /// The last level is the smaller of the catalogue length and 33. With 3 entries, 2 goes to 3
    /// and 3 goes to 1. With 40 entries, 32 goes to 33 and 33 goes to 1.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 1)]    // a catalogue shorter than the list wraps at its own last level
    [InlineData(3, 2, 3)]
    [InlineData(40, 33, 1)]  // the list never goes past 33
    [InlineData(40, 32, 33)]
    public void Continue_wraps_after_the_last_level_of_the_list(int entries, int current, int next)
    {
        var f = new GameFixture(catalogue: GameFixture.TestCatalogue(entries)).StartHome();
        GameManager._currentLevel = current;
        GameManager._levelState = EnumLevelState.Completed;
        f.GM.PlayLevelNext();
        Assert.Equal(next, GameManager._currentLevel);
    }

    [Theory]
    [InlineData(0)]   // would read the play order before its start
    [InlineData(-4)]
    [InlineData(34)]  // beyond the catalogue
    public void Out_of_range_level_numbers_open_level_one_entry(int level)
    {
        var f = new GameFixture().StartHome();
        // Calls the level manager directly, so the test reaches its own handling of the number
        // without the opening sequence.
        var created = f.World.FindObjectOfType<LevelManager>()!.CreateLevel(level);
        Assert.NotNull(created);
        Assert.Equal(1, created!._DataLevel!.index);
    }

    [Fact]
    public void Play_order_entries_beyond_the_catalogue_fall_back_to_level_one_entry()
    {
        var f = new GameFixture();
        // Must come after the constructor, which replaces the store, and before the home scene
        // loads and reads the order.
        PrefData.levels = "2,99,1";
        f.StartHome();
        var lm = f.World.FindObjectOfType<LevelManager>()!;
        // Positions count from 1: position 1 holds 2 and position 3 holds 1. The fallback for
        // position 2 is the entry that level 1 plays, which is 2 in this order, and not catalogue
        // entry 1.
        Assert.Equal(2, lm.CatalogueEntryFor(1));
        Assert.Equal(2, lm.CatalogueEntryFor(2)); // 99 is not in a 3-entry catalogue: level 1's entry
        Assert.Equal(1, lm.CatalogueEntryFor(3));
    }

    [Fact]
    public void A_level_that_cannot_be_built_returns_home_instead_of_sticking_in_started()
    {
        var cat = GameFixture.TestCatalogue(1);
        // Spoils the only entry before the fixture receives the catalogue, so building the level
        // is bound to fail.
        cat.so_dataLevelList[0]._objLevel = "NoSuchTemplate";
        var f = new GameFixture(catalogue: cat).StartHome();
        f.GM.PlayLevel(1);
        // Three seconds outlast the curtain's roughly 2.3 s, so the failure and the return home
        // have both happened by then.
        f.Host.RunSeconds(3);
        Assert.Equal(EnumLevelState.Selected, GameManager._levelState);
        Assert.True(f.Log.Contains("NoSuchTemplate"));
        Assert.True(f.UI._popupHome!._isShow);
    }

    [Fact]
    public void Exit_while_opening_does_not_show_the_level_afterwards()
    {
        var f = new GameFixture().StartHome();
        f.GM.PlayLevel(1);
        // At 0.7 s the curtain is still closed and the opening is under way. The 4 s after the
        // exit pass the moment at which the level would have appeared, so leftover opening work
        // would show up.
        f.Host.RunSeconds(0.7f);
        f.GM.ExitLevel();
        f.Host.RunSeconds(4);
        Assert.Equal(EnumLevelState.Selected, GameManager._levelState);
        Assert.Null(f.Live);
        Assert.Empty(f.World.FindObjectsOfType<TestLevel>(true));
    }

    [Fact]
    public void Exit_reports_the_gameplay_session_and_shows_home()
    {
        var f = new GameFixture().StartHome();
        f.OpenLevel(2);
        f.Host.RunSeconds(12);
        f.GM.ExitLevel();
        f.Host.Step();
        var s = Assert.Single(f.Analytics.Sessions);
        Assert.Equal("gameplay", s.Mode);
        Assert.Equal(2, s.Level);
        // A range is used because the session may include a little time besides the 12 s played
        // here.
        Assert.InRange(s.Seconds, 12, 13);
        Assert.True(f.UI._popupHome!._isShow);
        Assert.False(f.UI._popupGamePlay!._isShow);
        Assert.Null(f.Live);
    }

    [Fact]
    public void Set_level_state_raises_the_event_with_the_state()
    {
        var f = new GameFixture().StartHome();
        var seen = new List<EnumLevelState>();
        // The list's Add method serves as the handler, so seen holds the raised states in order.
        GameEvent.onLevelStateChange += seen.Add;
        f.GM.SetLevelState(EnumLevelState.Pause);
        f.GM.PlayLevel(1);
        // PlayLevel changes the state too but must not raise the event, so Pause stays the only
        // entry.
        Assert.Equal(new[] { EnumLevelState.Pause }, seen);
    }

    [Fact]
    public void Connectivity_popup_follows_the_network_within_five_seconds()
    {
        var f = new GameFixture().StartHome();
        var popup = f.UI._popupNoInterNet!;
        var home = (PlaceholderHomeScreen)f.UI._popupHome!;
        Assert.False(popup._isShow);
        f.Network.IsReachable = false;
        // The limit is just over the five seconds promised. It leaves room for one periodic check
        // whenever the change falls within its interval, and the way back gets the same limit.
        Assert.True(f.Host.RunUntil(() => popup._isShow, 5.1f));
        Assert.False(home.NativeAdsEnabled);
        f.Network.IsReachable = true;
        Assert.True(f.Host.RunUntil(() => !popup._isShow, 5.1f));
        Assert.True(home.NativeAdsEnabled);
    }
}
