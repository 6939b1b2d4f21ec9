/*
 * Imitates an ad mediation SDK on a timer queue that follows the world's unscaled clock. SDK calls
 * change a small load state per ad format and queue their outcome with After or Post; EarlyUpdate
 * runs the due actions, and these raise the events, so no event fires inside the call that caused
 * it. Init has to complete before interstitial or rewarded loads go ahead; rewarded ads then load
 * themselves, while interstitials and banners wait for a request. CurrentShow is shared by both
 * full-screen kinds, so one on screen blocks the other. SimulatedAdNetwork borrows the same
 * settings and queue.
 */
using Game.Ads.Services;
using Platform.Core;

namespace Game.Ads.Standin;

/// <summary>The kind of a full-screen ad on screen.</summary>
public enum SimulatedAdKind { Interstitial, Rewarded }

/// <summary>A full-screen house ad being shown: what the overlay draws and what the player's close does.</summary>
public sealed class SimulatedShow
{
    internal SimulatedShow(SimulatedAdKind kind, string placement, double startedAt, float length, int creative)
    {
        Kind = kind; Placement = placement; StartedAt = startedAt; Length = length; Creative = creative;
    }

    public SimulatedAdKind Kind { get; }
    public string Placement { get; }
    /// <summary>Real time at which the ad appeared.</summary>
    public double StartedAt { get; }
    /// <summary>Countdown of an interstitial or the length of a rewarded ad, in seconds.</summary>
    public float Length { get; }
    /// <summary>Which house creative is shown.</summary>
    public int Creative { get; }
    /// <summary>Real seconds the ad has been on screen.</summary>
    public float Elapsed { get; internal set; }
    /// <summary>
    /// Clamped because a frame rarely lands exactly on the end: with Length 5 and Elapsed 5.02 this
    /// gives 0, not -0.02.
    /// </summary>
    public float Remaining => MathF.Max(0f, Length - Elapsed);
    /// <summary>The countdown has run out: an interstitial may be closed, a rewarded ad has earned its reward.</summary>
    public bool Finished => Elapsed >= Length;
    /// <summary>An interstitial's close button appears when its countdown ends; a rewarded ad can always be closed.</summary>
    public bool CanClose => Kind == SimulatedAdKind.Rewarded || Finished;
}

/// <summary>
/// A stand-in mediation network for the desktop: it "loads" house ads with a configurable fill rate, latency and
/// failures, shows them as overlays (drawn by <see cref="AdOverlaySystem"/>) and raises the SDK's events, with
/// impression revenue, on the main thread at the start of the next frame. Time is real time: ads load and count
/// down while the game clock is paused.
/// </summary>
public sealed class SimulatedMediationNetwork : IMediationSdk, IFrameSystem
{
    /// <summary>
    /// A load moves None to Loading and then to Ready, or back to None without a fill. Starting a
    /// full-screen show uses up the ad and returns its format to None.
    /// </summary>
    enum LoadState { None, Loading, Ready }

    readonly World _world;
    /// <summary>
    /// Fill and revenue draws share this one generator, so a run repeats only if the calls that
    /// draw come in the same order.
    /// </summary>
    readonly Random _random;
    readonly List<(double Due, long Seq, Action Action)> _timers = new();
    readonly List<(double Due, long Seq, Action Action)> _due = new();
    /// <summary>
    /// Earliest due time in _timers, or MaxValue when it is empty. It lets EarlyUpdate skip the
    /// scan on frames with nothing due, so code that adds a timer must lower it, as After does.
    /// </summary>
    double _nextDue = double.MaxValue;
    long _seq;
    bool _started;
    LoadState _inter, _reward, _banner;
    bool _bannerHidden;
    BannerSize _bannerSize;
    /// <summary>
    /// Clock speed from before the ad; null means this class is not holding the clock frozen.
    /// </summary>
    float? _savedTimeScale;
    /// <summary>
    /// Goes up by one with each show, starting at 0, and is not wrapped here.
    /// </summary>
    int _creative;

    public SimulatedMediationNetwork(World world, AdsSimulationSettings? settings = null)
    {
        _world = world;
        Settings = settings ?? new AdsSimulationSettings();
        _random = new Random(Settings.Seed);
    }

    public AdsSimulationSettings Settings { get; }
    public int Order => -100;

    public string PlatformName => "house_mediation";
    public string AdQualityCode => "house_mediation";
    public string AdvertiserId => "00000000-0000-0000-0000-000000000000";

    // Facts for the overlay and for tests.
    public SimulatedShow? CurrentShow { get; private set; }
    /// <summary>
    /// Needs no DisplayBanner call first, since the hidden flag starts false. A reload sets the
    /// state to Loading, so a visible banner disappears until the new result arrives.
    /// </summary>
    public bool BannerVisible => _banner == LoadState.Ready && !_bannerHidden && _bannerSize != BannerSize.MediumRectangle;
    public bool? Consent { get; private set; }
    public string? AppKey { get; private set; }
    public bool Paused { get; private set; }
    public IReadOnlyDictionary<string, string> MetaData => _meta;
    readonly Dictionary<string, string> _meta = new();
    /// <summary>Every SDK call and event, in order ("load interstitial", "event InterstitialReady" …).</summary>
    public List<string> Trace { get; } = new();

    double Now => _world.Clock.UnscaledTime;

    // ---- IMediationSdk calls ----------------------------------------------------------------

    public void SetMetaData(string key, string value) => _meta[key] = value;
    public void ShouldTrackNetworkState(bool track) { }
    public void SetClientSideCallbacks(bool enabled) { }
    public void ValidateIntegration() => _world.Log.Info("house mediation: integration is the desktop stand-in");
    public void SetConsent(bool consent) { Consent = consent; Trace.Add("consent " + consent); }
    /// <summary>
    /// Only records the flag; the timers and a running countdown do not consult it.
    /// </summary>
    public void OnApplicationPause(bool paused) => Paused = paused;

    public void Init(string appKey)
    {
        AppKey = appKey;
        Trace.Add("init");
        // The start-up flag stays false on this path, so later interstitial loads are answered
        // with "SDK not started" and rewarded loading does not begin.
        if (Settings.Fail.HasFlag(SimulatedFailures.Init)) return;
        // Start-up takes the load latency but at most a quarter second: a latency of 1.0 gives
        // 0.25, and 0.1 stays 0.1.
        After(MathF.Min(Settings.LatencySeconds, 0.25f), () =>
        {
            _started = true;
            Raise(SdkInitCompleted, nameof(SdkInitCompleted));
            LoadRewarded();
        });
    }

    /// <summary>
    /// A loaded interstitial reports not ready while any full-screen ad is up, but it stays loaded
    /// and is ready again after the close.
    /// </summary>
    public bool IsInterstitialReady() => _inter == LoadState.Ready && CurrentShow == null;

    public void LoadInterstitial()
    {
        Trace.Add("load interstitial");
        if (!_started) { Post(() => Raise(InterstitialLoadFailed, "SDK not started", nameof(InterstitialLoadFailed))); return; }
        // No second timer and no event for this call: the load already under way will answer it.
        if (_inter == LoadState.Loading) return;
        // An ad already in stock is announced again, so a caller waiting for the ready event still
        // gets one.
        if (_inter == LoadState.Ready) { Post(() => Raise(InterstitialReady, nameof(InterstitialReady))); return; }
        _inter = LoadState.Loading;
        After(Settings.LatencySeconds, () =>
        {
            if (Fills(SimulatedFailures.Interstitial)) { _inter = LoadState.Ready; Raise(InterstitialReady, nameof(InterstitialReady)); }
            else { _inter = LoadState.None; Raise(InterstitialLoadFailed, "No fill", nameof(InterstitialLoadFailed)); }
        });
    }

    public void ShowInterstitial(string placement)
    {
        Trace.Add("show interstitial " + placement);
        if (!IsInterstitialReady()) { Post(() => Raise(InterstitialShowFailed, "No ad loaded", nameof(InterstitialShowFailed))); return; }
        // Cleared before the forced failure is checked, so a failed show also costs the ad and a
        // new load is needed.
        _inter = LoadState.None;
        if (Settings.Fail.HasFlag(SimulatedFailures.Show)) { Post(() => Raise(InterstitialShowFailed, "Show failed", nameof(InterstitialShowFailed))); return; }
        // The show is on screen from this call on, while its opened event follows from the queue.
        // Even a close in the same frame is reported after it, because equal due times run in call
        // order.
        Begin(SimulatedAdKind.Interstitial, placement, Settings.InterstitialSeconds);
        Post(() =>
        {
            Raise(InterstitialOpened, nameof(InterstitialOpened));
            Raise(InterstitialShowSucceeded, nameof(InterstitialShowSucceeded));
            Impression("Interstitial", "house_interstitial", 0.010);
        });
    }

    public bool IsRewardedVideoAvailable() => _reward == LoadState.Ready && CurrentShow == null;

    public void ShowRewardedVideo(string placement)
    {
        Trace.Add("show rewarded " + placement);
        if (!IsRewardedVideoAvailable()) { Post(() => Raise(RewardedShowFailed, "No ad available", nameof(RewardedShowFailed))); return; }
        _reward = LoadState.None;
        if (Settings.Fail.HasFlag(SimulatedFailures.Show))
        {
            Post(() => { Raise(RewardedShowFailed, "Show failed", nameof(RewardedShowFailed)); Raise(RewardedUnavailable, nameof(RewardedUnavailable)); });
            // Rewarded ads have no public load call, so every path that uses one up must queue the
            // next load itself.
            After(Settings.LatencySeconds, LoadRewarded);
            return;
        }
        Begin(SimulatedAdKind.Rewarded, placement, Settings.RewardedSeconds);
        Post(() =>
        {
            Raise(RewardedOpened, nameof(RewardedOpened));
            Impression("Rewarded_Video", "house_rewarded", 0.020);
        });
    }

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        Trace.Add("load banner " + size);
        _bannerSize = size;
        // Unlike the interstitial load, this checks neither start-up nor a load in progress: each
        // call queues its own result, and the latest size applies.
        _banner = LoadState.Loading;
        After(Settings.LatencySeconds, () =>
        {
            if (Fills(SimulatedFailures.Banner))
            {
                _banner = LoadState.Ready;
                Raise(BannerLoaded, nameof(BannerLoaded));
                if (!_bannerHidden) Impression("Banner", "house_banner", 0.0005);
            }
            else { _banner = LoadState.None; Raise(BannerLoadFailed, "No fill", nameof(BannerLoadFailed)); }
        });
    }

    public void DisplayBanner() { Trace.Add("display banner"); _bannerHidden = false; }
    public void HideBanner() { Trace.Add("hide banner"); _bannerHidden = true; }

    // ---- the player's actions (from the overlay, or tests) ----------------------------------

    /// <summary>The player pressed the close button. Ignored while an interstitial still counts down.</summary>
    public bool Close()
    {
        var show = CurrentShow;
        if (show == null || !show.CanClose) return false;
        // Cleared at once, ahead of the queued closed event, so a handler of that event can
        // already start another show.
        CurrentShow = null;
        RestoreTimeScale();
        Trace.Add("close " + show.Kind);
        if (show.Kind == SimulatedAdKind.Interstitial)
            Post(() => Raise(InterstitialClosed, nameof(InterstitialClosed)));
        else
        {
            // Decided at the moment of closing, from the time measured at the last EarlyUpdate.
            // With a length of 15, closing at 14.9 raises closed and unavailable but not earned.
            bool earned = show.Finished;
            Post(() =>
            {
                if (earned) Raise(RewardedEarned, nameof(RewardedEarned));
                Raise(RewardedClosed, nameof(RewardedClosed));
                Raise(RewardedUnavailable, nameof(RewardedUnavailable));
            });
            // Queued after the events above, so even with zero latency the old ad is reported
            // unavailable before a new one becomes available.
            After(Settings.LatencySeconds, LoadRewarded);
        }
        return true;
    }

    /// <summary>The player tapped the ad itself.</summary>
    public void ClickAd()
    {
        // The show is captured here, so a click followed by a close in the same frame still
        // reports the right kind.
        if (CurrentShow is { } show)
            Post(() => { if (show.Kind == SimulatedAdKind.Interstitial) Raise(InterstitialClicked, nameof(InterstitialClicked)); else Raise(RewardedClicked, nameof(RewardedClicked)); });
    }

    public void ClickBanner() { if (BannerVisible) Post(() => Raise(BannerClicked, nameof(BannerClicked))); }

    // ---- the frame ------------------------------------------------------------------------

    public void EarlyUpdate(World world)
    {
        double now = Now;
        // The small tolerance keeps floating-point rounding from pushing a timer to a later frame.
        if (_timers.Count > 0 && _nextDue <= now + 1e-9)
        {
            // Due timers run in the order they were scheduled; ones added meanwhile wait for the next frame.
            _due.Clear();
            double next = double.MaxValue;
            // Walks backwards so that RemoveAt does not shift entries still to be visited. This
            // fills _due in reverse, which the sort below puts right.
            for (int i = _timers.Count - 1; i >= 0; i--)
            {
                if (_timers[i].Due <= now + 1e-9) { _due.Add(_timers[i]); _timers.RemoveAt(i); }
                else next = Math.Min(next, _timers[i].Due);
            }
            // Must be stored before the actions run, because they may call After and lower it;
            // storing it later would overwrite their due times.
            _nextDue = next;
            // Due time decides first and the sequence number only breaks ties: after a long frame,
            // a timer due at 1.5 runs before one due at 2.0 that was queued earlier.
            _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
            foreach (var t in _due) t.Action();
            _due.Clear();
        }
        if (CurrentShow is { } show)
        {
            // Measured after the timers have run, so a show started by one of them begins at zero.
            // With automatic closing, the closed event then waits for a later EarlyUpdate.
            show.Elapsed = (float)(now - show.StartedAt);
            if (Settings.AutoClose && show.Finished) Close();
        }
    }

    // ---- helpers --------------------------------------------------------------------------

    void LoadRewarded()
    {
        // A load in progress or an ad in stock makes this a no-op, so repeated calls do not stack
        // loads.
        if (_reward != LoadState.None || !_started) return;
        _reward = LoadState.Loading;
        After(Settings.LatencySeconds, () =>
        {
            if (Fills(SimulatedFailures.Rewarded)) { _reward = LoadState.Ready; Raise(RewardedAvailable, nameof(RewardedAvailable)); }
            else
            {
                _reward = LoadState.None;
                Raise(RewardedUnavailable, nameof(RewardedUnavailable));
                // At least five seconds apart, so a zero latency with no fill does not retry on
                // every frame.
                After(MathF.Max(5f, Settings.LatencySeconds), LoadRewarded); // the SDK keeps trying on its own
            }
        });
    }

    void Begin(SimulatedAdKind kind, string placement, float length)
    {
        CurrentShow = new SimulatedShow(kind, placement, Now, length, _creative++);
        // Saves the speed only when none is held, so a frozen zero cannot replace the real value.
        if (Settings.PauseGame && _savedTimeScale == null)
        {
            _savedTimeScale = _world.Clock.TimeScale;
            _world.Clock.TimeScale = 0f;
        }
    }

    void RestoreTimeScale()
    {
        if (_savedTimeScale is not { } saved) return;
        _savedTimeScale = null;
        // Puts the speed back only if it is still zero. If other code set it to 2 during the ad,
        // that 2 stays and the saved value is dropped.
        if (_world.Clock.TimeScale == 0f) _world.Clock.TimeScale = saved;
    }

    /// <summary>
    /// A forced failure or a fill rate of 1 settles the result without a random draw. NextDouble
    /// stays below 1 and can be 0, so a rate of 0 does not fill.
    /// </summary>
    bool Fills(SimulatedFailures failure)
        => !Settings.Fail.HasFlag(failure) && (Settings.FillRate >= 1.0 || _random.NextDouble() < Settings.FillRate);

    void Impression(string adUnit, string instance, double baseRevenue)
    {
        // House revenue: the base value give or take 30 %, rounded to micro-dollars.
        double revenue = Math.Round(baseRevenue * (0.7 + 0.6 * _random.NextDouble()), 6);
        var data = new ImpressionData(revenue, "house", adUnit, instance);
        Trace.Add("event ImpressionDataReady " + adUnit);
        Guard(() => ImpressionDataReady?.Invoke(data));
    }

    /// <summary>Runs on the first frame from now.</summary>
    internal void Post(Action action) => After(0f, action);

    /// <summary>
    /// Negative delays count as zero. An action queued from a running timer waits for the next
    /// EarlyUpdate even when its delay is zero.
    /// </summary>
    internal void After(float seconds, Action action)
    {
        double due = Now + Math.Max(0f, seconds);
        _timers.Add((due, ++_seq, action));
        if (due < _nextDue) _nextDue = due;
    }

    /// <summary>
    /// The trace gets its entry even when nobody has subscribed. Queued actions read the event
    /// field when they run, so handlers added after the request are still called.
    /// </summary>
    void Raise(Action? handler, string name) { Trace.Add("event " + name); Guard(() => handler?.Invoke()); }
    void Raise(Action<string>? handler, string arg, string name) { Trace.Add("event " + name); Guard(() => handler?.Invoke(arg)); }

    /// <summary>
    /// Logs a handler's exception instead of passing it on, so the remaining events of the same
    /// action and the other due timers still run.
    /// </summary>
    void Guard(Action call)
    {
        try { call(); }
        catch (Exception e) { _world.Log.Error("An ad event handler threw: " + e); }
    }

    // ---- events -----------------------------------------------------------------------------
    public event Action? SdkInitCompleted;
    public event Action? BannerLoaded;
    public event Action<string>? BannerLoadFailed;
#pragma warning disable CS0067 // a house banner opens no screen and never leaves the app
    public event Action? BannerScreenPresented;
    public event Action? BannerScreenDismissed;
    public event Action? BannerLeftApplication;
#pragma warning restore CS0067
    public event Action? BannerClicked;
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
}

/// <summary>The desktop stand-in for the second ad network SDK: it finishes starting on the next frame.</summary>
public sealed class SimulatedAdNetwork : IAdNetworkSdk
{
    readonly SimulatedMediationNetwork _clock;
    public SimulatedAdNetwork(SimulatedMediationNetwork scheduler) => _clock = scheduler;
    public string NetworkName => "house";
    public bool Initialized { get; private set; }
    public void Initialize(Action onInitialized)
    {
        // The callback does not come at all in this case, and Initialized stays false.
        if (_clock.Settings.Fail.HasFlag(SimulatedFailures.Init)) return;
        // Depends on the mediation network's EarlyUpdate being run. The flag is set first, so the
        // callback already sees Initialized as true.
        _clock.Post(() => { Initialized = true; onInitialized(); });
    }
}
