using Game.Core;
using Game.Screens;
using Platform.Core;

namespace Game.Ads.AdBreak;

/// <summary>
/// Offers an interstitial after a quiet stretch of play: counts game time since the last interstitial request and,
/// past the ad-break interval, opens the ad-break notice, which requests the ad when it closes. Every interstitial
/// request that passes the switch restarts the count (<see cref="StartCappingAdBreak"/>); the count stands still
/// while the time scale is 0 and while ad breaks are not allowed (the victory sequence, the daily prize).
/// </summary>
#pragma warning disable IDE1006
public sealed class AdBreakManager : Component, IAdBreakTimer
{
    public static AdBreakManager? instance { get; private set; }

    public bool _canShow = true;
    public float _currTime;
    public float _maxTime;

    /// <summary>The frame's scaled delta time; tests may inject their own clock.</summary>
    public Func<float>? DeltaSource { get; set; }

    /// <summary>Ad breaks started in this run.</summary>
    public int Breaks { get; private set; }

    protected override void Awake()
    {
        if (instance != null && !instance.IsDestroyed && instance != this && instance.World == World)
        {
            World.Destroy(GameObject);
            return;
        }
        instance = this;
        _maxTime = PrefData.ad_break_capping_time;
        _canShow = true;
        AdFormatHooks.AdBreak = this;
        PopupWinGame.SetAdBreakAllowed = SetCanShow;
        World.DontDestroyOnLoad(GameObject);
    }

    public void StartCappingAdBreak() => _currTime = 0f;

    public void SetCanShow(bool canShow) => _canShow = canShow;

    protected override void Update()
    {
        if (!_canShow) return;
        _currTime += DeltaSource?.Invoke() ?? Clock.DeltaTime;
        if (_currTime <= _maxTime) return;
        _currTime = 0f;
        Breaks++;
        var popup = UiManager.instance?._popupAdsBreak;
        if (popup == null) { World.Log.Info("Ad break due, but no ad-break notice exists in this scene."); return; }
        try { popup.Show(null); }
        catch (Exception e) { World.Log.Error("The ad-break notice failed to open: " + e); }
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        if (ReferenceEquals(AdFormatHooks.AdBreak, this)) AdFormatHooks.AdBreak = null;
    }

    public static void ResetStatics() => instance = null;
}
#pragma warning restore IDE1006
