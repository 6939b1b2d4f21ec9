/*
 * Keeps one app-open ad loaded and shows it when the app returns to the foreground. Awake claims
 * the singleton and the AdFormatHooks slot; Init then reads the preferences, finds the network
 * service, requests the first ad and subscribes to app-state changes. After that a cycle runs:
 * OnLoaded stores the ad with its expiry, OnAppStateChanged passes a fresh ad on to ShowAppOpenAd,
 * and the ad's closed or failed event loads the next one. Progress is shared with the other
 * formats through the static AdsAdapter statuses. Update refreshes the clock reading used for
 * capping and reports paid values.
 */
using Game.Core;
using Game.Ads.VyrMediation;
using Platform.Core;

namespace Game.Ads.AppOpen;

/// <summary>
/// Shows an app-open ad when the player brings the app back to the foreground: one loaded ad at a time, stale after
/// four hours, never over an interstitial or rewarded ad on screen, and at most one per capping interval measured
/// in real time (not the game clock). Paid values are reported on the frame after they arrive.
/// </summary>
#pragma warning disable IDE1006
public sealed class AppOpenAdManager : Component, IAdFormatManager
{
    public static AppOpenAdManager? Instance { get; private set; }

    public const string DefaultAdUnitId = "house-app-open";
    public static readonly TimeSpan AdLifetime = TimeSpan.FromHours(4);

    public string _adUnitId = DefaultAdUnitId;
    public bool load_successfully;
    public AdsWhere _whereSave;
    public IAppOpenAd? appOpenAd;
    public DateTime _expireTime;
    public int open_ad_capping_time = 20;
    public bool is_on_app_open = true;
    public float _timeTime;
    /// <summary>
    /// The _timeTime reading at the last show; ShowAppOpenAd measures the capping interval from it.
    /// </summary>
    public float last_time_show = AdsAdapter.NeverShown;
    /// <summary>
    /// Micro-units waiting for the next Update. Null means nothing to report, so a value of 0 is
    /// still reported.
    /// </summary>
    public long? _adValue;

    IAppOpenAdNetwork? _network;
    bool _initialized;

    /// <summary>Real seconds since start; tests may inject their own.</summary>
    public Func<float>? RealTime { get; set; }
    /// <summary>The local time now; tests may inject their own.</summary>
    public Func<DateTime>? LocalNow { get; set; }
    /// <summary>
    /// Both the expiry stamp and its check read this property, so they compare the same kind of
    /// local time.
    /// </summary>
    DateTime Now => LocalNow?.Invoke() ?? World.Clock.UtcNow().ToLocalTime();

    /// <summary>
    /// The comparison is strict: an ad loaded at 10:00 is available just before 14:00 and no longer
    /// at 14:00 exactly.
    /// </summary>
    public bool IsAdAvailable => appOpenAd != null && Now < _expireTime;

    protected override void Awake()
    {
        // Only a live instance in the same world makes this one a duplicate; an instance that is
        // destroyed or belongs to another world is replaced.
        if (Instance != null && !Instance.IsDestroyed && Instance != this && Instance.World == World)
        {
            World.Destroy(GameObject);
            return;
        }
        Instance = this;
        AdFormatHooks.AppOpen = this;
        World.DontDestroyOnLoad(GameObject);
        // Seeds the reading so that a show before the first Update compares against real time, not
        // 0.
        _timeTime = RealTime?.Invoke() ?? (float)Clock.UnscaledTime;
    }

    /// <summary>Called by the ad orchestration once the ad network SDK has started.</summary>
    public void Init()
    {
        // A second call would subscribe OnAppStateChanged twice. The flag is set before the
        // network lookup, so a run that starts without a network keeps its ads off.
        if (_initialized) return;
        _initialized = true;
        SetData();
        _network = World.GetService<IAppOpenAdNetwork>();
        if (_network == null) { World.Log.Warning("No app-open ad network in this run; app-open ads stay off."); return; }
        LoadAppOpenAd();
        _network.AppStateChanged += OnAppStateChanged;
    }

    public void SetData()
    {
        open_ad_capping_time = PrefData.open_ad_capping_time;
        is_on_app_open = PrefData.open_ad_on_off;
    }

    /// <summary>
    /// Empties the slot before asking for a new ad, even if destroying the old one throws. Until
    /// OnLoaded fills it again, IsAdAvailable is false. Before Init, or without a network, it stops
    /// after the clean-up.
    /// </summary>
    public void LoadAppOpenAd()
    {
        if (appOpenAd != null)
        {
            try { appOpenAd.Destroy(); } catch (Exception e) { World.Log.Error("Destroying the app-open ad failed: " + e); }
            appOpenAd = null;
        }
        if (_network == null) return;
        World.Log.Info("Loading the app open ad.");
        try { _network.LoadAppOpenAd(_adUnitId, OnLoaded); }
        catch (Exception e) { World.Log.Error("app open ad failed to load an ad with error : " + e.Message); AdsAdapter.appopen_status = ads_status.load_failed; }
    }

    void OnLoaded(IAppOpenAd? ad, string? error)
    {
        // Either a missing ad or an error text counts as a failed load; the slot is still null
        // from LoadAppOpenAd.
        if (ad == null || error != null)
        {
            World.Log.Error("app open ad failed to load an ad with error : " + (error ?? "no ad"));
            AdsAdapter.appopen_status = ads_status.load_failed;
            return;
        }
        World.Log.Info("App open ad loaded with response : " + ad.ResponseInfo);
        appOpenAd = ad;
        _expireTime = Now + AdLifetime;
        load_successfully = true;
        AdsAdapter.appopen_status = ads_status.loaded;
        // The handler only parks the value; Update does the reporting, outside the SDK's callback.
        ad.Paid += value => _adValue = value;
        ad.FullScreenContentClosed += () =>
        {
            LoadAppOpenAd();
            AdsAdapter.appopen_status = ads_status.hide;
        };
        ad.FullScreenContentFailed += reason =>
        {
            World.Log.Warning("app open ad failed to show: " + reason);
            LoadAppOpenAd();
        };
    }

    public void OnAppStateChanged(AppState state)
    {
        if (state != AppState.Foreground) return;
        if (!IsAdAvailable) { World.Log.Info("AOA Not Available"); return; }
        World.Log.Info("AOA Available");
        if (AdsAdapter.inter_status != ads_status.showing && AdsAdapter.reward_status != ads_status.showing)
            ShowAppOpenAd(AdsWhere.app_state);
    }

    /// <summary>
    /// Checks the on/off switch, the SDK's readiness and the capping interval. Expiry and the
    /// interstitial and rewarded statuses are checked earlier, in OnAppStateChanged.
    /// </summary>
    public void ShowAppOpenAd(AdsWhere where)
    {
        _whereSave = where;
        if (!is_on_app_open) return;
        var ad = appOpenAd;
        bool canShow;
        try { canShow = ad != null && ad.CanShowAd(); }
        catch (Exception e) { World.Log.Error("The app-open readiness check failed: " + e); canShow = false; }
        // Exactly the interval is still too soon: with a cap of 20 and a last show at 100, a call
        // at 120 is refused and one at 120.5 passes.
        if (ad == null || !canShow || _timeTime - last_time_show <= open_ad_capping_time)
        {
            World.Log.Error("App open ad is not ready yet.");
            return;
        }
        AdsAdapter.LogAF("aj_aoa_call_show", new[] { new KeyValuePair<string, string>("placement", where.ToString()) });
        World.Log.Info("Showing app open ad.");
        // Set before Show because the ad may raise events inside that call, and their handlers
        // write this status too.
        AdsAdapter.appopen_status = ads_status.showing;
        try { ad.Show(); }
        catch (Exception e) { World.Log.Error("Showing the app-open ad failed: " + e); }
        last_time_show = _timeTime;
    }

    protected override void Update()
    {
        _timeTime = RealTime?.Invoke() ?? (float)Clock.UnscaledTime;
        if (_adValue is not { } micros) return;
        // Cleared before the report, so a logger that throws does not get the same value again on
        // the next frame.
        _adValue = null;
        try { VyrLogger.LogPaidValue(AdNetworkName, "app_open", micros); }
        catch (Exception e) { World.Log.Error("App-open revenue report failed: " + e); }
    }

    string AdNetworkName => World.GetService<Services.IAdNetworkSdk>()?.NetworkName ?? "unknown";

    protected override void OnDestroy()
    {
        // A duplicate destroyed in Awake never subscribed and must leave the live instance's hook
        // alone.
        if (Instance != this) return;
        if (_network != null) _network.AppStateChanged -= OnAppStateChanged;
        if (ReferenceEquals(AdFormatHooks.AppOpen, this)) AdFormatHooks.AppOpen = null;
    }

    public static void ResetStatics() => Instance = null;
}

/// <summary>Forwards the app's pause and resume to the mediation adapter, as the engine's pause notification does.</summary>
public sealed class MediationPauseForwarder : Component
{
    AppLifecycle? _life;

    protected override void Awake()
    {
        World.DontDestroyOnLoad(GameObject);
        _life = AppLifecycle.Of(World);
        _life.PauseChanged += OnPause;
    }

    void OnPause(bool paused)
    {
        // The adapter is looked up at each change, so one created after this component is still
        // reached; other adapter types are ignored.
        if (AdsAdapter.Instance?.adapter is VyrMediation_IS_Adapter adapter) adapter.OnApplicationPause(paused);
    }

    protected override void OnDestroy()
    {
        if (_life != null) _life.PauseChanged -= OnPause;
    }
}
#pragma warning restore IDE1006
