using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Platform.Core;

namespace Game.Core;

/// <summary>A notification channel: reminders are posted on one.</summary>
public sealed record NotificationChannelInfo(string Id, string Name, string Description, int Importance);

/// <summary>One local notification as the game builds it.</summary>
public sealed class GameNotification
{
    /// <summary>The game's id for the reminder (several reminders of a series may share one).</summary>
    public int Id { get; set; }
    public string Title { get; set; } = "";
    public string Text { get; set; } = "";
    public string SmallIcon { get; set; } = "";
    public string LargeIcon { get; set; } = "";
    public DateTime FireTimeUtc { get; set; }
    public bool ShowTimestamp { get; set; }
}

public enum NotificationStatus { Unknown = 0, Scheduled = 1, Delivered = 2, Unavailable = 3 }
public enum NotificationPermission { NotRequested = 0, RequestPending = 1, Allowed = 2, Denied = 3 }

/// <summary>The answer to a permission request; pending until the user answers.</summary>
public sealed class PermissionRequest
{
    public NotificationPermission Status { get; private set; } = NotificationPermission.RequestPending;
    public bool IsPending => Status == NotificationPermission.RequestPending;
    public void Answer(NotificationPermission status) { if (IsPending) Status = status; }
}

/// <summary>The platform's local-notification service, as the reminder component uses it.</summary>
public interface ILocalNotificationService
{
    void RegisterChannel(NotificationChannelInfo channel);
    void CancelAllNotifications();
    /// <summary>Schedules a notification; answers the service's own number for it.</summary>
    int SendNotification(GameNotification notification, string channelId);
    NotificationStatus CheckScheduledNotificationStatus(int number);
    /// <summary>Replaces the scheduled notification with this number (nothing when there is none).</summary>
    void UpdateScheduledNotification(int number, GameNotification notification, string channelId);
    void CancelNotification(int number);
    PermissionRequest RequestPermission();
    /// <summary>Groups the changes until the returned scope ends (a store may write them once).</summary>
    IDisposable BeginUpdate() => NoScope.Instance;
}

sealed class NoScope : IDisposable
{
    public static readonly NoScope Instance = new();
    public void Dispose() { }
}

/// <summary>One stored reminder of the desktop notification store.</summary>
public sealed class StoredNotification
{
    public int Number { get; set; }
    public int Id { get; set; }
    public string Channel { get; set; } = "";
    public string Title { get; set; } = "";
    public string Text { get; set; } = "";
    public string SmallIcon { get; set; } = "";
    public string LargeIcon { get; set; } = "";
    public DateTime FireTimeUtc { get; set; }
    public bool ShowTimestamp { get; set; }
    public bool Delivered { get; set; }
}

/// <summary>The desktop notification store's file.</summary>
public sealed class NotificationFile
{
    public int Version { get; set; } = 1;
    /// <summary>The next number to hand out; numbers are never reused, so a stale number never names a new reminder.</summary>
    public int NextNumber { get; set; } = DesktopNotificationService.FirstNumber;
    [JsonConverter(typeof(JsonStringEnumConverter<NotificationPermission>))]
    public NotificationPermission Permission { get; set; }
    public List<NotificationChannelInfo> Channels { get; set; } = new();
    public List<StoredNotification> Notifications { get; set; } = new();
}

/// <summary>
/// The desktop's stand-in for the local-notification service: reminders are kept in reminders.json in the data
/// folder (written whole and atomically, so a series replaces the previous one in one step), and shown as an
/// in-game notice by <see cref="DesktopReminderNotifier"/> when the game runs at or after their time. A corrupted
/// file gives one log line and the backup, else an empty schedule. Times come from the world clock's UTC source.
/// </summary>
public sealed class DesktopNotificationService : ILocalNotificationService
{
    public const string FileName = "reminders.json";
    public const int FirstNumber = 1001;
    static readonly JsonSerializerOptions s_json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    readonly string _path;
    readonly Func<DateTime> _utcNow;
    readonly ILog _log;
    NotificationFile _file;
    int _batch;
    bool _dirty;

    public DesktopNotificationService(string path, Func<DateTime> utcNow, ILog? log = null)
    {
        _path = path;
        _utcNow = utcNow;
        _log = log ?? NullLog.Instance;
        _file = Load(path, _log) ?? new NotificationFile();
    }

    /// <summary>The world's service: the one registered, else the desktop store in the data folder.</summary>
    public static ILocalNotificationService Of(World world)
    {
        var s = world.GetService<ILocalNotificationService>();
        if (s != null) return s;
        var folder = world.GetService<DataFolder>() ?? new DataFolder();
        var d = new DesktopNotificationService(folder.PathOf(FileName), world.Clock.UtcNow, world.Log);
        world.SetService<ILocalNotificationService>(d);
        return d;
    }

    public string Path => _path;
    public IReadOnlyList<StoredNotification> Notifications => _file.Notifications;
    public NotificationPermission Permission => _file.Permission;
    /// <summary>The pending permission request shown as a dialog, if any.</summary>
    public PermissionRequest? PendingPermission { get; private set; }
    /// <summary>Raised when a request needs the user's answer (the game shows its dialog).</summary>
    public event Action<PermissionRequest>? PermissionAsked;

    /// <summary>Reads a store file (then its backup); null when neither is usable.</summary>
    public static NotificationFile? Load(string path, ILog log)
        => AtomicFile.Read(path, bytes => Validate(JsonSerializer.Deserialize<NotificationFile>(bytes, s_json)), log, out _);

    /// <summary>Whether stored bytes are a readable schedule (only those become the backup).</summary>
    static bool IsValid(byte[] bytes)
    {
        try { return Validate(JsonSerializer.Deserialize<NotificationFile>(bytes, s_json)) != null; }
        catch (JsonException) { return false; }
    }

    static NotificationFile? Validate(NotificationFile? f)
    {
        if (f == null || f.Notifications == null || f.Channels == null) return null;
        f.Notifications.RemoveAll(n => n == null);
        if (f.NextNumber < FirstNumber) f.NextNumber = FirstNumber;
        foreach (var n in f.Notifications) if (n.Number >= f.NextNumber) f.NextNumber = n.Number + 1;
        return f;
    }

    public IDisposable BeginUpdate()
    {
        _batch++;
        return new Scope(this);
    }

    sealed class Scope(DesktopNotificationService owner) : IDisposable
    {
        bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--owner._batch == 0 && owner._dirty) owner.Save();
        }
    }

    void Changed()
    {
        _dirty = true;
        if (_batch == 0) Save();
    }

    void Save()
    {
        _dirty = false;
        try { AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(_file, s_json), IsValid); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _log.Warning($"Reminders could not be saved to {System.IO.Path.GetFileName(_path)} ({e.Message}).");
        }
    }

    public void RegisterChannel(NotificationChannelInfo channel)
    {
        if (_file.Channels.Any(c => c == channel)) return;
        _file.Channels.RemoveAll(c => c.Id == channel.Id);
        _file.Channels.Add(channel);
        // Kept with the next write: registering alone does not touch the file.
        _dirty = true;
    }

    public void CancelAllNotifications()
    {
        if (_file.Notifications.Count == 0) return;
        _file.Notifications.Clear();
        Changed();
    }

    public int SendNotification(GameNotification n, string channelId)
    {
        int number = _file.NextNumber++;
        _file.Notifications.Add(Store(number, n, channelId));
        Changed();
        return number;
    }

    static StoredNotification Store(int number, GameNotification n, string channelId) => new()
    {
        Number = number, Id = n.Id, Channel = channelId, Title = n.Title, Text = n.Text, SmallIcon = n.SmallIcon,
        LargeIcon = n.LargeIcon, FireTimeUtc = DateTime.SpecifyKind(n.FireTimeUtc, DateTimeKind.Utc), ShowTimestamp = n.ShowTimestamp,
    };

    public NotificationStatus CheckScheduledNotificationStatus(int number)
    {
        var n = _file.Notifications.Find(x => x.Number == number);
        if (n == null) return NotificationStatus.Unknown;
        return n.Delivered || n.FireTimeUtc <= _utcNow() ? NotificationStatus.Delivered : NotificationStatus.Scheduled;
    }

    public void UpdateScheduledNotification(int number, GameNotification n, string channelId)
    {
        int i = _file.Notifications.FindIndex(x => x.Number == number && !x.Delivered);
        if (i < 0) return;
        _file.Notifications[i] = Store(number, n, channelId);
        Changed();
    }

    public void CancelNotification(int number)
    {
        if (_file.Notifications.RemoveAll(x => x.Number == number) > 0) Changed();
    }

    public PermissionRequest RequestPermission()
    {
        var r = new PermissionRequest();
        if (_file.Permission is NotificationPermission.Allowed or NotificationPermission.Denied) { r.Answer(_file.Permission); return r; }
        PendingPermission = r;
        if (PermissionAsked == null) { r.Answer(NotificationPermission.NotRequested); PendingPermission = null; return r; }
        PermissionAsked.Invoke(r);
        return r;
    }

    /// <summary>Stores the user's answer to the pending request.</summary>
    public void AnswerPermission(bool allow)
    {
        _file.Permission = allow ? NotificationPermission.Allowed : NotificationPermission.Denied;
        PendingPermission?.Answer(_file.Permission);
        PendingPermission = null;
        Changed();
    }

    /// <summary>
    /// Takes the reminders that are due and not shown yet, marks them delivered and answers the latest of them
    /// (null when none is due). Reminders due at the same moment with the same text count as one.
    /// </summary>
    public StoredNotification? TakeDue(out int dueCount)
    {
        var now = _utcNow();
        var due = _file.Notifications.Where(n => !n.Delivered && n.FireTimeUtc <= now).ToList();
        dueCount = due.Select(n => (n.FireTimeUtc, n.Title, n.Text)).Distinct().Count();
        if (due.Count == 0) return null;
        foreach (var n in due) n.Delivered = true;
        Changed();
        return due.OrderBy(n => n.FireTimeUtc).ThenBy(n => n.Number).Last();
    }

    /// <summary>The schedule as lines of text, soonest first (the launcher's --list-reminders).</summary>
    public static IEnumerable<string> Describe(NotificationFile file, DateTime nowUtc)
    {
        yield return $"Permission: {file.Permission}";
        if (file.Notifications.Count == 0) { yield return "No reminders scheduled."; yield break; }
        foreach (var n in file.Notifications.OrderBy(n => n.FireTimeUtc).ThenBy(n => n.Number))
        {
            var status = n.Delivered ? "shown" : n.FireTimeUtc <= nowUtc ? "due" : "scheduled";
            var days = (n.FireTimeUtc - nowUtc).TotalDays;
            yield return string.Create(CultureInfo.InvariantCulture,
                $"#{n.Number} id {n.Id}  {n.FireTimeUtc.ToLocalTime():yyyy-MM-dd HH:mm}  ({days:+0.0;-0.0} days, {status})  {n.Title} | {n.Text}");
        }
    }
}
