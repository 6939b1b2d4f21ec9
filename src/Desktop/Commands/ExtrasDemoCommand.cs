/*
 * Plays the real game in a window and saves a picture of each reminder, rating, review and
 * permission dialog. Run puts a reminder store in a temporary folder, boots the game with it and
 * adds ExtrasTour, whose routine drives the game and calls back to save each stop. The command and
 * the tour share the one store, so the tour can add reminders and answer the permission request
 * itself. After the window closes, Run prints the saved reminders, deletes the folder and turns
 * the tour's state into the exit code.
 */
using System.Collections;
using Game.Core;
using Game.Screens;
using Platform.Core;
using Platform.Prefs;

namespace Desktop.Commands;

/// <summary>
/// "--demo-extras [--out DIR]": runs the game in the window with a fresh player in a temporary data folder holding
/// one due reminder, and saves pictures of the reminder notice, the rating prompt (stars, feedback), the review
/// stand-in dialog and the notification permission dialog.
/// </summary>
public sealed class ExtrasDemoCommand : ILauncherCommand
{
    public string Flag => "--demo-extras";
    public string Help => "--demo-extras [--out DIR]: show the reminder notice, rating prompt, review and permission dialogs, saving a picture of each";

    public int Run(LaunchOptions options)
    {
        var dir = options.Value("--out") ?? "extras-tour";
        var data = Directory.CreateTempSubdirectory("brainybits-extras-").FullName;
        ExtrasTour? tour = null;
        // MaxFrames caps the run at 1800 frames, so a tour stuck in one of its waits still ends.
        var window = new Platform.Window.WindowOptions
        {
            Title = "Brainy Bits — reminders and rating",
            FixedStep = true,
            MaxFrames = 30 * 60,
            Audio = !options.Has("--mute"),
        };
        var log = new ConsoleLog(LogLevel.Warning);
        int code = Platform.Window.WindowHost.Run(window, world =>
        {
            world.Log = log;
            var folder = new DataFolder(data);
            world.SetService(folder);
            // One reminder that came due a minute ago, as after a day away.
            var store = new DesktopNotificationService(folder.PathOf(DesktopNotificationService.FileName), world.Clock.UtcNow, log);
            var loc = Platform.Localization.JsonLocalization.FromDataRoot(LevelDataLoader.FindDataRoot());
            store.SendNotification(new GameNotification
            {
                Id = 1, Title = loc.Translate("noti_title_1"), Text = loc.Translate("noti_content_1"),
                SmallIcon = NotificationAndroid.SmallIcon, LargeIcon = NotificationAndroid.LargeIcon,
                FireTimeUtc = DateTime.UtcNow.AddMinutes(-1), ShowTimestamp = true,
            }, "channel_id");
            // Registered before GameBoot prepares and starts the game, so that start-up code can
            // find this store and its due reminder.
            world.SetService<ILocalNotificationService>(store);
            GameBoot.Prepare(world, new GameBootOptions
            {
                Log = log, Reachability = new FixedReachability(true), WithViews = true, Preferences = new MemoryPreferences(),
            });
            var go = world.CreateObject("ExtrasTour");
            // The tour moves from the home screen into a level and back, so its object has to
            // outlive scene changes.
            world.DontDestroyOnLoad(go);
            tour = new ExtrasTour { Stop = name => Save(world, dir, name), Store = store };
            go.AddComponent(tour);
            GameBoot.Start(world);
        });
        // Closing the window scheduled the reminder series: show it.
        var saved = DesktopNotificationService.Load(Path.Combine(data, DesktopNotificationService.FileName), log);
        // Must read the file before the folder is deleted below. Load may give null, and then
        // nothing is printed.
        if (saved != null) foreach (var line in DesktopNotificationService.Describe(saved, DateTime.UtcNow)) Console.WriteLine(line);
        // A folder that cannot be deleted because of an I/O error is left behind and does not
        // change the exit code.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return PictureTour.Outcome(tour, code);
    }

    static void Save(World world, string dir, string name) => FrameShots.Save(world, dir, name);
}

/// <summary>Walks the running game to each of the pictures of <see cref="ExtrasDemoCommand"/>.</summary>
internal sealed class ExtrasTour : PictureTour
{
    public DesktopNotificationService? Store;

    protected override IEnumerator Run()
    {
        // Waits for the home screen, and for loading to finish only if an InitGame exists.
        yield return new WaitUntil(() => UiManager.instance?._popupHome is { _isShow: true } && (InitGame.loadComplete || InitGame.Instance == null));
        yield return new WaitUntil(() => NotificationAndroid.initialized);
        // Looked up only after NotificationAndroid reports that it is initialized. It may be null,
        // which the steps below allow for.
        var notifier = FindNotifier();
        // The reminder that was due at start may have come and gone behind the loading screen: one more is due now.
        yield return Yielder.Get(1.5f);
        // Clears a notice still showing from the first reminder, so the wait below ends on the new
        // one.
        notifier?.HideNotice();
        var loc = World.GetService<Platform.Localization.ILocalization>();
        Store?.SendNotification(new GameNotification
        {
            Id = 2, Title = loc?.Translate("noti_title_2") ?? "", Text = loc?.Translate("noti_content_2") ?? "",
            FireTimeUtc = World.Clock.UtcNow().AddSeconds(-1), ShowTimestamp = true,
        }, "channel_id");
        // Without a notifier no notice can appear, so the tour moves on instead of waiting for it.
        yield return new WaitUntil(() => notifier?.Notice is { ActiveSelf: true } || notifier == null);
        yield return Yielder.Get(0.6f);
        yield return At("reminder-notice");
        notifier?.HideNotice();

        // The rating panel is not opened directly: the tour starts level 1, leaves it with the
        // home button and waits for the panel to appear.
        GameManager.instance!.PlayLevel(1);
        yield return new WaitUntil(() => GameManager._levelState == EnumLevelState.InProgress);
        yield return Yielder.Get(1.5f);
        PopupGamePlay.instance!.OnClickHome();
        yield return new WaitUntil(() => KXRate.instance?.Panel != null);
        yield return Yielder.Get(1.2f);
        var panel = KXRate.instance!.Panel!;
        yield return At("rate-prompt");
        panel.OnStarClick(2);
        yield return Yielder.Get(0.6f);
        yield return At("rate-feedback");
        // The same panel takes a second answer: the click with 2 led to the feedback picture, this
        // one leads to the review dialog.
        panel.OnStarClick(4);
        yield return Yielder.Get(0.8f);
        yield return At("review-dialog");
        (World.GetService<IReviewService>() as DesktopReviewService)?.Dialog?.Close(false);
        yield return Yielder.Get(0.5f);

        // Asked for only after the review dialog has been closed, so the two do not overlap in the
        // picture. The answer comes after the picture is taken.
        Store?.RequestPermission();
        yield return Yielder.Get(0.6f);
        yield return At("notification-permission");
        Store?.AnswerPermission(true);
        Done = true;
    }

    /// <summary>
    /// Looks at the root objects of the active scene only, not at their children, and returns the
    /// first notifier that is set. Gives null when there is no active scene or no match.
    /// </summary>
    DesktopReminderNotifier? FindNotifier()
    {
        foreach (var root in World.Scenes.ActiveScene?.GetRootObjects() ?? new List<GameObject>())
            if (root.GetComponent<NotificationAndroid>() is { desktopNotifier: { } n }) return n;
        return null;
    }
}
