/*
 * Provides the headless game that the other tests run against, together with fakes that record
 * what the game asks of ads, analytics and key collection. Building a GameFixture resets the
 * game's statics, plugs the fakes into them, creates a host with its services and registers the
 * scenes. A test then calls StartHome, usually OpenLevel after it, and drives time through Host.
 * Since the hubs and managers are static, the fixture built last owns them, so a test with two
 * fixtures must finish with the first before building the second.
 */
using System.Numerics;
using Game.Core;
using Game.Screens;
using Platform.Core;
using Platform.Input;
using Platform.Prefs;
using Platform.Rendering;

namespace Game.Tests.Core;

public sealed class FakeAds : IAdsAdapter
{
    /// <summary>
    /// At is the simulated time of the request, which lets a test check the spacing between two
    /// ads.
    /// </summary>
    public readonly List<(int Level, AdsWhere Where, bool Capping, double At)> Interstitials = new();
    public int SetDataCalls;
    /// <summary>
    /// Stays null until the fixture connects it to the world clock, and requests recorded before
    /// that get the time 0.
    /// </summary>
    public Func<double>? Now;
    public bool RewardSucceeds = true;
    public void SetData() => SetDataCalls++;
    public void ShowInterstitial(int level, AdsWhere where, bool needCapping) => Interstitials.Add((level, where, needCapping, Now?.Invoke() ?? 0));
    /// <summary>
    /// The outcome is reported before the call returns, so a test needs no step between asking for
    /// a reward and seeing its effect. Exactly one of the two callbacks is run, and a null one is
    /// skipped.
    /// </summary>
    public void ShowRewardedVideo(Action? onComplete, Action? onFail, int level, AdsWhere where) { if (RewardSucceeds) onComplete?.Invoke(); else onFail?.Invoke(); }
    public void ShowBanner() { }
    public void HideBanner() { }
}

public sealed class FakeMrec : IMrecController
{
    /// <summary>
    /// Holds the result of the latest call only, while the counters also grow on repeated shows or
    /// hides, so the two counts need not match.
    /// </summary>
    public bool Showing;
    public int Shows, Hides;
    public void ShowMRec() { Showing = true; Shows++; }
    public void HideMRec() { Showing = false; Hides++; }
}

/// <summary>
/// Keeps the events in the order they arrive, so tests can compare whole sequences and notice a
/// duplicate or a missing report.
/// </summary>
public sealed class FakeAnalytics : IGameAnalytics
{
    public readonly List<(string Name, KeyValuePair<string, string>[] Pairs)> AfEvents = new();
    public readonly List<LvStatusInGame> Levels = new();
    public readonly List<(int Seconds, string Mode, int Level)> Sessions = new();
    public void LoggerLevel(LvStatusInGame levelStatus) => Levels.Add(levelStatus);
    public void LogAF(string eventName, KeyValuePair<string, string>[] listKeyAndValue) => AfEvents.Add((eventName, listKeyAndValue));
    public void PvSessionLog(int sessionTime, string gameMod, int currentLevel) => Sessions.Add((sessionTime, gameMod, currentLevel));
    public float timeStartG { get; set; }
    public float sessionTimeGP { get; set; }
}

public sealed class FakeKeyCollector : IKeyCollector
{
    public int Resets, LastTotal;
    public readonly List<Vector2> Collected = new();
    /// <summary>
    /// LastTotal is overwritten by each reset, so it belongs to the latest level opened.
    /// </summary>
    public void ResetCollectKey(int totalSelect) { Resets++; LastTotal = totalSelect; }
    public void CollectKey(Vector2 pos) => Collected.Add(pos);
}

/// <summary>A headless game: fresh statics, an in-memory store, recording fakes, both scenes registered.</summary>
public sealed class GameFixture
{
    public readonly HeadlessHost Host;
    public World World => Host.World;
    public readonly MemoryPreferences Store = new();
    public readonly FakeAds Ads = new();
    public readonly FakeMrec Mrec = new();
    public readonly FakeAnalytics Analytics = new();
    public readonly FakeKeyCollector Keys = new();
    public readonly FixedReachability Network = new(true);
    public readonly ScriptedInput Input;
    public readonly MemoryLog Log = new();
    /// <summary>
    /// Fixed so that rules depending on the date give the same result on any day. The clock reads
    /// this field on each query, so a test can change it midway.
    /// </summary>
    public DateTime Now = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);

    public GameFixture(int screenWidth = 540, int screenHeight = 960, SO_DataListLevel? catalogue = null)
    {
        // Comes first, so that the reset cannot clear the store and fakes that the next lines put
        // into the statics.
        GameStatics.ResetForNewRun();
        PrefData.Store = Store;
        AdsHub.Ads = Ads; AdsHub.Mrec = Mrec; AdsHub.Analytics = Analytics;
        ScreenHooks.KeyCollector = Keys;
        // Replaces the random choice by the first option, so level opening is repeatable.
        LevelBase.RandomIndex = _ => 0;
        Host = new HeadlessHost();
        World.Log = Log;
        World.Clock.UtcNow = () => Now;
        World.SetService(new Platform.Core.Screen { Width = screenWidth, Height = screenHeight });
        World.SetService<INetworkReachability>(Network);
        World.AddSystem(new InputState());
        Input = new ScriptedInput(World);
        World.SetService<IInputSource>(Input);
        Ads.Now = () => World.Clock.Time;
        // Registered last, when the services and statics that the scenes may ask for are in place.
        // Nothing is loaded until StartHome.
        GameScenes.Register(World, new GameSceneOptions { DataRoot = DataRoot, Catalogue = catalogue ?? TestCatalogue(3) });
    }

    public static string DataRoot => LevelDataLoader.FindDataRoot();

    /// <summary>A catalogue of <paramref name="n"/> test-level entries with a 180-second countdown.</summary>
    public static SO_DataListLevel TestCatalogue(int n, int timePlay = 180)
    {
        var c = new SO_DataListLevel();
        // Indexes start at 1 and only the first entry is unlocked: for n = 3, T1 is open while T2
        // and T3 are locked.
        for (int i = 0; i < n; i++) c.so_dataLevelList.Add(new SO_DataInfoLevel { index = i + 1, _objLevel = TestLevel.TemplateName, so_name = $"T{i + 1}", _so_timePlay = timePlay, so_isLock = i != 0 });
        return c;
    }

    /// <summary>Loads the home-and-game scene and runs until the home screen is up.</summary>
    public GameFixture StartHome()
    {
        // The load needs steps before the screens exist, hence the two steps before the fixture is
        // returned for chaining.
        World.Scenes.Load((int)SceneEnum.Home);
        Host.Step(2);
        return this;
    }

    /// <summary>
    /// These read the current static instances, which exist only after StartHome. The exclamation
    /// mark silences the compiler and checks nothing.
    /// </summary>
    public GameManager GM => GameManager.instance!;
    public UiManager UI => UiManager.instance!;
    public LevelBase? Live => LevelManager._currentObjLevel;
    /// <summary>
    /// Follows the live level, so its value changes when a level is replaced. Keep the object in a
    /// variable to inspect an old one. The cast throws for a level of another type.
    /// </summary>
    public TestLevel Test => (TestLevel)Live!;
    public PlaceholderPopup Panel(PopupBase? p) => (PlaceholderPopup)p!;

    /// <summary>Plays a level number and runs until its countdown runs.</summary>
    public void OpenLevel(int level)
    {
        GM.PlayLevel(level);
        // The 10 s are simulated and well above the normal opening time. A level that never starts
        // fails here with a clear message and not in a later assertion.
        Assert.True(Host.RunUntil(() => GameManager._levelState == EnumLevelState.InProgress, 10f), "level did not start");
    }

    public Camera Camera => GM.mainCamera!;

    /// <summary>Screen pixel of a world point through the game camera.</summary>
    public Vector2 ScreenOf(Vector3 world) => Camera.WorldToScreen(new Vector2(world.X, world.Y));
}
