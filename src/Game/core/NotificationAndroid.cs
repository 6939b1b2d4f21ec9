using System.Collections;
using Platform.Core;

namespace Game.Core;

#pragma warning disable IDE1006
/// <summary>
/// Local reminders: each time the game goes to the background or quits, a fixed series over the next thirty days
/// replaces the one scheduled before. The four title/content pairs are taken in the current language at the first
/// frame. About 90 s of game time after start, the player is asked for permission to post notifications.
/// </summary>
public sealed class NotificationAndroid : Component
{
    public static bool initialized { get; private set; }
    public string channelID = "channel_id";
    public NotificationChannelInfo? notificationChannel;
    public string content1 = "", content2 = "", content3 = "", content4 = "";
    public string title1 = "", title2 = "", title3 = "", title4 = "";

    public const float PermissionDelaySeconds = 90f;
    public const string SmallIcon = "icon_0", LargeIcon = "icon_1";

    /// <summary>The series: game id, whole days from now, and which of the four text pairs (1-based).</summary>
    public static readonly IReadOnlyList<(int Id, int Days, int Text)> Schedule = new[]
    {
        (1, 1, 1), (2, 2, 2), (3, 4, 3), (4, 6, 4), (5, 8, 2), (5, 10, 1),
        (5, 12, 2), (5, 15, 3), (5, 18, 4), (5, 26, 1), (5, 26, 1), (5, 30, 2),
    };

    /// <summary>The desktop notifier added beside the component (none on other notification services).</summary>
    public DesktopReminderNotifier? desktopNotifier;
    ILocalNotificationService? _service;
    AppLifecycle? _life;
    /// <summary>The permission answer once the request finished.</summary>
    public NotificationPermission? PermissionAnswer { get; private set; }

    /// <summary>The texts taken by the instance that initialized, used by every instance that schedules.</summary>
    static (string Title, string Content)[] s_texts = Array.Empty<(string, string)>();

    internal static void ResetStatics() { initialized = false; s_texts = Array.Empty<(string, string)>(); }

    /// <summary>Adds the component to a scene, with the desktop notifier when the service is the desktop store.</summary>
    public static NotificationAndroid AddTo(World world)
    {
        var notifier = DesktopReminderNotifier.AddTo(world, DesktopNotificationService.Of(world));
        var n = new NotificationAndroid { desktopNotifier = notifier };
        world.CreateObject("NotificationAndroid").AddComponent(n);
        return n;
    }

    ILocalNotificationService Service => _service ??= DesktopNotificationService.Of(World);

    protected override void Awake()
    {
        _life = AppLifecycle.Of(World);
        _life.PauseChanged += OnApplicationPause;
        _life.Quitting += OnApplicationQuit;
    }

    protected override void OnDestroy()
    {
        if (_life == null) return;
        _life.PauseChanged -= OnApplicationPause;
        _life.Quitting -= OnApplicationQuit;
    }

    protected override void Start()
    {
        if (initialized) return;
        content1 = GameText.Get("noti_content_1"); content2 = GameText.Get("noti_content_2");
        content3 = GameText.Get("noti_content_3"); content4 = GameText.Get("noti_content_4");
        title1 = GameText.Get("noti_title_1"); title2 = GameText.Get("noti_title_2");
        title3 = GameText.Get("noti_title_3"); title4 = GameText.Get("noti_title_4");
        initialized = true;
        s_texts = new[] { (title1, content1), (title2, content2), (title3, content3), (title4, content4) };
        notificationChannel = new NotificationChannelInfo(channelID, "Default Channel", "Generic Notifications", 4);
        try { Service.RegisterChannel(notificationChannel); }
        catch (Exception e) { World.Log.Error($"Notification channel could not be registered: {e}"); }
        StartRoutine(RequestPermission());
    }

    IEnumerator RequestPermission()
    {
        while (Clock.Time < PermissionDelaySeconds) yield return null;
        PermissionRequest request;
        try { request = Service.RequestPermission(); }
        catch (Exception e) { World.Log.Error($"Notification permission request failed: {e}"); yield break; }
        while (request.IsPending) yield return null;
        PermissionAnswer = request.Status;
    }

    void OnApplicationPause(bool paused)
    {
        if (paused && initialized) SendMultipleNotis();
    }

    void OnApplicationQuit() => SendMultipleNotis();

    // A second instance (after a scene reload) skips its first frame and holds no texts of its own; it schedules
    // with the texts the first one took, never with empty ones.
    static (string Title, string Content) Texts(int pair) => s_texts.Length == 4 ? s_texts[Math.Clamp(pair, 1, 4) - 1] : ("", "");

    public void SendMultipleNotis()
    {
        if (s_texts.Length != 4) return;
        try
        {
            var service = Service;
            using var _ = service.BeginUpdate();
            service.CancelAllNotifications();
            var now = Clock.UtcNow();
            foreach (var (id, days, pair) in Schedule)
            {
                var (title, content) = Texts(pair);
                SendNoti(id, now.AddDays(days), title, content);
            }
        }
        catch (Exception e) { World.Log.Error($"Reminders could not be scheduled: {e}"); }
    }

    public void SendNoti(int id, DateTime schedule, string title, string content)
    {
        var service = Service;
        var n = new GameNotification
        {
            Id = id, Title = title, Text = content, SmallIcon = SmallIcon, LargeIcon = LargeIcon,
            FireTimeUtc = schedule, ShowTimestamp = true,
        };
        int number = service.SendNotification(n, channelID);
        switch (service.CheckScheduledNotificationStatus(number))
        {
            case NotificationStatus.Unknown: service.SendNotification(n, channelID); break;
            case NotificationStatus.Scheduled: service.UpdateScheduledNotification(id, n, channelID); break;
            case NotificationStatus.Delivered: service.CancelNotification(id); break;
        }
    }
}
#pragma warning restore IDE1006
