/*
 * Tests what a running level does: its countdown, extra time, time-up offer, win handling and the
 * screens it opens on starting. Playing brings a fixture to a level in progress, after which the
 * tests move simulated time and read the level's currentTime and the global level state. Extra
 * time has two routes: with a button object the seconds fly in and land after two seconds, with
 * null they count at once. Many waits are slightly longer than a whole second, so that the frame
 * crossing the second is surely included.
 */
using System.Numerics;
using Game.Core;
using Platform.Core;

namespace Game.Tests.Core;

public sealed class LevelBaseTests
{
    /// <summary>
    /// Uses level 2 by default, which avoids the free hint of level 1 and the daily prize screen
    /// that can open from level 3.
    /// </summary>
    static GameFixture Playing(int level = 2, int timePlay = 180)
    {
        var f = new GameFixture(catalogue: GameFixture.TestCatalogue(3, timePlay)).StartHome();
        f.OpenLevel(level);
        return f;
    }

    /// <summary>
    /// Reads the time given to the play screen, to check that it keeps up with the level's own
    /// value.
    /// </summary>
    static int Shown(GameFixture f) => ((PlaceholderGamePlayScreen)f.UI._popupGamePlay!).ShownTime;

    [Fact]
    public void Countdown_freezes_in_pause_and_the_paused_second_counts_on_resume()
    {
        var f = Playing();
        Assert.Equal(180, f.Test.currentTime);
        // After 3.5 s three whole seconds are gone, 180 - 3 = 177, and the fourth is half spent
        // when the pause begins.
        f.Host.RunSeconds(3.5f);
        Assert.Equal(177, f.Test.currentTime);
        f.GM.SetLevelState(EnumLevelState.Pause);
        f.Host.RunSeconds(20f);
        Assert.Equal(177, f.Test.currentTime); // the second running when the pause began is held
        f.GM.SetLevelState(EnumLevelState.InProgress);
        f.Host.Step();
        Assert.Equal(176, f.Test.currentTime); // ...and taken off at once on resuming
        Assert.Equal(176, Shown(f));
        f.Host.RunSeconds(1f);
        Assert.Equal(175, f.Test.currentTime);
    }

    [Fact]
    public void Time_up_pauses_and_offers_more_time_without_a_loss()
    {
        var f = Playing(timePlay: 3);
        f.Host.RunSeconds(3.2f);
        Assert.Equal(0, f.Test.currentTime);
        Assert.Equal(EnumLevelState.Pause, GameManager._levelState);
        Assert.Equal(1, f.Panel(f.UI._popupAdditionalTime).ShowCount);
        // Running out of time reports no result to analytics, since the player may still take the
        // offer.
        Assert.Empty(f.Analytics.Levels);
        Assert.False(f.Test.CountdownRunning);

        // Null as the button means no flight: the seconds are added to the 0 left and play resumes
        // within this call.
        f.Test.AdditionalTime(30, null); // the time-up offer's reward: at once
        Assert.Equal(30, f.Test.currentTime);
        Assert.Equal(EnumLevelState.InProgress, GameManager._levelState);
        f.Host.RunSeconds(1.02f);
        Assert.Equal(29, f.Test.currentTime);
    }

    [Fact]
    public void Sixty_seconds_arrive_with_the_fly_in_text_after_two_seconds()
    {
        var f = Playing();
        var button = f.World.CreateObject("AddTimeButton");
        button.Transform.Position = new Vector3(-3, -4, 5);
        // Passing an object selects the fly-in, so the time is still 180 right after the call.
        f.Test.AdditionalTime(60, button);
        var eff = f.UI._effAddTime!;
        Assert.True(eff.ActiveSelf);
        Assert.Equal("+60s", eff.GetComponent<TextHolder>()!.Text);
        Assert.Equal(180, f.Test.currentTime);
        f.Host.RunSeconds(1.9f);
        Assert.Equal(180, f.Test.currentTime); // the countdown stands still during the flight
        // 1.9 s and then 2.1 s enclose the arrival at 2 s. The result is exactly 180 + 60, as no
        // second is lost in flight.
        f.Host.RunSeconds(0.2f);
        Assert.Equal(240, f.Test.currentTime);
        Assert.False(eff.ActiveSelf);
        Assert.True(f.Test.CountdownRunning);
    }

    [Fact]
    public void A_second_extra_time_during_the_flight_keeps_the_first_seconds_and_one_countdown()
    {
        var f = Playing();
        var button = f.World.CreateObject("AddTimeButton");
        f.Test.AdditionalTime(60, button);
        f.Host.RunSeconds(1f);
        // Asking again halfway must not discard the first request: 180 + 60 = 240 now, and 300
        // when the second flight lands.
        f.Test.AdditionalTime(60, button); // the first 60 s land now, the second fly
        Assert.Equal(240, f.Test.currentTime);
        Assert.True(f.UI._effAddTime!.ActiveSelf);
        f.Host.RunSeconds(2.05f);
        Assert.Equal(300, f.Test.currentTime);
        f.Host.RunSeconds(3f);
        Assert.Equal(297, f.Test.currentTime); // one second per second: a single countdown runs

        // The time-up offer's 30 s given while seconds are flying: both arrive, still one countdown.
        f.Test.AdditionalTime(60, button);
        // The direct 30 s also bring the flying 60 s home: 297 + 60 + 30 = 387. Three seconds
        // later 384 must remain, while two countdowns side by side would have taken off six.
        f.Test.AdditionalTime(30, null);
        Assert.Equal(387, f.Test.currentTime);
        Assert.False(f.UI._effAddTime!.ActiveSelf);
        f.Host.RunSeconds(3.02f);
        Assert.Equal(384, f.Test.currentTime);
    }

    [Fact]
    public void Fly_in_arriving_after_a_win_adds_nothing_back_to_play()
    {
        var f = Playing();
        var button = f.World.CreateObject("AddTimeButton");
        f.Test.AdditionalTime(60, button);
        f.Host.RunSeconds(0.5f);
        // The win falls in the middle of the flight. The following 2 s pass the planned arrival,
        // which must neither restart the countdown nor set the state back to play.
        f.Test.WinLevel();
        f.Host.RunSeconds(2f);
        Assert.Equal(EnumLevelState.Completed, GameManager._levelState);
        Assert.False(f.Test.CountdownRunning);

        // Replaced by a new level before arrival: the old level's flight dies with it.
        var g = Playing();
        // Kept in a variable because g.Test follows the live level and no longer leads to this one
        // after the exit.
        var old = g.Test;
        g.Test.AdditionalTime(60, g.World.CreateObject("AddTimeButton"));
        g.Host.RunSeconds(0.5f);
        g.GM.ExitLevel();
        g.Host.RunSeconds(3f);
        Assert.True(old.IsDestroyed);
        Assert.Equal(EnumLevelState.Selected, GameManager._levelState);
        Assert.False(g.UI._effAddTime!.ActiveSelf); // its text is not left on the home screen
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    public void Free_hint_is_offered_on_level_number_one_only(int level, bool free)
    {
        var f = Playing(level);
        Assert.Equal(free, ((PlaceholderGamePlayScreen)f.UI._popupGamePlay!).FreeHint);
        Assert.Equal(1, f.Keys.Resets);
        // The key collector must be reset once per opening, with the total of the test level's
        // step, which is 1.
        Assert.Equal(1, f.Keys.LastTotal);
    }

    [Fact]
    public void First_daily_prize_screen_opens_at_the_first_level_three_or_more_once()
    {
        // Level 2 is too low to open the prize screen. Level 3 opens it and clears the first-time
        // flag, so opening level 3 again leaves the count at 1.
        var f = Playing(2);
        Assert.Equal(0, f.Panel(f.UI._popupDaily).ShowCount);
        f.GM.ExitLevel();
        f.OpenLevel(3);
        Assert.Equal(1, f.Panel(f.UI._popupDaily).ShowCount);
        Assert.False(PrefData.FirstTimeOpeningTheGame);
        f.GM.ExitLevel();
        f.OpenLevel(3);
        Assert.Equal(1, f.Panel(f.UI._popupDaily).ShowCount);
    }

    [Fact]
    public void Win_glides_the_camera_home_and_switches_the_follower_off()
    {
        var f = Playing();
        var follower = f.World.CreateObject("Follower").AddComponent<CameraController>();
        f.Camera.Transform.Position = new Vector3(3, 2, -10);
        f.Test.WinLevel();
        Assert.False(follower.GameObject.ActiveSelf);
        // No step runs between the win and this check, so the camera must already be home when
        // WinLevel returns, with its Z of -10 kept.
        Assert.Equal(new Vector3(0, 0, -10), f.Camera.Transform.Position);
    }

    [Fact]
    public void Step_description_is_shown_at_the_bottom_and_read_aloud()
    {
        var f = Playing();
        var notice = Game.Screens.PopupNotife.instance!;
        Assert.True(notice.BottomVisible);
        Assert.Equal("TestLevel_Step_1", notice._txtDescBottom);
        // The notice closes by itself, and 3.1 s must be enough for that.
        f.Host.RunSeconds(3.1f);
        Assert.False(notice._isShow);
    }
}
