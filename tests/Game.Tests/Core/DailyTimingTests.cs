/*
 * Checks the two features that depend on stored times: the daily reward position and the 24-hour
 * unlock of all levels. The fixture supplies the clock, the preference store and a headless host,
 * so a test moves time by assigning Now and runs frames only where a timed re-check matters. The
 * constructor subscribes to the static game events, and the tests judge the managers by the
 * recorded notifications as well as by the stored values.
 */
using System.Globalization;
using Game.Core;
using Platform.Core;

namespace Game.Tests.Core;

public sealed class DailyTimingTests
{
    readonly GameFixture _f = new();
    /// <summary>
    /// Tests read the latest entry, which throws when the list is empty, so they also prove that a
    /// notification was raised.
    /// </summary>
    readonly List<bool> _badge = new();
    int _levelRefreshes;

    public DailyTimingTests()
    {
        GameEvent.onNotifyDaily += _badge.Add;
        GameEvent.onUpdateAllLevel += () => _levelRefreshes++;
    }

    RewardManager Reward() => _f.World.CreateObject("Reward").AddComponent<RewardManager>();
    UnlockLevelManager Unlock() => _f.World.CreateObject("Unlock").AddComponent<UnlockLevelManager>();

    [Fact]
    public void First_run_offers_day_one_with_the_badge()
    {
        Reward().CheckRw();
        Assert.Equal(1, PrefData.DailyPrizePosition);
        Assert.False(PrefData.ReceivedDailyPrize);
        Assert.True(_badge[^1]);
    }

    [Theory]
    [InlineData(23.0, 1)]   // within the day: nothing new
    [InlineData(24.0, 2)]   // a full day: one step
    [InlineData(24 * 5.5, 2)] // several days still count as one
    [InlineData(-30.0, 1)]  // clock set back: no step
    public void A_new_position_needs_a_full_day_since_the_day_start(double hoursLater, int position)
    {
        var r = Reward();
        // The first check opens day one and stores the day start; the claim then sets the flag.
        // Only after that does the clock move, so the second check measures exactly hoursLater. At
        // 132 hours the position still goes from 1 to 2.
        r.CheckRw();
        r.ClamRewardDaily();
        _f.Now = _f.Now.AddHours(hoursLater);
        r.CheckRw();
        Assert.Equal(position, PrefData.DailyPrizePosition);
        Assert.Equal(position == 1, PrefData.ReceivedDailyPrize); // a new day clears the claim
        Assert.Equal(position != 1, _badge[^1]);
    }

    [Fact]
    public void Day_seven_wraps_to_day_one()
    {
        var r = Reward();
        PrefData.DailyPrizePosition = 7;
        // Exactly one day has passed, enough for a step, and 7 has to lead to 1 instead of 8.
        DateTimeManager.SaveTime(PrefData.KeyLastLoginTime, _f.Now.AddDays(-1));
        r.CheckRw();
        Assert.Equal(1, PrefData.DailyPrizePosition);
    }

    [Theory]
    [InlineData("12/31/2025 10:00:00 PM")] // culture text of an older build
    [InlineData("not a date")]
    [InlineData("")]
    public void An_unreadable_day_start_counts_as_absent(string stored)
    {
        _f.Store.SetString(PrefData.KeyLastLoginTime, stored);
        PrefData.DailyPrizePosition = 3;
        Reward().CheckRw();
        // Without a readable day start the step happens at once, from 3 to 4, and the current time
        // replaces the bad text.
        Assert.Equal(4, PrefData.DailyPrizePosition);
        Assert.True(DateTimeManager.TryLoadTime(PrefData.KeyLastLoginTime, out var t));
        Assert.Equal(_f.Now, t);
    }

    [Fact]
    public void Stored_times_read_back_the_same_under_any_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // These two cultures use different default calendars, so text written with the current
            // culture would not read back as the same year. The finally block restores the culture
            // for code that runs later on this thread.
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            DateTimeManager.SaveTime("k", _f.Now);
            CultureInfo.CurrentCulture = new CultureInfo("th-TH");
            Assert.True(DateTimeManager.TryLoadTime("k", out var t));
            Assert.Equal(_f.Now, t);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Unlock_all_lasts_exactly_24_hours_and_is_flushed_at_once()
    {
        var u = Unlock();
        int saves = _f.Store.SaveCount;
        u.UnlockAllFor24Hours();
        Assert.True(UnlockLevelManager._isAllUnlocked);
        Assert.Equal(saves + 1, _f.Store.SaveCount);
        Assert.Equal(1, _levelRefreshes);

        // The limit is inclusive: at exactly 24 hours the unlock still holds, and one second later
        // it ends and its key is removed.
        _f.Now = _f.Now.AddHours(24);
        u.CheckUnlockAll();
        Assert.True(UnlockLevelManager._isAllUnlocked);
        _f.Now = _f.Now.AddSeconds(1);
        u.CheckUnlockAll();
        Assert.False(UnlockLevelManager._isAllUnlocked);
        Assert.False(_f.Store.HasKey(PrefData.KeyAllUnlockTime));
    }

    [Fact]
    public void Unlock_all_expires_by_itself_while_the_game_runs()
    {
        var u = Unlock();
        // Five seconds remain, so the re-check is due after six. Four seconds of frames are too
        // few; 2.5 more make 6.5, and by then the clock has been moved past the end.
        DateTimeManager.SaveTime(PrefData.KeyAllUnlockTime, _f.Now.AddHours(-24).AddSeconds(5));
        u.CheckUnlockAll();
        Assert.True(UnlockLevelManager._isAllUnlocked);
        _f.Host.RunSeconds(4f);
        Assert.True(UnlockLevelManager._isAllUnlocked);
        _f.Now = _f.Now.AddSeconds(6.5);
        _f.Host.RunSeconds(2.5f); // the re-check waits remaining + 1 s
        Assert.False(UnlockLevelManager._isAllUnlocked);
        Assert.Equal(2, _levelRefreshes);
    }

    [Fact]
    public void A_grant_in_the_future_counts_as_active_and_garbage_never_unlocks()
    {
        var u = Unlock();
        // The elapsed time is minus ten hours, which is below the 24-hour limit.
        DateTimeManager.SaveTime(PrefData.KeyAllUnlockTime, _f.Now.AddHours(10));
        Assert.True(u.IsAllUnlocked());
        _f.Store.SetString(PrefData.KeyAllUnlockTime, "garbage");
        Assert.False(u.IsAllUnlocked());
        Assert.True(_f.Store.HasKey(PrefData.KeyAllUnlockTime)); // left in place
    }
}
