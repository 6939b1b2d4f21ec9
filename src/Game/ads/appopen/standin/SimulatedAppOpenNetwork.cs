/*
 * Simulates loading, showing and closing app-open ads without a real SDK. LoadAppOpenAd decides
 * whether the request fills and delivers an ad or an error; the ad's Show calls Begin, which
 * publishes it in Showing and stops the clock, and its Close calls End, which undoes both. With a
 * scheduler, loads arrive after its latency and events are posted to it; without one, callbacks
 * run inside the call that caused them.
 */
using Game.Ads.Standin;
using Platform.Core;

namespace Game.Ads.AppOpen.Standin;

/// <summary>
/// The desktop stand-in for the ad network's app-open ads: a load fills after the simulated network's latency
/// (following its fill rate and forced failures), a shown ad is a full-screen house ad drawn by
/// <see cref="AppOpenOverlay"/> that freezes the game clock until the player closes it, and the app-state
/// notifier follows the window's pause and resume.
/// </summary>
public sealed class SimulatedAppOpenNetwork : IAppOpenAdNetwork
{
    readonly World _world;
    readonly SimulatedMediationNetwork? _scheduler;
    readonly Random _random;
    int _serial;

    public SimulatedAppOpenNetwork(World world, SimulatedMediationNetwork? scheduler = null)
    {
        _world = world;
        _scheduler = scheduler;
        // A fixed seed makes fills and paid values repeat for the same order of calls. Without a
        // scheduler the seed is 1 + 7 = 8.
        _random = new Random((scheduler?.Settings.Seed ?? 1) + 7);
        AppLifecycle.Of(world).PauseChanged += paused => AppStateChanged?.Invoke(paused ? AppState.Background : AppState.Foreground);
    }

    /// <summary>The ad on screen, if any.</summary>
    public SimulatedAppOpenAd? Showing { get; internal set; }
    public int Loads { get; private set; }

    public event Action<AppState>? AppStateChanged;

    public void LoadAppOpenAd(string adUnitId, Action<IAppOpenAd?, string?> onLoaded)
    {
        Loads++;
        var settings = _scheduler?.Settings;
        // Decided at request time, not at delivery. Forced failure and a fill rate of 1 or more
        // skip the random draw, so they leave the later sequence unchanged.
        bool fills = settings == null
            || (!settings.Fail.HasFlag(SimulatedFailures.All) && (settings.FillRate >= 1.0 || _random.NextDouble() < settings.FillRate));
        void Deliver()
        {
            // The serial rises only for filled loads, so failed ones leave no gap in the
            // numbering.
            if (fills) onLoaded(new SimulatedAppOpenAd(this, adUnitId, ++_serial), null);
            else onLoaded(null, "No fill");
        }
        if (_scheduler != null) _scheduler.After(settings!.LatencySeconds, Deliver);
        else Deliver();
    }

    internal void Begin(SimulatedAppOpenAd ad)
    {
        Showing = ad;
        // The previous scale is kept on the ad, so End can bring back a speed other than 1.
        ad.SavedTimeScale = _world.Clock.TimeScale;
        _world.Clock.TimeScale = 0f;
        Later(() =>
        {
            ad.RaiseOpened();
            // The factor runs from 0.7 to just under 1.3: a draw of 0 gives 2800 micro-units, 0.5
            // gives 4000, and the top is about 5200.
            ad.RaisePaid((long)Math.Round(4000 * (0.7 + 0.6 * _random.NextDouble()))); // about 0.004 USD
        });
    }

    internal void End(SimulatedAppOpenAd ad)
    {
        // Ignores a second close, or the close of an ad that is not on screen, so the closed event
        // is raised once.
        if (!ReferenceEquals(Showing, ad)) return;
        Showing = null;
        // If something else has changed the scale since Begin, that value is kept.
        if (_world.Clock.TimeScale == 0f) _world.Clock.TimeScale = ad.SavedTimeScale;
        Later(ad.RaiseClosed);
    }

    void Later(Action a)
    {
        if (_scheduler != null) _scheduler.Post(a);
        else a();
    }

    internal bool ShowFails => _scheduler?.Settings.Fail.HasFlag(SimulatedFailures.Show) ?? false;
    internal void Fail(SimulatedAppOpenAd ad) => Later(() => ad.RaiseFailed("Show failed"));
}

/// <summary>One simulated app-open ad.</summary>
public sealed class SimulatedAppOpenAd : IAppOpenAd
{
    readonly SimulatedAppOpenNetwork _network;
    bool _shown, _destroyed;

    internal SimulatedAppOpenAd(SimulatedAppOpenNetwork network, string unit, int serial)
    {
        _network = network;
        ResponseInfo = $"house app-open ad #{serial} for {unit}";
    }

    internal float SavedTimeScale = 1f;
    public string ResponseInfo { get; }
    public bool CanShowAd() => !_shown && !_destroyed;

    public void Show()
    {
        if (!CanShowAd()) { _network.Fail(this); return; }
        // Set before the forced-failure check, so an ad whose show failed cannot be tried again.
        _shown = true;
        if (_network.ShowFails) { _network.Fail(this); return; }
        _network.Begin(this);
    }

    /// <summary>The player closed the ad.</summary>
    public void Close() => _network.End(this);

    /// <summary>
    /// Only blocks later shows; an ad already on screen stays until Close.
    /// </summary>
    public void Destroy() => _destroyed = true;

    internal void RaiseOpened() { FullScreenContentOpened?.Invoke(); ImpressionRecorded?.Invoke(); }
    internal void RaisePaid(long micros) => Paid?.Invoke(micros);
    internal void RaiseClosed() => FullScreenContentClosed?.Invoke();
    internal void RaiseFailed(string why) => FullScreenContentFailed?.Invoke(why);
    internal void RaiseClicked() => Clicked?.Invoke();

    public event Action<long>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<string>? FullScreenContentFailed;
}
