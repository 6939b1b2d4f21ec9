/*
 * Checks the seven-day prize calendar: which day is on offer, what a claim grants, how the popup
 * treats a running level, and how the prize file is loaded and validated. The calendar tests move
 * SettingsFixture's clock, call StartOfRun so that RewardManager works out the day, and only then
 * show the popup and compare its cells. Stocks are read from PrefData, and the badge from the list
 * the fixture records. The file tests write their own temporary data folder and delete it in a
 * finally block.
 */
using Game.Core;
using Game.Screens;
using Platform.Core;
using Platform.Tweens;

namespace Game.Tests.Settings;

public sealed class DailyPrizeTests
{
    static EnumStatusReward[] States(PopupDaily d) => d._rewards.Select(r => r.Status).ToArray();

    /// <summary>
    /// Builds the seven cell states for a position counted from 1. Expected(3, false) gives
    /// Claimed, Claimed, Available and four times Locked; with claimedToday the third becomes
    /// Claimed as well.
    /// </summary>
    static EnumStatusReward[] Expected(int position, bool claimedToday)
        => Enumerable.Range(1, 7).Select(i => i < position ? EnumStatusReward.Claimed
            : i == position ? (claimedToday ? EnumStatusReward.Claimed : EnumStatusReward.Available)
            : EnumStatusReward.Locked).ToArray();

    static (int Hint, int Time) Stocks() => (PrefData.amount_hint, PrefData.amount_add_time);

    [Fact]
    public void A_week_of_claims_runs_day_1_to_7_grants_each_prize_once_and_wraps_to_day_1()
    {
        var s = new SettingsFixture();
        var prizes = SO_DataDailyReward.Defaults;
        // The eighth round tests the wrap: (8 - 1) % 7 + 1 = 1, so day 1 is offered again.
        for (int day = 1; day <= 8; day++)
        {
            // The clock has to move before StartOfRun, because the daily check compares the
            // current time with the stored one.
            if (day > 1) s.Now = s.Now.AddHours(24);
            s.StartOfRun();
            int position = (day - 1) % 7 + 1;
            Assert.Equal(position, RewardManager.DailyPrizePosition);
            Assert.True(s.Badge[^1]);

            s.Click(s.F.Home._btnDaily);
            var d = s.Daily;
            Assert.Equal(Expected(position, false), States(d));
            Assert.Same(d._rewards[position - 1], PopupDaily._currRewardDay);
            Assert.True(d._rewards[position - 1].IsPulsing);
            Assert.DoesNotContain(d._rewards.Where((_, i) => i != position - 1), r => r.IsPulsing);

            // Read just before the claim, so the difference afterwards is this day's prize alone.
            // The stock of the other kind must stay the same.
            var before = Stocks();
            s.Click(d._rewards[position - 1].btn);
            var (amount, kind) = prizes[position - 1];
            var after = Stocks();
            Assert.Equal(before.Hint + (kind == EnumReward.hint ? amount : 0), after.Hint);
            Assert.Equal(before.Time + (kind == EnumReward.time ? amount : 0), after.Time);
            Assert.True(RewardManager.ReceivedDailyPrize);
            Assert.False(s.Badge[^1]);
            Assert.Equal(Expected(position, true), States(d));
            Assert.True(d._rewards[position - 1]._objClaim!.ActiveSelf);
            Assert.False(d._rewards[position - 1].IsPulsing);

            // The close button stays hidden for CloseDelay after opening, and Click fails on a
            // button that is not active.
            s.F.Host.RunSeconds(PopupDaily.CloseDelay + 0.1f);
            s.Click(d._btnCloseDaily);
            Assert.False(d._isShow);
        }
    }

    [Fact]
    public void Claimed_today_stays_claimed_until_a_full_day_passed_and_a_second_claim_grants_nothing()
    {
        var s = new SettingsFixture();
        s.StartOfRun();
        s.Daily.Show(null);
        s.Click(s.Daily._rewards[0].btn);
        var stocks = Stocks();

        // The second click on the same cell must change no stock and only bring up the notice for
        // a claimed day.
        s.Click(s.Daily._rewards[0].btn);
        Assert.Equal(stocks, Stocks());
        Assert.Equal(s.Loc.Translate("NotiDaily_1"), s.CenterNotice);

        // 23 hours later: the same day, still claimed
        s.Daily.Hide();
        s.Now = s.Now.AddHours(23);
        s.StartOfRun();
        s.Daily.Show(null);
        Assert.Equal(Expected(1, true), States(s.Daily));
        Assert.False(s.Badge[^1]);

        // tomorrow (however long the absence): day 2 offered, day 1 shown claimed
        s.Daily.Hide();
        // Together with the 23 hours this is almost six days after the claim, yet the position
        // moves by just one.
        s.Now = s.Now.AddDays(5);
        s.StartOfRun();
        s.Daily.Show(null);
        Assert.Equal(Expected(2, false), States(s.Daily));
        Assert.True(s.Badge[^1]);
    }

    [Fact]
    public void Other_days_give_notices_and_nothing_else()
    {
        var s = new SettingsFixture(prefs: p =>
        {
            p.SetInt(PrefData.KeyDailyPrizePosition, 4);
            // The stored login is one hour before the fixture's starting time of 9:00, so it is
            // still the same day and position 4 must not advance.
            p.SetString(PrefData.KeyLastLoginTime, DateTimeManager.Format(new DateTime(2026, 3, 2, 8, 0, 0, DateTimeKind.Utc)));
        });
        s.StartOfRun();
        Assert.Equal(4, RewardManager.DailyPrizePosition);
        s.Daily.Show(null);
        // days 1-3 count as claimed whether or not they were taken
        Assert.Equal(Expected(4, false), States(s.Daily));
        var stocks = Stocks();

        // Index 5 is day 6, still locked, and index 1 is day 2, already past. Each has its own
        // notice.
        s.Click(s.Daily._rewards[5].btn);
        Assert.Equal(s.Loc.Translate("NotiDaily_2"), s.CenterNotice);
        s.Click(s.Daily._rewards[1].btn);
        Assert.Equal(s.Loc.Translate("NotiDaily_1"), s.CenterNotice);
        Assert.Equal(stocks, Stocks());
        Assert.False(RewardManager.ReceivedDailyPrize);
        Assert.Equal(EnumStatusReward.Available, s.Daily._rewards[3].Status);
    }

    [Fact]
    public void Cells_show_their_day_and_prize()
    {
        var s = new SettingsFixture();
        s.StartOfRun();
        s.Daily.Show(null);
        for (int i = 0; i < 7; i++)
        {
            var cell = s.Daily._rewards[i];
            var (amount, kind) = SO_DataDailyReward.Defaults[i];
            // The caption is in English because the fixture's default system language is English.
            Assert.Equal($"Day {i + 1}", cell._txtDay!.Value);
            Assert.Equal($"x{amount}", cell._txtAmount!.Value);
            Assert.Equal(kind, cell._soReward!._enumReward);
            Assert.Same(kind == EnumReward.hint ? s.Daily._dataDailyReward!._spHint : s.Daily._dataDailyReward!._spTime, cell._icon!.Sprite);
        }
    }

    [Fact]
    public void Opened_over_a_running_level_it_pauses_it_holds_ad_breaks_and_the_close_button_waits_3_seconds()
    {
        var s = new SettingsFixture();
        var adBreaks = new List<bool>();
        // Records each call of the hook in order, so the test sees one false on opening and one
        // true on closing.
        PopupWinGame.SetAdBreakAllowed = adBreaks.Add;
        s.StartOfRun();
        s.F.OpenLevel(1);
        s.Daily.Show(null);
        Assert.Equal(EnumLevelState.Pause, GameManager._levelState);
        Assert.Equal(new[] { false }, adBreaks);
        Assert.False(s.Daily.CloseShown);

        // the wait ignores the game's time scale
        s.F.World.Clock.TimeScale = 0;
        // The two checks fall 0.2 s before and 0.2 s after CloseDelay.
        s.F.Host.RunSeconds(PopupDaily.CloseDelay - 0.2f);
        Assert.False(s.Daily.CloseShown);
        s.F.Host.RunSeconds(0.4f);
        Assert.True(s.Daily.CloseShown);
        s.F.World.Clock.TimeScale = 1;

        s.Click(s.Daily._btnCloseDaily);
        Assert.Equal(EnumLevelState.InProgress, GameManager._levelState);
        Assert.Equal(new[] { false, true }, adBreaks);
        Assert.False(s.Daily._isShowGamePlay);

        // opened from home it leaves the level state alone
        adBreaks.Clear();
        // With the level state at Selected no level is running, so Show must not pause and Hide
        // must not resume.
        s.F.GM.SetLevelState(EnumLevelState.Selected);
        s.Daily.Show(null);
        s.Daily.Hide();
        Assert.Equal(EnumLevelState.Selected, GameManager._levelState);
        Assert.Empty(adBreaks);
    }

    [Fact]
    public void Today_pulses_between_9_10_and_full_scale_when_animated()
    {
        var s = new SettingsFixture();
        // The tween-based motion has to be in place before Show starts the pulse.
        s.F.World.SetService<IMotion>(new TweenMotion(s.F.World));
        s.StartOfRun();
        s.Daily.Show(null);
        var today = s.Daily._rewards[0].Transform;
        var seen = new List<float>();
        // Samples the scale after each step. The limits below leave some room because a sample
        // need not fall exactly on either end of the pulse.
        for (int i = 0; i < 150; i++) { s.F.Host.Step(); seen.Add(today.LocalScale.X); }
        Assert.InRange(seen.Min(), 0.9f - 0.01f, 0.92f);
        Assert.InRange(seen.Max(), 0.98f, 1.0001f);
        // Claiming must stop the pulse at exactly full size. The ten further steps would reveal a
        // tween that was still running.
        s.Click(s.Daily._rewards[0].btn);
        Assert.Equal(1f, today.LocalScale.X);
        s.F.Host.Step(10);
        Assert.Equal(1f, today.LocalScale.X);
        Assert.False(TweenSystem.Of(s.F.World).IsTweening(today));
    }

    /// <summary>
    /// Bad or missing data yields the default prizes, which start with 1 hint, and a warning. A
    /// valid array of one entry loads without a warning, although the validation below reports its
    /// length.
    /// </summary>
    [Theory]
    [InlineData("[{\"amount\": 4, \"kind\": \"time\"}]", 4, EnumReward.time, false)]
    [InlineData("{\"amount\": 4}", 1, EnumReward.hint, true)]
    [InlineData("[{\"amount\": -1, \"kind\": \"time\"}]", 1, EnumReward.hint, true)]
    [InlineData("[{\"amount\": 2, \"kind\": \"gold\"}]", 1, EnumReward.hint, true)]
    [InlineData("not json", 1, EnumReward.hint, true)]
    [InlineData(null, 1, EnumReward.hint, true)]
    public void Prize_data_reads_its_file_and_falls_back_on_bad_data(string? json, int firstAmount, EnumReward firstKind, bool warned)
    {
        var root = Path.Combine(Path.GetTempPath(), "bb-daily-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "rewards"));
        // A null case writes nothing, which tests a missing file.
        if (json != null) File.WriteAllText(Path.Combine(root, "rewards", SO_DataDailyReward.FileName), json);
        var f = new Core.GameFixture();
        var log = new MemoryLog();
        f.World.Log = log;
        try
        {
            var d = SO_DataDailyReward.Load(f.World, root);
            Assert.Equal(firstAmount, d._dataRewards[0]._amount);
            Assert.Equal(firstKind, d._dataRewards[0]._enumReward);
            Assert.Equal(warned, log.Contains("Daily prizes"));
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// A null json stands for the shipped file, which must pass. The kind "2" is there because
    /// .NET's enum parsing accepts numbers as text, while the check must reject them.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("[{\"amount\": 1, \"kind\": \"hint\"}]", "holds 1 prizes")]
    [InlineData("[{\"amount\": 1, \"kind\": \"2\"}]", "bad entry")]
    [InlineData("{}", "not a JSON array")]
    public void Data_validation_reports_a_bad_prize_file(string? json, string? error)
    {
        var root = Path.Combine(Path.GetTempPath(), "bb-daily-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "rewards"));
        File.WriteAllText(Path.Combine(root, "rewards", SO_DataDailyReward.FileName),
            json ?? File.ReadAllText(Path.Combine(Core.GameFixture.DataRoot, "rewards", SO_DataDailyReward.FileName)));
        try
        {
            var v = new Platform.Templates.TemplateValidator();
            v.DataChecks.Add(new DailyRewardsCheck());
            // The folder holds nothing but the prize file, so errors about other data are left
            // out.
            var errors = v.ValidateDataFolder(root).Errors.Where(e => e.File == DailyRewardsCheck.RelativePath).ToList();
            if (error == null) Assert.Empty(errors);
            else Assert.Contains(errors, e => e.Message.Contains(error, StringComparison.Ordinal));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void The_shipped_prize_file_holds_seven_prizes()
    {
        var f = new Core.GameFixture();
        var log = new MemoryLog();
        f.World.Log = log;
        var d = SO_DataDailyReward.Load(f.World, Core.GameFixture.DataRoot);
        Assert.Equal(7, d._dataRewards.Count);
        // The defaults also cover seven days, so the count alone could come from the fallback. No
        // warning shows that the file itself was read.
        Assert.False(log.Contains("Daily prizes"));
    }
}
