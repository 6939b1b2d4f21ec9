using Game.Ads.Services;
using Game.Ads.Standin;

namespace Game.Ads.Mrec.Standin;

/// <summary>
/// The desktop stand-in for the ad network's banner views: a load fills after the simulated network's latency
/// (following its fill rate and forced failures) with one of the house creatives, and a filled, shown view records
/// an impression and a paid value. <see cref="MrecOverlay"/> draws the view on screen.
/// </summary>
public sealed class SimulatedMrecNetwork : IMrecAdNetwork
{
    readonly SimulatedMediationNetwork? _scheduler;
    readonly Random _random;

    public SimulatedMrecNetwork(SimulatedMediationNetwork? scheduler = null)
    {
        _scheduler = scheduler;
        _random = new Random((scheduler?.Settings.Seed ?? 1) + 11);
    }

    public List<SimulatedMrecView> Views { get; } = new();

    /// <summary>The view on screen with an ad in it, if any.</summary>
    public SimulatedMrecView? Visible => Views.LastOrDefault(v => v.Visible);

    public IMrecBannerView CreateBannerView(string adUnitId, int width, int height, BannerPosition position)
    {
        var view = new SimulatedMrecView(this, adUnitId, width, height, position);
        Views.Add(view);
        return view;
    }

    internal bool Fills()
    {
        var s = _scheduler?.Settings;
        return s == null || (!s.Fail.HasFlag(SimulatedFailures.All) && (s.FillRate >= 1.0 || _random.NextDouble() < s.FillRate));
    }

    /// <summary>About 0.0012 USD per house MREC impression, give or take 30 %.</summary>
    internal long PaidMicros() => (long)Math.Round(1200 * (0.7 + 0.6 * _random.NextDouble()));

    internal void After(Action a)
    {
        if (_scheduler != null) _scheduler.After(_scheduler.Settings.LatencySeconds, a);
        else a();
    }
}

/// <summary>One simulated banner view.</summary>
public sealed class SimulatedMrecView : IMrecBannerView
{
    readonly SimulatedMrecNetwork _network;
    int _request;

    internal SimulatedMrecView(SimulatedMrecNetwork network, string unit, int width, int height, BannerPosition position)
    {
        _network = network;
        AdUnitId = unit; Width = width; Height = height; Position = position;
    }

    public string AdUnitId { get; }
    public int Width { get; }
    public int Height { get; }
    public BannerPosition Position { get; }
    public bool Shown { get; private set; }
    public bool Destroyed { get; private set; }
    /// <summary>The house creative in the view, once an ad has filled it.</summary>
    public int? Creative { get; private set; }
    public int Impressions { get; private set; }
    public bool Visible => Shown && !Destroyed && Creative != null;

    static int s_creative;

    public void LoadAd()
    {
        if (Destroyed) return;
        int request = ++_request;
        Creative = null;
        bool fills = _network.Fills();
        _network.After(() =>
        {
            if (Destroyed || request != _request) return;
            if (!fills) { LoadFailed?.Invoke("No fill"); return; }
            Creative = s_creative++ % AdOverlay.InterstitialCreatives.Length;
            Loaded?.Invoke();
            if (Shown) Impress();
        });
    }

    public void Show()
    {
        if (Destroyed) return;
        bool was = Shown;
        Shown = true;
        if (!was && Creative != null) Impress();
    }

    public void Hide() => Shown = false;
    public void Destroy() { Destroyed = true; Shown = false; }

    void Impress()
    {
        Impressions++;
        ImpressionRecorded?.Invoke();
        Paid?.Invoke(_network.PaidMicros());
    }

    internal void RaiseClicked() => Clicked?.Invoke();

    public event Action? Loaded;
    public event Action<string>? LoadFailed;
    public event Action<long>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
#pragma warning disable CS0067 // a house rectangle opens no full-screen content
    public event Action? FullScreenOpened;
    public event Action? FullScreenClosed;
#pragma warning restore CS0067
}
