/*
 * Swaps the mediation banner for a 300 × 250 ad and back. ShowMRec hides the banner and has
 * LoadMRec create the view once, then request and show an ad; HideMRec hides the view and asks for
 * the banner again. The view's callbacks do little more than set fields, and the next Update acts
 * on them: a failed load ends in HideMRec, a paid value in a revenue report. Awake registers the
 * object in the shared hooks and OnDestroy takes it out again.
 */
using Game.Ads.Services;
using Game.Core;
using Game.Screens.KX.Rate;
using Platform.Core;

namespace Game.Ads.Mrec;

/// <summary>
/// The medium-rectangle ad at the bottom of the screen while a popup that carries it is open. It takes the
/// mediation banner's place for that time: showing it hides the banner, hiding it (or a failed load, on the next
/// frame) brings the banner back. Paid values are reported on the frame after they arrive.
/// </summary>
#pragma warning disable IDE1006
public sealed class MrecAdController : Component, IMrecAdFormat, IMrecController
{
    public static MrecAdController? Instance { get; private set; }

    public const string DefaultAdUnitId = "house-mrec";
    public const int Width = 300, Height = 250;

    public string _adMRecUnitId = DefaultAdUnitId;
    public bool showingMRec { get; set; }
    public IMrecBannerView? _bannerViewMRec;
    public bool mrec_banner_on_off = true;
    /// <summary>
    /// A failed load sets this to false, and HideMRec sets it back to true. It starts true so that
    /// Update does not call HideMRec before anything has failed.
    /// </summary>
    public bool _showBanner = true;
    public long? _adValue;

    /// <summary>How many ads have been requested into the view.</summary>
    public int Loads { get; private set; }

    protected override void Awake()
    {
        // A second controller in the same world removes itself and leaves the hooks with the live
        // one. An Instance that is destroyed or belongs to another world is replaced instead.
        if (Instance is { IsDestroyed: false } live && live != this && live.World == World)
        {
            World.Destroy(this);
            return;
        }
        Instance = this;
        mrec_banner_on_off = PrefData.mrec_banner_ad_on_off;
        AdFormatHooks.Mrec = this;
        AdsHub.Mrec = this;
    }

    /// <summary>Called by the ad orchestration once the ad network SDK has started.</summary>
    public void Init()
    {
        mrec_banner_on_off = PrefData.mrec_banner_ad_on_off;
        if (!mrec_banner_on_off) GameObject.SetActive(false);
    }

    public void SetData() => mrec_banner_on_off = PrefData.mrec_banner_ad_on_off;

    public void ShowMRec()
    {
        if (!mrec_banner_on_off) { GameObject.SetActive(false); return; }
        if (showingMRec || RateManager.isShowing) return;
        // Set before the load, because LoadMRec can fail before it returns and OnLoadFailed must
        // have the last word. Set afterwards, the flag would stay true with no ad and block later
        // calls.
        showingMRec = true;
        try { AdsAdapter.Instance?.adapter?.HideBanner(); }
        catch (Exception e) { World.Log.Error("Hiding the banner for the MREC failed: " + e); }
        LoadMRec();
    }

    public void LoadMRec()
    {
        if (_bannerViewMRec == null)
        {
            var network = World.GetService<IMrecAdNetwork>();
            if (network == null)
            {
                World.Log.Warning("No MREC ad network in this run; the MREC stays off.");
                OnLoadFailed("no network");
                return;
            }
            try
            {
                var view = network.CreateBannerView(_adMRecUnitId, Width, Height, BannerPosition.Bottom);
                view.LoadFailed += OnLoadFailed;
                view.Paid += value => _adValue = value;
                // Stored last, so an exception during creation or wiring leaves the field null and
                // the next LoadMRec tries again.
                _bannerViewMRec = view;
            }
            catch (Exception e)
            {
                World.Log.Error("Creating the MREC view failed: " + e);
                OnLoadFailed(e.Message);
                return;
            }
        }
        Loads++;
        try
        {
            _bannerViewMRec.LoadAd();
            // Show does not wait for the ad: the simulated view becomes visible only once it is
            // filled, and records its impression then if it is already shown.
            _bannerViewMRec.Show();
        }
        catch (Exception e)
        {
            World.Log.Error("Loading the MREC failed: " + e);
            OnLoadFailed(e.Message);
        }
    }

    void OnLoadFailed(string reason)
    {
        World.Log.Warning("The MREC failed to load: " + reason);
        showingMRec = false;
        _showBanner = false;
    }

    public void HideMRec()
    {
        try { _bannerViewMRec?.Hide(); }
        catch (Exception e) { World.Log.Error("Hiding the MREC failed: " + e); }
        _showBanner = true;
        showingMRec = false;
        try { AdsAdapter.Instance?.ShowBanner(); }
        catch (Exception e) { World.Log.Error("Bringing the banner back failed: " + e); }
    }

    protected override void Update()
    {
        if (!showingMRec && !_showBanner) HideMRec();
        if (_adValue is not { } micros) return;
        // Cleared before the report, so a logger that throws does not make the same value go out
        // again every frame.
        _adValue = null;
        try { VyrLogger.LogPaidValue(World.GetService<IAdNetworkSdk>()?.NetworkName ?? "unknown", "mrec", micros); }
        catch (Exception e) { World.Log.Error("MREC revenue report failed: " + e); }
    }

    protected override void OnDestroy()
    {
        // A duplicate removed by Awake stops here, since the view and hooks belong to the live
        // controller.
        if (Instance != this) return;
        try { _bannerViewMRec?.Destroy(); } catch (Exception e) { World.Log.Error("Destroying the MREC view failed: " + e); }
        _bannerViewMRec = null;
        if (ReferenceEquals(AdFormatHooks.Mrec, this)) AdFormatHooks.Mrec = null;
        if (ReferenceEquals(AdsHub.Mrec, this)) AdsHub.Mrec = NullMrecController.Instance;
        Instance = null;
    }

    public static void ResetStatics() => Instance = null;
}
#pragma warning restore IDE1006
