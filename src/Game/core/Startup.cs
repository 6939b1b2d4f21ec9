/*
 * Runs the game's start-up: a readiness check for remote configuration, the copying of its
 * switches into stored preferences, and the timed loading screen that leads to the home scene.
 * FireBaseRemote sets a static flag once its check succeeds, and InitGame's configuration routine
 * waits for that flag before it fetches, activates and copies values. InitGame's loading sequence
 * runs beside that routine without waiting for it, so the bar finishes even if no configuration
 * arrives. SceneData is a separate, simpler loader that shows the load's own progress.
 */
using System.Collections;
using Platform.Core;

namespace Game.Core;

#pragma warning disable IDE1006
/// <summary>A loading bar's fill (0 to 1).</summary>
public interface IFillView
{
    float FillAmount { get; set; }
}

/// <summary>
/// Start-up of the remote configuration client: when the device has a network at creation, checks once that the
/// client can reach its server and marks it ready. There is no retry.
/// </summary>
public sealed class FireBaseRemote : Component
{
    /// <summary>
    /// Static, so it outlives the component and makes later instances skip the check until
    /// ResetStatics clears it.
    /// </summary>
    public static bool initialized { get; private set; }
    public const string NotAvailableLog = "Remote configuration client is not available: ";

    protected override void Awake()
    {
        // With no reachability service registered, the device counts as online.
        bool reachable = World.GetService<INetworkReachability>()?.IsReachable ?? true;
        var service = World.GetService<IRemoteConfigService>();
        if (!reachable || initialized || service == null) return;
        // Reached when a check will really be made: the object must outlive a scene change, or the
        // routine waiting for the answer could end with it.
        World.DontDestroyOnLoad(GameObject);
        Task<string> check;
        // Catches a failure to start the check; a failure inside the task is handled in
        // AwaitCheck.
        try { check = service.CheckDependenciesAsync(); }
        catch (Exception e) { World.Log.Error(NotAvailableLog + e.GetType().Name); return; }
        StartRoutine(AwaitCheck(check));
    }

    IEnumerator AwaitCheck(Task<string> check)
    {
        if (!check.IsCompleted) yield return new WaitUntil(() => check.IsCompleted);
        // Result is read for a successful task alone, because reading it from a faulted or
        // cancelled one would throw. Both of those are reported as "Faulted".
        string status = check.IsCompletedSuccessfully ? check.Result : "Faulted";
        if (status == RemoteConfigStatus.Available) initialized = true;
        else World.Log.Error(NotAvailableLog + status);
    }

    internal static void ResetStatics() => initialized = false;
}

/// <summary>
/// The splash scene's controller: fetches the remote switches into the player data store, loads the
/// home-and-game scene behind a loading bar that runs a fixed 10 seconds, then hands the ad orchestration its
/// switches and requests the first interstitial. It survives the change of scene.
/// </summary>
public sealed class InitGame : Component
{
    public static InitGame? Instance { get; private set; }
    public static bool config_loaded { get; private set; }
    public static bool loadComplete { get; private set; }

    public GameObject? loadingCanvas;
    public GameObject? bannerManager;
    public GameObject? mrecController;
    public IFillView? process;

    /// <summary>
    /// The two phases add up to the 10 seconds of the bar: 7 seconds to reach 0.8, then 3 more to
    /// reach 1.
    /// </summary>
    public const float FirstPhaseSeconds = 7f, SecondPhaseSeconds = 3f, FirstPhaseFill = 0.8f;
    public const string RetrievalNotFinished = "Retrieval hasn't finished.";

    /// <summary>
    /// Describe the current phase: start and end fill, start time and length. CurrentFill works out
    /// the value from these, so no progress is accumulated per frame.
    /// </summary>
    float _fillFrom, _fillTo, _fillStart, _fillSeconds;
    bool _filling;

    protected override void Awake()
    {
        // A second live instance in the same world destroys itself. An instance that is destroyed
        // or belongs to another world does not count, and is replaced.
        if (Instance != null && !Instance.IsDestroyed && Instance != this && Instance.World == World)
        {
            World.Destroy(GameObject);
            return;
        }
        Instance = this;
        World.DontDestroyOnLoad(GameObject);
        Clock.TargetFrameRate = 60;
        // A view assigned beforehand wins. The search finds just views that are components,
        // including those on inactive objects.
        process ??= loadingCanvas?.GetComponentInChildren<IFillView>(includeInactive: true);
        StartRoutine(InitializeRemoteConfig());
    }

    protected override void Start()
    {
        // A rejected duplicate must not start a second loading sequence should its Start still
        // run.
        if (Instance != this) return;
        StartRoutine(LoadingSequence());
    }

    // ---- remote settings --------------------------------------------------------------------
    public IEnumerator InitializeRemoteConfig()
    {
        // Waits without a time limit. If the client is never marked ready, the stored switches
        // stay in use and loading carries on regardless.
        if (!FireBaseRemote.initialized) yield return new WaitUntil(() => FireBaseRemote.initialized);
        yield return null;
        yield return FetchDataAsync();
    }

    public IEnumerator FetchDataAsync()
    {
        var service = World.GetService<IRemoteConfigService>();
        if (service == null) yield break;
        Task fetch;
        try { fetch = service.FetchAsync(TimeSpan.Zero); }
        catch (Exception e) { World.Log.Error($"Remote configuration fetch could not start: {e.Message}"); yield break; }
        // Polls the task once per frame instead of blocking the main thread. Whether the fetch
        // worked is judged in FetchComplete from the service's status.
        if (!fetch.IsCompleted) yield return new WaitUntil(() => fetch.IsCompleted);
        yield return FetchComplete(fetch);
    }

    public IEnumerator FetchComplete(Task fetchTask)
    {
        if (!fetchTask.IsCompleted) { World.Log.Error(RetrievalNotFinished); yield break; }
        var service = World.GetService<IRemoteConfigService>();
        if (service == null || service.LastFetchStatus != RemoteFetchStatus.Success) yield break;
        Task activate;
        try { activate = service.ActivateAsync(); }
        catch (Exception e) { World.Log.Error($"Remote configuration activation failed: {e.Message}"); yield break; }
        if (!activate.IsCompleted) yield return new WaitUntil(() => activate.IsCompleted);
        // Copying waits until the activation task has ended, and config_loaded is set after it, so
        // code that sees the flag finds the copied values in place.
        CopyRemoteValues(service, World.Log);
        config_loaded = true;
    }

    /// <summary>
    /// Copies the remote switches into the player data store, in order. A key the fetched configuration does not
    /// hold, or holds in a form that does not read as its type, keeps its stored value.
    /// </summary>
    public static void CopyRemoteValues(IRemoteConfigService s, ILog? log = null)
    {
        void Int(string key, Action<int> set) { if (s.TryGetLong(key, out var v)) set(PrefData.ClampToInt32(v)); else Skip(key); }
        void Bool(string key, Action<bool> set) { if (s.TryGetBool(key, out var v)) set(v); else Skip(key); }
        // Warns when the key exists but cannot be read as the wanted type; a key that is simply
        // absent passes silently.
        void Skip(string key) { if (s.Keys.Contains(key)) log?.Warning($"Remote value '{key}' does not read as its type; the stored value stays."); }

        Int(PrefData.KeyInterAdCappingTime, v => PrefData.inter_ad_capping_time = v);
        Int(PrefData.KeyOpenAdCappingTime, v => PrefData.open_ad_capping_time = v);
        Int(PrefData.KeyCollapBannerCappingTime, v => PrefData.collap_banner_capping_time = v);
        Int(PrefData.KeyCollapBannerLifeTime, v => PrefData.collap_banner_life_time = v);
        Bool(PrefData.KeyBannerAdOnOff, v => PrefData.banner_ad_on_off = v);
        Bool(PrefData.KeyInterAdOnOff, v => PrefData.inter_ad_on_off = v);
        Bool(PrefData.KeyOpenAdOnOff, v => PrefData.open_ad_on_off = v);
        Bool(PrefData.KeyCollapBannerAdOnOff, v => PrefData.collap_banner_ad_on_off = v);
        Int(PrefData.KeyAdBreakCappingTime, v => PrefData.ad_break_capping_time = v);
        if (s.TryGetString(PrefData.KeyLevels, out var order)) PrefData.levels = order;
        if (s.Keys.Contains(PrefData.KeyChangeTextToSpeed)) Bool(PrefData.KeyChangeTextToSpeed, v => PrefData.change_text_to_speed = v);
        Bool(PrefData.KeyMrecBannerAdOnOff, v => PrefData.mrec_banner_ad_on_off = v);
        Bool(PrefData.KeyNativeAdOnOff, v => PrefData.native_ad_on_off = v);
        Int(PrefData.KeyDistanceBetweenNativeAds, v => PrefData.distance_between_native_ads = v);
    }

    // ---- loading sequence -------------------------------------------------------------------
    /// <summary>Loads a scene in the background; it becomes active as soon as its load ends, never before one second.</summary>
    public IEnumerator LoadSceneAsync(int scene)
    {
        loadingCanvas?.SetActive(true);
        var op = World.Scenes.LoadAsync(scene);
        // Activation is held back so that a fast load cannot switch scenes during the first
        // second.
        op.AllowSceneActivation = false;
        yield return Yielder.Get(1f);
        while (true)
        {
            // Allowing activation at 0.9 is what lets the load finish; the loop then goes on until
            // IsDone.
            if (op.Progress >= 0.9f) op.AllowSceneActivation = true;
            if (op.IsDone) { op.AllowSceneActivation = true; yield break; }
            yield return null;
        }
    }

    IEnumerator LoadingSequence()
    {
        // Started without being waited for, so the load and the bar run side by side. The bar
        // follows the clock, not the load's progress.
        StartRoutine(LoadSceneAsync((int)SceneEnum.Home));
        FillTo(0f, FirstPhaseFill, FirstPhaseSeconds);
        yield return Yielder.Get(FirstPhaseSeconds);

        // The two ad objects are switched on after the first phase, 7 seconds in.
        bannerManager?.SetActive(true);
        mrecController?.SetActive(true);
        FillTo(FirstPhaseFill, 1f, SecondPhaseSeconds);
        yield return Yielder.Get(SecondPhaseSeconds);

        var ads = AdsHub.Ads;
        // Runs before the interstitial request below so that the request finds the switches set.
        // An exception is logged and not passed on, since it would otherwise leave the loading
        // canvas on screen.
        try { ads.SetData(); } catch (Exception e) { World.Log.Error($"Ad switches could not be set: {e}"); }
        loadComplete = true;
        // Stops Update from writing the bar before the exact full value is set.
        _filling = false;
        if (process != null) process.FillAmount = 1f;
        loadingCanvas?.SetActive(false);
        try { ads.ShowInterstitial(0, AdsWhere.game_loading, true); } catch (Exception e) { World.Log.Error($"First interstitial request failed: {e}"); }
    }

    /// <summary>Current fill of the loading bar.</summary>
    public float Fill => process?.FillAmount ?? CurrentFill();

    void FillTo(float from, float to, float seconds)
    {
        // The start value is also written at once, so the bar does not wait for the next Update to
        // show it.
        _fillFrom = from; _fillTo = to; _fillSeconds = seconds; _fillStart = (float)Clock.Time; _filling = true;
        if (process != null) process.FillAmount = from;
    }

    float CurrentFill()
    {
        // When no phase is running, the bar is full after loading and otherwise rests at the last
        // target, which is 0 before the first phase.
        if (!_filling) return loadComplete ? 1f : _fillTo;
        float t = _fillSeconds <= 0 ? 1f : Math.Clamp(((float)Clock.Time - _fillStart) / _fillSeconds, 0f, 1f);
        // Fast at first, slowing towards the end. Halfway through the first phase, at 3.5 seconds,
        // t = 0.5 gives 0.75 and a fill of 0.8 × 0.75 = 0.6.
        float eased = 1f - (1f - t) * (1f - t); // out-quad, the animation default
        return _fillFrom + (_fillTo - _fillFrom) * eased;
    }

    protected override void Update()
    {
        if (_filling && process != null) process.FillAmount = CurrentFill();
    }

    internal static void ResetStatics() { Instance = null; config_loaded = false; loadComplete = false; }
}

/// <summary>
/// The simpler splash loader: waits 3 seconds and loads the home-and-game scene, showing the load's progress.
/// </summary>
public sealed class SceneData : SingletonDontDestroy<SceneData>
{
    public GameObject? content;
    public string txtLoading = "";
    public const float SplashSeconds = 3f;

    protected override void Start() => StartRoutine(FirstFrame());

    IEnumerator FirstFrame()
    {
        yield return Yielder.Get(SplashSeconds);
        yield return Loading((int)SceneEnum.Home);
    }

    /// <summary>
    /// Starts loading at once, without the splash wait that FirstFrame adds.
    /// </summary>
    public void LoadScene(int s) => StartRoutine(Loading(s));

    void SetText(string text)
    {
        // The text is stored even when there is no content or no text view to show it.
        txtLoading = text;
        var view = content?.GetComponentInChildren<ITextView>(includeInactive: true);
        if (view != null) view.Text = text;
    }

    IEnumerator Loading(int scene)
    {
        content?.SetActive(true);
        var op = World.Scenes.LoadAsync(scene);
        op.AllowSceneActivation = false;
        // Progress is shown up to 0.9, the point at which the load counts as ready for activation.
        while (!op.IsDone && op.Progress < 0.9f)
        {
            // The cast cuts off the fraction, so a progress of 0.456 shows as 45%.
            SetText("Loading " + ((int)(op.Progress * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%");
            yield return null;
        }
        World.Log.Debug("Sync >= 0.9f");
        SetText("Loading 100%");
        // Gives the 100% text one frame to be drawn before the content is hidden and the new scene
        // is let in.
        yield return null;
        content?.SetActive(false);
        op.AllowSceneActivation = true;
    }
}
#pragma warning restore IDE1006
