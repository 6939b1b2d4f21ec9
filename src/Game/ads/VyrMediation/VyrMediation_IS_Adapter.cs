/*
 * Connects ad requests to the mediation SDK's events. Setup takes the SDK from the world's
 * services, attaches the handlers and starts it; the init event then loads the first banner and
 * interstitial. A show request stores the caller's actions in the inherited fields, and a later
 * SDK event takes them out, clears them and runs the fitting one. Closed, failed-to-show and
 * failed-to-load interstitials each schedule the next load. Until Setup has found an SDK, show
 * requests end in their failure action and banner calls do nothing.
 */
using Game.Core;
using System.Globalization;
using Game.Ads.Services;
using Platform.Core;

namespace Game.Ads.VyrMediation;

/// <summary>
/// The adapter for the mediation SDK in use (<see cref="IMediationSdk"/>): interstitial reloads with an exponential
/// back-off, a ready interstitial standing in for a missing rewarded ad, and impression revenue reports.
/// </summary>
public sealed class VyrMediation_IS_Adapter : VyrMediation_Adapter
{
    /// <summary>Declared for the editor; the key actually used is <see cref="AdsSettings.MediationAppKey"/>.</summary>
    public string appKey = "";
    /// <summary>
    /// Load failures since an interstitial was last ready; show failures do not count. It is the
    /// exponent of the reload wait, so 0 gives 1 s, 3 gives 8 s, and 6 or more gives 64 s.
    /// </summary>
    public int interstitialRetryAttempt;

    /// <summary>Seconds before a banner whose load failed is loaded again.</summary>
    public const float BannerRetrySeconds = 1.5f;

    /// <summary>
    /// Stays null when no SDK is registered, and the other methods test for that instead of keeping
    /// a separate flag.
    /// </summary>
    IMediationSdk? _sdk;
    /// <summary>
    /// Keeps Subscribe from attaching the handlers twice, which would run each of them twice per
    /// event, and tells OnDestroy whether there is anything to detach.
    /// </summary>
    bool _subscribed;

    /// <summary>The wait before the next interstitial load: 1 s after a success, then 2, 4 … 64 s.</summary>
    public float InterstitialReloadDelay => MathF.Pow(2f, Math.Min(6, interstitialRetryAttempt));

    ILog Log => World.Log;

    public override void Setup(bool isInterBackupForReward)
    {
        _sdk = World.GetService<IMediationSdk>();
        this.isInterBackupForReward = isInterBackupForReward;
        if (_sdk == null)
        {
            Log.Error("No mediation SDK is registered; interstitial, rewarded and banner ads are off for this run.");
            return;
        }
        var sdk = _sdk;
        // These calls share one Guard: a throw skips the rest of the block, but the start goes on
        // with the subscription and Init.
        Guard(() =>
        {
            sdk.SetMetaData("is_child_directed", "false");
            sdk.ShouldTrackNetworkState(true);
            sdk.SetClientSideCallbacks(true);
            Log.Info("mediation advertiser id: " + sdk.AdvertiserId);
            sdk.ValidateIntegration();
            Log.Info("engine: " + typeof(World).Assembly.GetName().Version);
        });
        // The ad handlers are in place before Init, so an ad event raised during the start already
        // reaches them.
        Subscribe(sdk);
        var key = World.GetService<AdsSettings>()?.MediationAppKey ?? AdsSettings.DefaultMediationAppKey;
        Guard(() => sdk.Init(key));
        // The ad quality SDK is optional and gets the same key. Its own Guard keeps a failure here
        // apart from the mediation start.
        Guard(() => World.GetService<IAdQualitySdk>()?.Initialize(key));
        sdk.SdkInitCompleted += OnSDKInitCompleted;
    }

    void Subscribe(IMediationSdk sdk)
    {
        if (_subscribed) return;
        _subscribed = true;
        sdk.BannerLoaded += OnBannerLoaded;
        sdk.BannerLoadFailed += OnBannerLoadFailed;
        sdk.BannerScreenPresented += OnBannerScreenPresented;
        sdk.BannerScreenDismissed += OnBannerScreenDismissed;
        sdk.InterstitialReady += OnInterstitialReady;
        sdk.InterstitialLoadFailed += OnInterstitialLoadFailed;
        sdk.InterstitialShowFailed += OnInterstitialShowFailed;
        sdk.InterstitialClosed += OnInterstitialClosed;
        sdk.RewardedAvailable += OnRewardedAvailable;
        sdk.RewardedUnavailable += OnRewardedUnavailable;
        sdk.RewardedShowFailed += OnRewardedShowFailed;
        sdk.RewardedEarned += OnRewardedEarned;
        sdk.ImpressionDataReady += OnImpressionDataReady;
    }

    /// <summary>
    /// The SDK is a world service and not owned by this component, so handlers left attached could
    /// be called on a destroyed adapter. An event added to Subscribe needs its counterpart here.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_sdk == null || !_subscribed) return;
        var sdk = _sdk;
        sdk.SdkInitCompleted -= OnSDKInitCompleted;
        sdk.BannerLoaded -= OnBannerLoaded;
        sdk.BannerLoadFailed -= OnBannerLoadFailed;
        sdk.BannerScreenPresented -= OnBannerScreenPresented;
        sdk.BannerScreenDismissed -= OnBannerScreenDismissed;
        sdk.InterstitialReady -= OnInterstitialReady;
        sdk.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        sdk.InterstitialShowFailed -= OnInterstitialShowFailed;
        sdk.InterstitialClosed -= OnInterstitialClosed;
        sdk.RewardedAvailable -= OnRewardedAvailable;
        sdk.RewardedUnavailable -= OnRewardedUnavailable;
        sdk.RewardedShowFailed -= OnRewardedShowFailed;
        sdk.RewardedEarned -= OnRewardedEarned;
        sdk.ImpressionDataReady -= OnImpressionDataReady;
        _subscribed = false;
    }

    /// <summary>
    /// Starts both load cycles. Afterwards a failed banner load brings its own retry, and
    /// interstitials are reloaded after a close, a failed show or a failed load.
    /// </summary>
    void OnSDKInitCompleted()
    {
        LoadBanner();
        LoadInterstitialButtonClicked();
    }

    // ---- requests -----------------------------------------------------------------------

    public override void ShowInterstitial(AdsWhere where, string level, Action? onInterComplete, Action? onInterFail)
    {
        // The outcome arrives later through an SDK event, so the actions wait in fields. There is
        // one slot per action: a new request replaces whatever an earlier one left.
        this.onInterComplete = onInterComplete;
        this.onInterFail = onInterFail;
        var placement = where.ToString();
        AdsAdapter.LogAF("af_inters_show", Placement(placement));
        if (_sdk != null && Ask(_sdk.IsInterstitialReady))
        {
            // Set before the call, so that a status set by an event raised inside the show is not
            // overwritten by this one.
            SetInter(ads_status.showing);
            var sdk = _sdk;
            // A show that throws never started: it is handled as the SDK's show failure, so the caller hears of it.
            if (Guard(() => sdk.ShowInterstitial(placement))) AdsAdapter.LogAF("af_inters_displayed", Placement(placement));
            else OnInterstitialShowFailed("show threw");
        }
        else
        {
            // The action is copied and the fields are cleared before it runs. If it requests
            // another ad at once, the actions of that new request are not wiped afterwards.
            var fail = this.onInterFail;
            this.onInterComplete = null;
            this.onInterFail = null;
            Run(fail, "interstitial failure");
        }
    }

    /// <summary>
    /// Tries a rewarded ad first, then a ready interstitial if Setup allowed it, and otherwise runs
    /// the failure action before returning. On the interstitial path both af_rewarded_show and
    /// af_inters_show are logged, because ShowInterstitial logs its own request.
    /// </summary>
    public override void ShowRewardedAd(AdsWhere where, string level, Action? onVideoComplete, Action? onVideoFail)
    {
        this.onVideoComplete = onVideoComplete;
        this.onVideoFail = onVideoFail;
        var placement = where.ToString();
        AdsAdapter.LogAF("af_rewarded_show", Placement(placement));
        if (_sdk != null && Ask(_sdk.IsRewardedVideoAvailable))
        {
            SetReward(ads_status.showing);
            var sdk = _sdk;
            if (Guard(() => sdk.ShowRewardedVideo(placement))) AdsAdapter.LogAF("af_rewarded_displayed", Placement(placement));
            else OnRewardedShowFailed("show threw");
        }
        else if (isInterBackupForReward && _sdk != null && Ask(_sdk.IsInterstitialReady))
        {
            // The stand-by interstitial takes over the rewarded actions: its close grants the reward.
            ShowInterstitial(where, level, onVideoComplete, onVideoFail);
        }
        else
        {
            var fail = this.onVideoFail;
            this.onVideoComplete = null;
            this.onVideoFail = null;
            Run(fail, "rewarded failure");
        }
    }

    /// <summary>
    /// The status is left alone here; the presented and dismissed events set it.
    /// </summary>
    public override void ShowBanner() { if (_sdk is { } sdk) Guard(sdk.DisplayBanner); }
    public override void HideBanner() { if (_sdk is { } sdk) Guard(sdk.HideBanner); }

    /// <summary>Loads a banner of the adaptive size at the bottom of the screen.</summary>
    public void LoadBanner() { if (_sdk is { } sdk) Guard(() => sdk.LoadBanner(BannerSize.Smart, BannerPosition.Bottom)); }

    /// <summary>Loads a medium rectangle at the bottom of the screen (not used by the game).</summary>
    public void LoadMRec() { if (_sdk is { } sdk) Guard(() => sdk.LoadBanner(BannerSize.MediumRectangle, BannerPosition.Bottom)); }

    /// <summary>
    /// Serves the first load as well as each delayed reload. The SDK answers through the ready or
    /// load-failed event, which updates the status and the retry counter.
    /// </summary>
    public void LoadInterstitialButtonClicked()
    {
        if (_sdk is { } sdk) Guard(sdk.LoadInterstitial);
        SetInter(ads_status.loading);
    }

    /// <summary>The app was paused or resumed.</summary>
    public void OnApplicationPause(bool isPaused)
    {
        Log.Info("mediation: application paused = " + isPaused);
        if (_sdk is { } sdk) Guard(() => sdk.OnApplicationPause(isPaused));
    }

    // ---- SDK events ---------------------------------------------------------------------

    void OnBannerLoaded() => banner_status = ads_status.loaded;
    /// <summary>
    /// The wait is the same after each failure, with no growing back-off as interstitials have.
    /// </summary>
    void OnBannerLoadFailed(string error)
    {
        banner_status = ads_status.load_failed;
        Invoke(nameof(LoadBanner), LoadBanner, BannerRetrySeconds);
    }
    void OnBannerScreenPresented() => banner_status = ads_status.showing;
    void OnBannerScreenDismissed() => banner_status = ads_status.hide;

    /// <summary>
    /// Resetting the counter makes the reload after this ad is shown wait 2^0 = 1 s.
    /// </summary>
    void OnInterstitialReady()
    {
        SetInter(ads_status.loaded);
        interstitialRetryAttempt = 0;
    }

    /// <summary>
    /// The counter goes up before the wait is computed: the first failure makes it 1 and waits 2 s,
    /// the second waits 4 s, and the seventh is capped at 64 s.
    /// </summary>
    void OnInterstitialLoadFailed(string error)
    {
        SetInter(ads_status.load_failed);
        interstitialRetryAttempt++;
        ScheduleInterstitialReload();
    }

    /// <summary>
    /// Also called directly by ShowInterstitial when the show call throws. The counter is not
    /// raised, so after a ready ad the reload comes 1 s later.
    /// </summary>
    void OnInterstitialShowFailed(string error)
    {
        ScheduleInterstitialReload();
        var fail = onInterFail;
        ClearAll();
        Run(fail, "interstitial failure");
    }

    /// <summary>
    /// A normal interstitial and one standing in for a rewarded ad both end here; the stored action
    /// decides whether a reward is granted.
    /// </summary>
    void OnInterstitialClosed()
    {
        ScheduleInterstitialReload();
        var complete = onInterComplete;
        ClearAll();
        Run(complete, "interstitial completion");
    }

    /// <summary>
    /// Rewarded ads are not loaded by this class; their status follows the SDK's availability
    /// events, and unavailable is recorded as loading.
    /// </summary>
    void OnRewardedAvailable() => SetReward(ads_status.loaded);
    void OnRewardedUnavailable() => SetReward(ads_status.loading);

    /// <summary>
    /// Clears the rewarded pair alone, so actions waiting for an interstitial are kept.
    /// </summary>
    void OnRewardedShowFailed(string error)
    {
        var fail = onVideoFail;
        onVideoComplete = null;
        onVideoFail = null;
        Run(fail, "rewarded failure");
    }

    /// <summary>
    /// The pair is emptied before the action runs, so a second earned event without a new request
    /// grants nothing. No handler covers an early close: the actions then stay stored until another
    /// request replaces them or ClearAll runs.
    /// </summary>
    void OnRewardedEarned()
    {
        var complete = onVideoComplete;
        onVideoComplete = null;
        onVideoFail = null;
        Run(complete, "rewarded completion");
    }

    /// <summary>
    /// Sends one impression to up to three services. Each is optional and has its own Guard, so a
    /// failure in one does not keep the report from the others. Missing revenue counts as 0 and
    /// missing names become empty strings.
    /// </summary>
    void OnImpressionDataReady(ImpressionData? data)
    {
        if (data == null || _sdk == null) return;
        double revenue = data.Revenue ?? 0d;
        string platform = _sdk.PlatformName;
        string source = data.AdNetwork ?? "", unit = data.AdUnit ?? "", format = data.InstanceName ?? "";

        // Goes straight to the service and not through AdsAdapter.LogFirebase, so that method's
        // check for a started client plays no part here.
        var analytics = World.GetService<IAnalyticsService>();
        if (analytics != null)
            Guard(() => analytics.LogEvent("ad_impression", new[]
            {
                Parameter.Of("ad_platform", platform), Parameter.Of("ad_source", source), Parameter.Of("ad_unit_name", unit),
                Parameter.Of("ad_format", format), Parameter.Of("value", revenue), Parameter.Of("currency", "USD"),
            }));

        var attribution = World.GetService<IAttributionService>();
        if (attribution != null)
        {
            // Insertion order is kept: the six parameters in the order the analytics event has them.
            var extra = new Dictionary<string, string>
            {
                ["ad_platform"] = platform, ["ad_source"] = source, ["ad_unit_name"] = unit, ["ad_format"] = format,
                ["value"] = revenue.ToString(CultureInfo.InvariantCulture), ["currency"] = "USD",
            };
            // Revenue is passed both as a number and as text in the map. The invariant culture
            // keeps the decimal point, so 0.0125 never becomes "0,0125".
            Guard(() => attribution.LogAdRevenue(platform, MediationNetworkKind.MediationSdk, revenue, "USD", extra));
        }

        var quality = World.GetService<IAdQualitySdk>();
        if (quality != null)
        {
            var code = _sdk.AdQualityCode;
            // The ad type is worked out from the ad unit's name, not from the value reported as
            // ad_format.
            Guard(() => quality.SendCustomMediationRevenue(code, AdQualityTypeOf(unit), revenue));
        }
    }

    /// <summary>Banner when the ad unit names a banner, else interstitial when it names one, else rewarded.</summary>
    public static AdQualityAdType AdQualityTypeOf(string? adUnit)
    {
        // Case is ignored and the order of the tests decides: "Interstitial_Banner" is a Banner.
        // Null, empty and unrecognised names fall through to Rewarded.
        var u = (adUnit ?? "").ToLowerInvariant();
        if (u.Contains("banner", StringComparison.Ordinal)) return AdQualityAdType.Banner;
        if (u.Contains("interstitial", StringComparison.Ordinal)) return AdQualityAdType.Interstitial;
        return AdQualityAdType.Rewarded;
    }

    // ---- helpers ------------------------------------------------------------------------

    void ScheduleInterstitialReload()
        => Invoke(nameof(LoadInterstitialButtonClicked), LoadInterstitialButtonClicked, InterstitialReloadDelay);

    void ClearAll() { onInterComplete = null; onInterFail = null; onVideoComplete = null; onVideoFail = null; }

    /// <summary>
    /// Keeps the instance field and the static copy on AdsAdapter equal, so set the status through
    /// these helpers. Banner events write the instance field alone.
    /// </summary>
    void SetInter(ads_status s) { inter_status = s; AdsAdapter.inter_status = s; }
    void SetReward(ads_status s) { reward_status = s; AdsAdapter.reward_status = s; }

    static KeyValuePair<string, string>[] Placement(string placement) => new[] { new KeyValuePair<string, string>("placement", placement) };

    /// <summary>Runs a caller's action; a throw is logged so the ad flow and the SDK go on.</summary>
    void Run(Action? action, string what)
    {
        // Null is a normal case: AdsAdapter passes no failure action for interstitials.
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Log.Error($"The {what} action threw: {e}"); }
    }

    /// <summary>Runs an SDK call; a throw is logged and reported as false.</summary>
    bool Guard(Action call)
    {
        // The two show methods use the result to turn a throw into a show failure; the other
        // callers ignore it.
        try { call(); return true; }
        catch (Exception e) { Log.Error("Mediation SDK call failed: " + e); return false; }
    }

    bool Ask(Func<bool> query)
    {
        try { return query(); }
        catch (Exception e) { Log.Error("Mediation SDK query failed: " + e); return false; }
    }
}
