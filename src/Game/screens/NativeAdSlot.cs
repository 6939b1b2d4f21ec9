using Game.Core;
using Platform.Core;
using Platform.Ui;

namespace Game.Screens;

/// <summary>A native-ad slot of the home list as the home screen drives it.</summary>
public interface INativeAdSlot
{
    GameObject GameObject { get; }
    /// <summary>An ad has arrived (and is shown, or about to be).</summary>
    bool HasAd { get; }
    void RequestAd();
    void EnableCollider(bool enable);
    bool CheckColNativeAds();
}

/// <summary>One native ad: what a slot draws once it is filled.</summary>
public sealed record NativeAdContent(string Icon, string Headline, string Body)
{
    /// <summary>A paid value of this ad, in micro-units of US dollars, raised on the main thread.</summary>
    public event Action<long>? Paid;
    public void RaisePaid(long micros) => Paid?.Invoke(micros);
}

/// <summary>Where native slots get their ads. The desktop stand-in serves the game's own house ads.</summary>
public interface INativeAdSource
{
    /// <summary>Starts one load; exactly one of the two callbacks runs later on the main thread.</summary>
    void Load(Component owner, Action<NativeAdContent> loaded, Action failed);
}

/// <summary>
/// House ads of the desktop stand-in, alternating two ads; a slot shows one a second after asking. Each ad pays
/// <see cref="PaidMicros"/> as soon as it is delivered.
/// </summary>
public sealed class HouseNativeAdSource : INativeAdSource
{
    static readonly NativeAdContent[] s_ads =
    {
        new("ads/house_owl", "Night Owl Quiz", "Riddles for clever night owls. Free to play!"),
        new("ads/house_chest", "Treasure Tales", "Open chests, find gems, tell your friends."),
    };
    int _next;
    public const long PaidMicros = 800;

    public void Load(Component owner, Action<NativeAdContent> loaded, Action failed)
    {
        var a = s_ads[_next++ % s_ads.Length];
        var ad = new NativeAdContent(a.Icon, a.Headline, a.Body);
        loaded(ad);
        ad.RaisePaid(PaidMicros);
    }
}

/// <summary>
/// A native-ad card among the level buttons: a "loading" placeholder until an ad arrives, then the ad's icon,
/// headline and body with an "Ad" badge. A request is refused while one is cooling down (8, 16, 32, 64, 64 …
/// seconds of real time) and once the slot is filled. Its touch area can be switched off while a popup covers it.
/// </summary>
public sealed class NativeAdSlot : Component, INativeAdSlot
{
#pragma warning disable IDE1006
    public bool loaded;
    public bool _called;
    public bool _hadSet;
    public int _countRetry = 2;
    /// <summary>The last paid value not yet reported, in micro-dollars.</summary>
    public long? _adValue;
#pragma warning restore IDE1006
    public GameObject? AdLoaded;
    public GameObject? AdLoading;
    public Image? AdIcon;
    public UiText? AdHeadline;
    public UiText? AdDescription;
    /// <summary>The card's touch area.</summary>
    public Image? Touch;
    NativeAdContent? _ad, _arriving;
    double _arriveAt, _cooldownUntil;
    /// <summary>Real seconds between an ad's arrival from the source and its display (network latency).</summary>
    public float LatencySeconds { get; set; } = 1f;
    public int Requests { get; private set; }
    public bool HasAd => loaded || _hadSet;

    INativeAdSource Source => World.GetService<INativeAdSource>() ?? s_house;
    static readonly HouseNativeAdSource s_house = new();

    public void RequestAd()
    {
        if (_hadSet || _called) return;
        Requests++;
        double now = World.Clock.UnscaledTime;
        _called = true;
        _countRetry++;
        _cooldownUntil = now + Math.Pow(2, Math.Min(6, _countRetry));
        Source.Load(this, ad =>
        {
            _arriving = ad;
            _arriveAt = World.Clock.UnscaledTime + LatencySeconds;
            ad.Paid += value => _adValue = value;
        }, () => loaded = false);
    }

    protected override void Update()
    {
        double now = World.Clock.UnscaledTime;
        if (_called && now >= _cooldownUntil) _called = false;
        if (_arriving != null && now >= _arriveAt) { _ad = _arriving; _arriving = null; loaded = true; }
        if (_hadSet)
        {
            if (_adValue is not { } micros) return;
            _adValue = null;
            try { Game.Ads.VyrLogger.LogPaidValue(World.GetService<Game.Ads.Services.IAdNetworkSdk>()?.NetworkName ?? "unknown", "native", micros); }
            catch (Exception e) { World.Log.Error("Native ad revenue report failed: " + e); }
            return;
        }
        if (!loaded || _ad == null) return;
        _hadSet = true;
        if (AdIcon != null) AdIcon.Sprite = ScreenKit.Sprite(World, _ad.Icon, "ui/icon_star");
        if (AdHeadline != null) AdHeadline.Value = _ad.Headline;
        if (AdDescription != null) AdDescription.Value = _ad.Body;
        AdLoaded?.SetActive(true);
        AdLoading?.SetActive(false);
    }

    public void EnableCollider(bool enable) { if (Touch != null) Touch.RaycastTarget = enable; }
    public bool CheckColNativeAds() => Touch?.RaycastTarget ?? false;

    /// <summary>A card of the home list's width.</summary>
    public static NativeAdSlot Build(Transform parent, float width, float height)
    {
        var go = ScreenKit.Node(parent, "NativeAd");
        ScreenKit.Rect(go).SizeDelta = new System.Numerics.Vector2(width, height);
        var bg = ScreenKit.AddPicture(go, "ui/notice_panel", preserve: false);
        bg.RaycastTarget = true;
        var slot = go.AddComponent<NativeAdSlot>();
        slot.Touch = bg;
        var loading = ScreenKit.Fill(go.Transform, "AdLoading");
        ScreenKit.Label(loading.Transform, "Text", "Loading", 22, 0.5f, 0.5f, width - 40, 40, 0, 0, ScreenKit.Cream.WithAlpha(0.7f));
        var filled = ScreenKit.Fill(go.Transform, "AdLoaded");
        filled.SetActive(false);
        slot.AdIcon = ScreenKit.Picture(filled.Transform, "Icon", "ui/icon_star", 0, 0.5f, height - 30, height - 30, 18 + (height - 30) / 2, 0);
        slot.AdHeadline = ScreenKit.Label(filled.Transform, "Headline", null, 24, 0, 0.5f, width - height - 40, 34, (width - height - 40) / 2 + height, 18);
        slot.AdHeadline.Alignment = Platform.Text.TextAlign.Left;
        slot.AdHeadline.Color = ScreenKit.Gold;
        slot.AdDescription = ScreenKit.Label(filled.Transform, "Body", null, 17, 0, 0.5f, width - height - 40, 40, (width - height - 40) / 2 + height, -18);
        slot.AdDescription.Alignment = Platform.Text.TextAlign.Left;
        slot.AdDescription.Bold = false;
        slot.AdDescription.Color = ScreenKit.Cream;
        var badge = ScreenKit.Picture(go.Transform, "Badge", "ui/badge_amount", 1, 1, 44, 30, -30, -16, preserve: false);
        badge.Color = ScreenKit.Gold;
        ScreenKit.Label(badge.Transform, "Text", null, 16, 0.5f, 0.5f, 40, 24).Value = "Ad";
        slot.AdLoaded = filled; slot.AdLoading = loading;
        return slot;
    }
}
