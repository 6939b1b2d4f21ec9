/*
 * Runs the reminder component in a headless world and checks what it writes to its schedule file,
 * when it asks for permission and how due reminders appear. Each test builds a ReminderWorld,
 * moves its Now field to set the time, and drives pause, resume and quit through AppLifecycle.
 * Most checks read the saved file back instead of the live store. A later run of the game is
 * played by a second ReminderWorld on the same folder, so the file is what links the two runs;
 * static game state is reset in between.
 */
using System.Text.Json;
using Game.Core;
using Game.Tests.Core;
using Platform.Core;
using Platform.Localization;
using Platform.Prefs;

namespace Game.Tests.Extras;

/// <summary>A headless world with the reminder component on the desktop store in a temporary folder.</summary>
sealed class ReminderWorld
{
    public readonly HeadlessHost Host = new();
    public World World => Host.World;
    public readonly MemoryLog Log = new();
    public readonly string Folder;
    /// <summary>
    /// The world clock reads this field on each call, so a test moves time by assigning it. A new
    /// world starts from the same instant again, even on an old folder.
    /// </summary>
    public DateTime Now = new(2026, 3, 1, 9, 30, 0, DateTimeKind.Utc);
    public DesktopNotificationService Store = null!;
    public NotificationAndroid Component = null!;
    public DesktopReminderNotifier? Notifier;

    /// <summary>
    /// Sets up statics, preferences, clock, language and data folder before AddTo, which registers
    /// the store that is fetched right after it. The closing step runs the component's first frame,
    /// where it fixes its texts, so a language change made after construction comes too late for
    /// them.
    /// </summary>
    public ReminderWorld(string? folder = null, string language = "English", bool reset = true)
    {
        if (reset) GameStatics.ResetForNewRun();
        PrefData.Store = new MemoryPreferences();
        World.Log = Log;
        World.Clock.UtcNow = () => Now;
        var loc = JsonLocalization.FromDataRoot(GameFixture.DataRoot, Log);
        loc.CurrentLanguage = language;
        World.SetService<ILocalization>(loc);
        GameText.Source = loc;
        Folder = folder ?? Directory.CreateTempSubdirectory("bb-reminders-").FullName;
        World.SetService(new DataFolder(Folder));
        Component = NotificationAndroid.AddTo(World);
        Store = (DesktopNotificationService)World.GetService<ILocalNotificationService>()!;
        Notifier = Component.desktopNotifier;
        Host.Step(1);
    }

    public string FilePath => Path.Combine(Folder, DesktopNotificationService.FileName);
    /// <summary>
    /// Read from disk again at each use, so two reads around a lifecycle event can differ. It
    /// throws while no file has been written.
    /// </summary>
    public NotificationFile Saved => JsonSerializer.Deserialize<NotificationFile>(File.ReadAllBytes(FilePath), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;
}

public class NotificationTests
{
    /// <summary>
    /// The expected series in saved order, with days counted from the departure. Id 5 covers eight
    /// entries and day 26 appears twice, so entries are matched by position and not by id or day.
    /// </summary>
    static readonly (int Id, int Days, string Title, string Content)[] Expected =
    {
        (1, 1, "noti_title_1", "noti_content_1"), (2, 2, "noti_title_2", "noti_content_2"),
        (3, 4, "noti_title_3", "noti_content_3"), (4, 6, "noti_title_4", "noti_content_4"),
        (5, 8, "noti_title_2", "noti_content_2"), (5, 10, "noti_title_1", "noti_content_1"),
        (5, 12, "noti_title_2", "noti_content_2"), (5, 15, "noti_title_3", "noti_content_3"),
        (5, 18, "noti_title_4", "noti_content_4"), (5, 26, "noti_title_1", "noti_content_1"),
        (5, 26, "noti_title_1", "noti_content_1"), (5, 30, "noti_title_2", "noti_content_2"),
    };

    /// <summary>
    /// Compares the saved file with Expected, entry by entry. The from argument must be the clock
    /// time of the departure that wrote the file: leaving on 1 March at 09:30 puts the first
    /// reminder on 2 March at 09:30. Texts come from a separately loaded localization, so the
    /// world's own language state cannot hide a wrong one.
    /// </summary>
    static void AssertSeries(ReminderWorld w, DateTime from, string language)
    {
        var loc = JsonLocalization.FromDataRoot(GameFixture.DataRoot);
        loc.CurrentLanguage = language;
        var saved = w.Saved.Notifications;
        Assert.Equal(Expected.Length, saved.Count);
        for (int i = 0; i < Expected.Length; i++)
        {
            var (id, days, title, content) = Expected[i];
            var n = saved[i];
            Assert.Equal((id, from.AddDays(days)), (n.Id, n.FireTimeUtc));
            Assert.Equal((loc.Translate(title), loc.Translate(content)), (n.Title, n.Text));
            Assert.NotEqual(title, n.Title);                                   // the term has a real text
            Assert.Equal(("icon_0", "icon_1", "channel_id", true), (n.SmallIcon, n.LargeIcon, n.Channel, n.ShowTimestamp));
        }
        // Ids repeat within the series, so Number is what tells two reminders apart.
        Assert.Equal(saved.Count, saved.Select(n => n.Number).Distinct().Count());
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Japanese")]
    public void Going_to_the_background_schedules_the_thirty_day_series_in_the_current_language(string language)
    {
        var w = new ReminderWorld(language: language);
        Assert.False(File.Exists(w.FilePath));                 // nothing is written before the game leaves
        AppLifecycle.Of(w.World).SetPaused(true);
        AssertSeries(w, w.Now, language);
        var channel = Assert.Single(w.Saved.Channels);
        Assert.Equal(new NotificationChannelInfo("channel_id", "Default Channel", "Generic Notifications", 4), channel);
    }

    [Fact]
    public void Leaving_twice_keeps_one_series_timed_from_the_second_departure_and_quitting_schedules_too()
    {
        var w = new ReminderWorld();
        var life = AppLifecycle.Of(w.World);
        life.SetPaused(true);
        life.SetPaused(false);
        // The numbers of the first series, kept to show that the second departure replaces those
        // reminders and does not just retime them.
        var first = w.Saved.Notifications.Select(n => n.Number).ToHashSet();
        w.Now = w.Now.AddMinutes(40);
        life.SetPaused(true);
        AssertSeries(w, w.Now, "English");
        Assert.DoesNotContain(w.Saved.Notifications, n => first.Contains(n.Number));

        w.Now = w.Now.AddHours(3);
        life.SetPaused(false);
        // Quit comes after a resume and three hours later, so these fire times can only match if
        // quitting itself wrote a new series.
        life.Quit();
        AssertSeries(w, w.Now, "English");
    }

    [Fact]
    public void Texts_are_fixed_at_the_first_frame_and_a_second_instance_does_not_start_again()
    {
        var w = new ReminderWorld();
        Assert.True(NotificationAndroid.initialized);
        ((JsonLocalization)w.World.GetService<ILocalization>()!).CurrentLanguage = "French";
        // The initialized flag is already set by the first component, so this one leaves its
        // titles empty even after its own frames have run.
        var second = w.World.CreateObject("Again").AddComponent<NotificationAndroid>();
        w.Host.Step(2);
        Assert.Equal("", second.title1);
        Assert.NotEqual(GameText.Source!.Translate("noti_title_1"), w.Component.title1);   // still the English text
        AppLifecycle.Of(w.World).SetPaused(true);
        Assert.Equal(JsonLocalization.FromDataRoot(GameFixture.DataRoot).Translate("noti_title_1"), w.Saved.Notifications[0].Title);
    }

    [Fact]
    public void Permission_is_asked_no_earlier_than_ninety_seconds_and_the_answer_is_kept()
    {
        var w = new ReminderWorld();
        w.Host.RunSeconds(NotificationAndroid.PermissionDelaySeconds - 1);
        Assert.Null(w.Notifier!.Dialog);
        Assert.Null(w.Component.PermissionAnswer);
        // Set before the delay runs out. The next 1.5 seconds end half a second past it, so the
        // missing dialog is due to the level state and not to the time.
        GameManager._levelState = EnumLevelState.InProgress;                 // a level is being played
        w.Host.RunSeconds(1.5f);
        Assert.Null(w.Notifier.Dialog);                                      // the question waits for the home screen
        GameManager._levelState = EnumLevelState.Selected;
        w.Host.Step(2);
        Assert.Null(w.Component.PermissionAnswer);                           // pending while the dialog is up
        var dialog = w.Notifier.Dialog;
        Assert.NotNull(dialog);
        dialog!.allowButton!.Click();
        w.Host.Step(2);
        Assert.Equal(NotificationPermission.Allowed, w.Component.PermissionAnswer);
        Assert.Equal(NotificationPermission.Allowed, w.Saved.Permission);

        // The next run asks the store, which answers from what was kept without a dialog.
        var next = new ReminderWorld(w.Folder);
        // This world has new, empty preferences, so the kept answer can only come from the file in
        // the shared folder.
        next.Host.RunSeconds(NotificationAndroid.PermissionDelaySeconds + 1);
        Assert.Null(next.Notifier!.Dialog);
        Assert.Equal(NotificationPermission.Allowed, next.Component.PermissionAnswer);
    }

    [Fact]
    public void A_due_reminder_shows_as_a_notice_once_and_earlier_missed_ones_are_folded_in()
    {
        var w = new ReminderWorld();
        AppLifecycle.Of(w.World).SetPaused(true);
        var next = new ReminderWorld(w.Folder, reset: true) { };
        // Set after construction, so the first frame ran at the old time with nothing due. Three
        // reminders then fall due together: the latest, day 4, is shown and the other two are only
        // counted in the log.
        next.Now = w.Now.AddDays(4).AddHours(1);                             // days 1, 2 and 4 are due
        next.Host.RunSeconds(1.2f);
        Assert.Equal(1, next.Notifier!.NoticesShown);
        Assert.Equal(JsonLocalization.FromDataRoot(GameFixture.DataRoot).Translate("noti_title_3"), next.Notifier.NoticeTitle!.Value);
        Assert.True(next.Notifier.Notice!.ActiveSelf);
        Assert.True(next.Log.Contains("2 earlier reminder(s)"));
        // The folded reminders are marked delivered as well as the shown one, which keeps them
        // from appearing during the next three seconds.
        Assert.Equal(3, next.Saved.Notifications.Count(n => n.Delivered));
        next.Host.RunSeconds(3);
        Assert.Equal(1, next.Notifier.NoticesShown);

        // The two reminders of day 26 are one notice.
        next.Now = w.Now.AddDays(26).AddMinutes(1);
        next.Host.RunSeconds(1.2f);
        Assert.Equal(2, next.Notifier.NoticesShown);
        // Days 1, 2 and 4 are already delivered. Six undelivered reminders precede day 26, on days
        // 6, 8, 10, 12, 15 and 18, which gives the number expected in the log.
        Assert.True(next.Log.Contains("6 earlier reminder(s)"));             // days 6 to 18, and the twin of day 26
        next.Host.RunSeconds(DesktopReminderNotifier.NoticeSeconds + 0.5f);
        Assert.False(next.Notifier.Notice.ActiveSelf);
    }

    [Fact]
    public void A_corrupted_schedule_file_gives_one_log_line_and_the_backup_or_an_empty_schedule()
    {
        var w = new ReminderWorld();
        var life = AppLifecycle.Of(w.World);
        life.SetPaused(true);
        life.SetPaused(false);
        w.Now = w.Now.AddHours(1);
        life.SetPaused(true);                                                 // the first series is now the backup
        // Cut off inside a property name, so the main file cannot be parsed while the backup is
        // still whole.
        File.WriteAllText(w.FilePath, "{\"notifications\": [ {\"number\": 1, \"fireTim");

        var log = new MemoryLog();
        var fromBackup = DesktopNotificationService.Load(w.FilePath, log);
        Assert.NotNull(fromBackup);
        Assert.Equal(12, fromBackup!.Notifications.Count);
        Assert.Single(log.Lines);
        Assert.Contains("reminders.json is unreadable or corrupted; loaded its backup", log.Lines[0].Message);

        // With the backup broken too, Load returns null and still logs a single line for the pair.
        File.WriteAllText(AtomicFile.BackupPath(w.FilePath), "[1, 2");
        log = new MemoryLog();
        Assert.Null(DesktopNotificationService.Load(w.FilePath, log));
        Assert.Single(log.Lines);

        // The game starts on an empty schedule and the next departure writes a good file again.
        var next = new ReminderWorld(w.Folder);
        // The store has read the broken file by the end of the constructor, so the message is
        // there before the test steps further.
        Assert.True(next.Log.Contains("reminders.json is unreadable or corrupted"));
        Assert.Empty(next.Store.Notifications);
        next.Host.RunSeconds(2);
        AppLifecycle.Of(next.World).SetPaused(true);
        AssertSeries(next, next.Now, "English");
    }

    [Fact]
    public void The_schedule_listing_shows_every_reminder_soonest_first()
    {
        var w = new ReminderWorld();
        AppLifecycle.Of(w.World).SetPaused(true);
        var lines = DesktopNotificationService.Describe(w.Saved, w.Now).ToList();
        Assert.Equal("Permission: NotRequested", lines[0]);
        // One permission line and the twelve reminders.
        Assert.Equal(13, lines.Count);
        Assert.Contains("id 1", lines[1]);
        Assert.Contains("+1.0 days, scheduled", lines[1]);
        Assert.Contains("+30.0 days", lines[^1]);
    }
}
