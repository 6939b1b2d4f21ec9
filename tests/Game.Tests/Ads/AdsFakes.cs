/*
 * Supplies the fakes, recorders and base classes that the ad tests share. AdsWorldTest clears the
 * ad layer's statics and registers the recorders in a fresh world; a derived test adds its own
 * mediation SDK and then calls CreateAds. Fakes act only when told to: they record calls in order,
 * and the test raises the answering events itself. AdsStartup takes the other route and boots a
 * whole game on the simulated network. Because the ad state is static, these tests belong to one
 * collection that does not run in parallel.
 */
using Game.Core;
using Game.Ads;
using Game.Ads.Publisher;
using Parvon;
using Game.Ads.Services;
using Game.Ads.Standin;
using Platform.Core;
using Platform.Prefs;
using Game.Tests.Core;

namespace Game.Tests.Ads;

/// <summary>A mediation SDK the test drives by hand: readiness flags, recorded calls, events fired on demand.</summary>
sealed class FakeMediationSdk : IMediationSdk
{
    /// <summary>
    /// Needed only for its clock, which stamps each interstitial load.
    /// </summary>
    readonly World _world;
    public FakeMediationSdk(World world) => _world = world;

    /// <summary>
    /// The adapter's readiness questions are answered straight from the first two flags. A show
    /// clears its own flag, so set it again before the next one; ThrowOnShow stays on until the
    /// test turns it off.
    /// </summary>
    public bool InterReady, RewardReady, ThrowOnShow;
    public readonly List<string> Calls = new();
    public readonly List<double> InterstitialLoadTimes = new();
    /// <summary>
    /// Null until SetConsent is called, so a test can tell "no consent sent" from "consent
    /// refused".
    /// </summary>
    public bool? Consent;

    public string PlatformName => "test_mediation";
    public string AdQualityCode => "test_code";
    public string AdvertiserId => "test-id";

    public void SetMetaData(string key, string value) => Calls.Add($"meta {key}={value}");
    public void ShouldTrackNetworkState(bool track) => Calls.Add("track network");
    public void SetClientSideCallbacks(bool enabled) => Calls.Add("client callbacks");
    public void ValidateIntegration() => Calls.Add("validate");
    public void SetConsent(bool consent) { Consent = consent; Calls.Add("consent " + consent); }
    public void Init(string appKey) => Calls.Add("init " + appKey);
    public void OnApplicationPause(bool paused) => Calls.Add("pause " + paused);
    public bool IsInterstitialReady() => InterReady;
    public void LoadInterstitial() { Calls.Add("load interstitial"); InterstitialLoadTimes.Add(_world.Clock.Time); }
    /// <summary>
    /// Records the call and uses up the ad before throwing, so a broken show still counts as an
    /// attempt. No event is raised on success either; the test must fire the close or failure
    /// itself.
    /// </summary>
    public void ShowInterstitial(string placement) { Calls.Add("show interstitial " + placement); InterReady = false; if (ThrowOnShow) throw new InvalidOperationException("show broke"); }
    public bool IsRewardedVideoAvailable() => RewardReady;
    public void ShowRewardedVideo(string placement) { Calls.Add("show rewarded " + placement); RewardReady = false; if (ThrowOnShow) throw new InvalidOperationException("show broke"); }
    public void LoadBanner(BannerSize size, BannerPosition position) => Calls.Add($"load banner {size}");
    public void DisplayBanner() => Calls.Add("display banner");
    public void HideBanner() => Calls.Add("hide banner");

    /// <summary>
    /// Compares the whole recorded text, so calls with a placement or size need it included, as in
    /// "load banner Smart".
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    /// <summary>
    /// The Fire methods run the subscribers at once, inside the test's call, and do nothing when
    /// there are none. They leave the readiness flags alone: firing InterstitialReady does not set
    /// InterReady.
    /// </summary>
    public void FireInitCompleted() => SdkInitCompleted?.Invoke();
    public void FireInterstitialReady() => InterstitialReady?.Invoke();
    public void FireInterstitialLoadFailed() => InterstitialLoadFailed?.Invoke("no fill");
    public void FireInterstitialClosed() => InterstitialClosed?.Invoke();
    public void FireInterstitialShowFailed() => InterstitialShowFailed?.Invoke("failed");
    public void FireRewardedEarned() => RewardedEarned?.Invoke();
    public void FireRewardedClosed() => RewardedClosed?.Invoke();
    public void FireRewardedShowFailed() => RewardedShowFailed?.Invoke("failed");
    public void FireRewardedAvailable() => RewardedAvailable?.Invoke();
    public void FireBannerLoadFailed() => BannerLoadFailed?.Invoke("no fill");
    public void FireRewardedUnavailable() => RewardedUnavailable?.Invoke();
    public void FireBannerLoaded() => BannerLoaded?.Invoke();
    public void FireBannerScreenPresented() => BannerScreenPresented?.Invoke();
    public void FireBannerScreenDismissed() => BannerScreenDismissed?.Invoke();
    public void FireImpression(ImpressionData? data) => ImpressionDataReady?.Invoke(data);

#pragma warning disable CS0067 // events the tests never fire
    public event Action? SdkInitCompleted;
    public event Action? BannerLoaded;
    public event Action<string>? BannerLoadFailed;
    public event Action? BannerScreenPresented;
    public event Action? BannerScreenDismissed;
    public event Action? BannerClicked;
    public event Action? BannerLeftApplication;
    public event Action? InterstitialReady;
    public event Action<string>? InterstitialLoadFailed;
    public event Action? InterstitialOpened;
    public event Action? InterstitialShowSucceeded;
    public event Action<string>? InterstitialShowFailed;
    public event Action? InterstitialClosed;
    public event Action? InterstitialClicked;
    public event Action? RewardedOpened;
    public event Action? RewardedClosed;
    public event Action? RewardedAvailable;
    public event Action? RewardedUnavailable;
    public event Action<string>? RewardedShowFailed;
    public event Action? RewardedEarned;
    public event Action? RewardedClicked;
    public event Action<ImpressionData?>? ImpressionDataReady;
#pragma warning restore CS0067
}

/// <summary>
/// Holds the callback from Initialize until the test calls Finish, which decides when the network
/// comes up. Finish does nothing if Initialize has not been called.
/// </summary>
sealed class FakeAdNetwork : IAdNetworkSdk
{
    Action? _done;
    public string NetworkName => "testnet";
    public void Initialize(Action onInitialized) => _done = onInitialized;
    public void Finish() => _done?.Invoke();
}

/// <summary>Records every publisher message as text, e.g. "level 4 42s Pass" or "ad Reward game_hint 0".</summary>
sealed class RecordingPublisher : IPublisherLog
{
    public readonly List<string> Messages = new();
    /// <summary>
    /// Typed copy of the level messages for tests that compare values; it leaves out wave and
    /// difficulty, which appear only in the text.
    /// </summary>
    public readonly List<(int Level, int Duration, LevelStatus Status)> Levels = new();
    public void LevelLog(int level, int duration, int wave, string difficulty, LevelStatus status)
    {
        Levels.Add((level, duration, status));
        Messages.Add($"level {level} {duration}s {status} {difficulty} wave {wave}");
    }
    public void SendAdLog(AdType type, string adWhere, int currentLevel) => Messages.Add($"ad {type} {adWhere} {currentLevel}");
    public void SendSessionLog(string gameMode, TimeSpan sessionTime, int currentLevel) => Messages.Add($"session {gameMode} {sessionTime.TotalSeconds}s {currentLevel}");
}

sealed class CountingAdBreak : IAdBreakTimer
{
    public int Restarts;
    public void StartCappingAdBreak() => Restarts++;
}

/// <summary>
/// The log list comes from the test, so several formats can share one and show the order in which
/// they were initialised. The test alone sets showingMRec; Init does not change it.
/// </summary>
sealed class FakeFormat : IMrecAdFormat
{
    public readonly List<string> Log;
    readonly string _name;
    public FakeFormat(string name, List<string> log) { _name = name; Log = log; }
    public bool showingMRec { get; set; }
    public void Init() => Log.Add(_name + " init");
}

/// <summary>
/// One world with the ad layer on a headless host: preferences, a recording publisher, in-memory sinks and either
/// a hand-driven mediation SDK or the simulated network. The game clock of the ad layer is <see cref="Now"/>.
/// </summary>
[Collection("Ads")]
public abstract class AdsWorldTest
{
    internal readonly HeadlessHost Host = new();
    internal World World => Host.World;
    internal readonly MemoryPreferences Prefs = new();
    internal readonly RecordingPublisher Publisher = new();
    internal readonly MemoryLog Log = new();
    internal readonly AnalyticsEventSink Analytics = new(null);
    internal readonly AttributionEventSink Attribution = new(null);
    internal readonly AdQualityEventSink Quality = new(null);
    internal readonly CountingAdBreak AdBreak = new();
    /// <summary>
    /// Stands still until a test assigns it, however many frames the host runs. Delays timed on the
    /// world clock are not affected by it.
    /// </summary>
    internal float Now;

    /// <summary>
    /// The test framework builds a new instance for each test, so this runs before each one and
    /// ahead of the derived constructor. Statics left by the previous test are cleared here before
    /// anything new is registered.
    /// </summary>
    protected AdsWorldTest()
    {
        AdsAdapter.IsDebugBuild = true; // these tests read the log, which release builds switch off
        AdsAdapter.ResetStatics();
        VyrLogger.ResetStatics();
        AdFormatHooks.Reset();
        // Set after Reset so that the reset cannot wipe it.
        AdFormatHooks.AdBreak = AdBreak;
        World.Log = Log;
        // The store is static, so each test has to put its own empty preferences in place of the
        // last test's.
        PrefData.Store = Prefs;
        World.SetService<IPublisherLog>(Publisher);
        World.SetService<IAnalyticsService>(Analytics);
        World.SetService<IAttributionService>(Attribution);
        World.SetService<IAdQualitySdk>(Quality);
    }

    /// <summary>Creates the ad orchestration with its clock on <see cref="Now"/>, optionally started and given its switches.</summary>
    internal AdsAdapter CreateAds(bool init = true, bool setData = true)
    {
        var ads = World.CreateObject("ads").AddComponent<AdsAdapter>();
        // Replaced before Init and SetData so that the adapter runs on the test's clock from the
        // start.
        ads.TimeSource = () => Now;
        if (init) ads.Init();
        if (setData) ads.SetData();
        return ads;
    }

    /// <summary>
    /// Evaluated afresh on each read, so it reflects the events sent so far. Entries of any other
    /// kind are filtered out.
    /// </summary>
    internal IEnumerable<string> AttributionNames => Attribution.Events.Where(e => e.Kind == "event").Select(e => e.Name);
}

/// <summary>
/// Tests in this collection run one after another and not beside other collections, since two at
/// once would overwrite each other's ad statics.
/// </summary>
[CollectionDefinition("Ads", DisableParallelization = true)]
public sealed class AdsCollection { }

/// <summary>A whole start-up run with the desktop ad stand-ins: a fresh game, ad statics cleared, splash loaded.</summary>
static class AdsStartup
{
    /// <summary>
    /// Statics are cleared before the scenes are registered and loaded, so nothing from an earlier
    /// run reaches the new game. The extra reset comes after the standard ones and can override
    /// them. The method only requests the splash scene; the caller must step the host to carry
    /// start-up through.
    /// </summary>
    public static GameFixture BootSplash(string simulation, Action? extraReset = null)
    {
        var f = new GameFixture();
        AdsAdapter.IsDebugBuild = true;
        AdsAdapter.ResetStatics();
        VyrLogger.ResetStatics();
        AdFormatHooks.Reset();
        extraReset?.Invoke();
        f.Network.IsReachable = false;
        // A mistyped simulation string fails the test here instead of surfacing later as an odd
        // timeout.
        Assert.True(AdsSimulationSettings.TryParse(simulation, out var sim, out _));
        GameScenes.Register(f.World, new GameSceneOptions
        {
            DataRoot = GameFixture.DataRoot,
            Catalogue = GameFixture.TestCatalogue(3),
            SplashExtras = AdsBoot.SplashExtras(new AdsBootOptions { Simulation = sim }),
        });
        f.World.Scenes.Load((int)SceneEnum.Splash);
        return f;
    }
}
