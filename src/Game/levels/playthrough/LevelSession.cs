using Game.Core;
using Platform.Core;
using Platform.Localization;
using Platform.Prefs;

namespace Game.Levels.Playthrough;

/// <summary>
/// Sets a world up to play one level class on its own: the home-and-game scene (no splash) with a catalogue of
/// that one level, so level number 1 opens it whether or not the game's catalogue lists it. Preferences are
/// kept in memory unless a store is given, so trying a level leaves the player's progress alone.
/// </summary>
public static class LevelSession
{
    public sealed class Options
    {
        public string DataRoot { get; init; } = LevelDataLoader.FindDataRoot();
        public IPreferences? Preferences { get; init; }
        public bool WithViews { get; init; }
        public ILog? Log { get; init; }
        /// <summary>Speak step lines with espeak-ng into the data folder's cache.</summary>
        public bool Voices { get; init; }
        /// <summary>The persistent data folder (photos, voice cache); the player's own when null.</summary>
        public DataFolder? DataFolder { get; init; }
        /// <summary>The level list to play through instead of the one level (a whole run of the game's catalogue).</summary>
        public SO_DataListLevel? Catalogue { get; init; }
    }

    /// <summary>The catalogue entry of a level class, or a made-up one (its name terms, 180 s) when the catalogue has none.</summary>
    public static SO_DataInfoLevel EntryFor(string dataRoot, string className, ILog? log = null)
    {
        var cat = LevelDataLoader.LoadCatalogue(dataRoot, log);
        var found = cat.so_dataLevelList.FirstOrDefault(e => e._objLevel == className);
        var key = className.EndsWith("_Level", StringComparison.Ordinal) ? className[..^"_Level".Length] : className;
        var e = found ?? new SO_DataInfoLevel { _objLevel = className, so_name = key + "_Name", _so_Description = key + "_Description", so_dataLevel = className };
        return new SO_DataInfoLevel
        {
            index = 1, so_sp_icon = e.so_sp_icon, _objLevel = e._objLevel, so_name = e.so_name, _so_Description = e._so_Description,
            _so_timePlay = e._so_timePlay, so_isLock = false, so_useScreenshotForWin = e.so_useScreenshotForWin, so_dataLevel = e.so_dataLevel,
        };
    }

    /// <summary>Whether the class is a level with a template in this data folder.</summary>
    public static bool Exists(string dataRoot, string className) => LevelCatalog.WithTemplates(dataRoot).Contains(className, StringComparer.Ordinal);

    /// <summary>Prepares the world and loads the home-and-game scene; level number 1 is the given level.</summary>
    public static void Prepare(World world, string className, Options o)
    {
        LevelCatalog.EnsureRegistered(o.DataRoot);
        var log = o.Log ?? world.Log;
        GameBoot.Prepare(world, new GameBootOptions
        {
            DataRoot = o.DataRoot, Preferences = o.Preferences ?? new MemoryPreferences(), Reachability = new FixedReachability(true),
            Log = log, WithViews = o.WithViews,
        });
        if (o.DataFolder != null) world.SetService(o.DataFolder);
        // The reminder permission counts as answered in a one-level session, so its question never covers the level.
        world.SetService<ILocalNotificationService>(new SessionReminders());
        UseGameTexts(world, o.DataRoot, log);
        Platform.Input.PointerDispatcher.Of(world);
        var catalogue = o.Catalogue;
        if (catalogue == null)
        {
            catalogue = new SO_DataListLevel();
            catalogue.so_dataLevelList.Add(EntryFor(o.DataRoot, className, log));
        }
        GameScenes.Register(world, new GameSceneOptions { DataRoot = o.DataRoot, Catalogue = catalogue, WithViews = o.WithViews, Panels = Game.Screens.ScreenPanels.Create });
        if (o.Voices) world.SetService(VoiceLines.ForGame(world.GetService<DataFolder>() ?? new DataFolder(), world.GetService<ILocalization>(), log));
        world.Scenes.Load((int)SceneEnum.Home);
    }

    /// <summary>Level texts live in i18n/game; use that table when the loaded one does not know them.</summary>
    public static void UseGameTexts(World world, string dataRoot, ILog log)
    {
        var current = world.GetService<ILocalization>();
        if (current != null && current.HasTerm("B1_G3_Hint_1")) return;
        var folder = Path.Combine(dataRoot, "i18n", "game");
        if (!Directory.Exists(folder)) return;
        var loc = new JsonLocalization(folder, log, current?.CurrentLanguage ?? JsonLocalization.Fallback);
        world.SetService<ILocalization>(loc);
        GameText.Source = loc;
    }
}

/// <summary>Reminders of a one-level session: kept in memory, never shown; the permission counts as declined.</summary>
public sealed class SessionReminders : ILocalNotificationService
{
    readonly Dictionary<int, GameNotification> _scheduled = new();
    int _next;

    public IReadOnlyCollection<GameNotification> Scheduled => _scheduled.Values;
    public void RegisterChannel(NotificationChannelInfo channel) { }
    public void CancelAllNotifications() => _scheduled.Clear();
    public int SendNotification(GameNotification notification, string channelId) { _scheduled[++_next] = notification; return _next; }
    public NotificationStatus CheckScheduledNotificationStatus(int number) => _scheduled.ContainsKey(number) ? NotificationStatus.Scheduled : NotificationStatus.Unknown;
    public void UpdateScheduledNotification(int number, GameNotification notification, string channelId) { if (_scheduled.ContainsKey(number)) _scheduled[number] = notification; }
    public void CancelNotification(int number) => _scheduled.Remove(number);

    public PermissionRequest RequestPermission()
    {
        var r = new PermissionRequest();
        r.Answer(NotificationPermission.Denied);
        return r;
    }
}
