using System.Collections;
using System.Globalization;
using Game.Ads.Services;
using Game.Ads.VyrMediation;
using Game.Core;
using Platform.Core;
using AdType = Parvon.AdType;

namespace Game.Ads;

/// <summary>
/// The one entry point through which every screen asks for interstitial, rewarded and banner ads. It applies the
/// interstitial switch and capping clock, forwards requests to the mediation adapter, reports completed ads to the
/// publisher SDK and starts the ad SDKs. Rewarded ads are never capped and have no switch.
/// </summary>
public sealed class AdsAdapter : Component, IAdsAdapter
{
    public static AdsAdapter? Instance { get; private set; }

    public static ads_status appopen_status;
    /// <summary>Declared for symmetry; nothing writes it.</summary>
    public static ads_status banner_status;
    public static ads_status inter_status;
    public static ads_status reward_status;

    /// <summary>The start value of the capping clock: the first capped request of a run is never blocked.</summary>
    public const float NeverShown = -100000f;

    /// <summary>True once the ad network SDK has finished starting.</summary>
    public bool AMInitialized;
    public VyrMediation_Adapter? adapter;
    /// <summary>Game-clock time of the last interstitial or rewarded request that reached the adapter.</summary>
    public float last_time_show_inter = NeverShown;
    public bool banner_on_off;
    public bool inter_on_off;
    public int inter_capping;

    /// <summary>The game clock in seconds (scaled time since start); tests may inject their own.</summary>
    public Func<float>? TimeSource { get; set; }
    public float Now => TimeSource?.Invoke() ?? (float)Clock.Time;

    /// <summary>
    /// Whether the analytics client has finished starting; when unset, the remote-configuration client's start-up
    /// flag (<see cref="FireBaseRemote.initialized"/>) decides.
    /// </summary>
    public static Func<bool>? AnalyticsClientStarted { get; set; }

    /// <summary>Release builds switch the engine's log off in <see cref="Awake"/>; tests that read the log turn this on.</summary>
    internal static bool IsDebugBuild { get; set; } = Logging.IsDebugBuild;

    ILog Log => World.Log;

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this && Instance.World == World)
        {
            World.Destroy(GameObject);
            return;
        }
        Instance = this;
        AdsHub.Ads = this;
        AdsHub.Analytics = VyrLogger.Shared;
        World.DontDestroyOnLoad(GameObject);
        if (!IsDebugBuild) World.Log = NullLog.Instance; // release builds log nothing at all
    }

    /// <summary>Starts the ad SDKs; called once by the consent step when it has ended.</summary>
    public void Init()
    {
        if (adapter != null) { Log.Warning("AdsAdapter.Init called twice; ignored."); return; }

        var network = World.GetService<IAdNetworkSdk>();
        if (network != null)
        {
            try { network.Initialize(() => AMInitialized = true); }
            catch (Exception e) { Log.Error("Ad network SDK start failed: " + e); }
        }
        else Log.Warning("No ad network SDK is registered; app-open, MREC and native ads stay off.");

        var go = World.CreateObject("adapter", Transform);
        adapter = go.AddComponent<VyrMediation_IS_Adapter>();

        PassConsent();
        adapter.Setup(true);
        StartRoutine(StartFormats());
    }

    /// <summary>Passes the stored consent for the mediation vendor to the mediation SDK, if the string says anything.</summary>
    void PassConsent()
    {
        var sdk = World.GetService<IMediationSdk>();
        if (sdk == null) return;
        var consent = AdditionalConsent.ConsentFor(PrefData.Store.GetString(PrefData.KeyAddtlConsent, ""));
        if (consent is not { } given) return;
        try { sdk.SetConsent(given); }
        catch (Exception e) { Log.Error("Passing consent to the mediation SDK failed: " + e); }
    }

    IEnumerator StartFormats()
    {
        yield return new WaitUntil(() => AMInitialized);
        yield return new WaitUntil(() => AdFormatHooks.AppOpen != null);
        AdFormatHooks.AppOpen!.Init();
        yield return new WaitUntil(() => AdFormatHooks.Mrec != null);
        AdFormatHooks.Mrec!.Init();
    }

    /// <summary>Copies the banner and interstitial switches and the capping interval from the player data.</summary>
    public void SetData()
    {
        banner_on_off = PrefData.banner_ad_on_off;
        inter_on_off = PrefData.inter_ad_on_off;
        inter_capping = PrefData.inter_ad_capping_time;
    }

    /// <summary>
    /// Requests an interstitial. Refused by the switch: nothing happens. Capped: only the ad-break timer restarts.
    /// Otherwise the adapter shows one if it is ready, and the capping clock and the ad-break timer restart.
    /// </summary>
    public void ShowInterstitial(int level, AdsWhere where, bool needCapping)
    {
        if (!inter_on_off) return;
        float now = Now;
        if (needCapping && now - last_time_show_inter <= inter_capping)
        {
            RestartAdBreak();
            return;
        }
        if (adapter == null) { Log.Warning($"Interstitial {where} requested before the ads started; ignored."); return; }

        RequestInterstitial(adapter, level, where);
        last_time_show_inter = Now;
        RestartAdBreak();
    }

    /// <summary>The closed interstitial is reported to the publisher (kept apart so refused requests allocate nothing).</summary>
    static void RequestInterstitial(VyrMediation_Adapter adapter, int level, AdsWhere where)
        => adapter.ShowInterstitial(where, level.ToString(CultureInfo.InvariantCulture),
            () => VyrLogger.PvAdsLog(AdType.Interstitial, where.ToString(), level), null);

    /// <summary>
    /// Requests a rewarded ad. <paramref name="onComplete"/> runs when the reward is earned, <paramref name="onFail"/>
    /// when no ad could be shown (synchronously) or the show failed; neither runs when the player closes early.
    /// </summary>
    public void ShowRewardedVideo(Action? onComplete, Action? onFail, int level, AdsWhere where)
    {
        last_time_show_inter = Now;
        if (adapter == null)
        {
            Log.Warning($"Rewarded ad {where} requested before the ads started.");
            try { onFail?.Invoke(); } catch (Exception e) { Log.Error("The rewarded failure action threw: " + e); }
            return;
        }
        int lv = level;
        Action completion = () =>
        {
            onComplete?.Invoke();
            VyrLogger.PvAdsLog(AdType.Reward, where.ToString(), lv);
        };
        adapter.ShowRewardedAd(where, lv.ToString(CultureInfo.InvariantCulture), completion, onFail);
    }

    /// <summary>Shows the mediation banner when its switch is on and no MREC is showing.</summary>
    public void ShowBanner()
    {
        if (!banner_on_off) return;
        if (AdFormatHooks.Mrec is { showingMRec: true }) return;
        adapter?.ShowBanner();
    }

    public void HideBanner() => adapter?.HideBanner();

    void RestartAdBreak()
    {
        try { AdFormatHooks.AdBreak?.StartCappingAdBreak(); }
        catch (Exception e) { Log.Error("Ad-break restart failed: " + e); }
    }

    // ---- forwarders -----------------------------------------------------------------------

    /// <summary>
    /// Forwards an event to the analytics service, only when <paramref name="ad_impression"/> is set and the analytics
    /// client has started. Failures are logged.
    /// </summary>
    public static void LogFirebase(string eventName, Parameter[] listKeyAndValue, bool ad_impression)
    {
        if (!ad_impression) return;
        var inst = Instance;
        var analytics = inst?.World.GetService<IAnalyticsService>();
        if (inst == null || analytics == null) return;
        try
        {
            bool started = AnalyticsClientStarted?.Invoke() ?? FireBaseRemote.initialized;
            if (!started) return;
            analytics.LogEvent(eventName, listKeyAndValue);
        }
        catch (Exception e) { inst.Log.Error($"Analytics event {eventName} failed: {e}"); }
    }

    /// <summary>
    /// Sends an event to the attribution service unless it is stopped. The pairs become a map in order; a duplicate
    /// key (or any failure) is logged and the event is not sent.
    /// </summary>
    public static void LogAF(string eventName, KeyValuePair<string, string>[] listKeyAndValue)
    {
        var inst = Instance;
        var attribution = inst?.World.GetService<IAttributionService>();
        if (inst == null || attribution == null) return;
        try
        {
            if (attribution.IsStopped) return;
            var map = new Dictionary<string, string>(listKeyAndValue.Length, StringComparer.Ordinal);
            foreach (var kv in listKeyAndValue) map.Add(kv.Key, kv.Value);
            attribution.SendEvent(eventName, map);
        }
        catch (Exception e) { inst.Log.Error($"Attribution event {eventName} failed: {e}"); }
    }

    /// <summary>Forgets the live instance and the shared statuses (a fresh run in tests).</summary>
    public static void ResetStatics()
    {
        Instance = null;
        AdsHub.Reset();
        appopen_status = banner_status = inter_status = reward_status = default;
        AnalyticsClientStarted = null;
    }
}
