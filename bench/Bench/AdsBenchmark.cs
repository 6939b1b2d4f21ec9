using System.Diagnostics;
using Game.Ads;
using Game.Ads.Standin;
using Game.Core;
using Platform.Core;

namespace Bench;

/// <summary>
/// Cost of the ad layer on the main thread: a capped interstitial request, a full request that reaches the
/// simulated network, a simulated frame with the network idle, and one JSON line written by an event sink.
/// </summary>
public sealed class AdsBenchmark : IBenchmark
{
    public string Name => "ads";

    public void Run(string[] args)
    {
        var host = new HeadlessHost();
        var world = host.World;
        PrefData.Store = new Platform.Prefs.MemoryPreferences();
        var standIns = AdsStandIns.Install(world, new AdsSimulationSettings { LatencySeconds = 0, FillRate = 0 });
        var ads = world.CreateObject("ads").AddComponent<AdsAdapter>();
        float now = 0f;
        ads.TimeSource = () => now;
        ads.Init();
        ads.SetData();
        host.Step(3);

        const int n = 200_000;
        ads.ShowInterstitial(1, AdsWhere.game_level_start, true);  // starts the capping clock
        Measure("capped interstitial request", n, () => ads.ShowInterstitial(1, AdsWhere.game_level_start, true));
        standIns.Attribution.IsStopped = true;                      // keep the in-memory list from growing
        Measure("uncapped request, no fill", n / 10, () => { now += 1f; ads.ShowInterstitial(1, AdsWhere.game_level_continue, false); });
        Measure("frame with the network idle", n / 10, () => host.Step());

        var dir = Directory.CreateTempSubdirectory("ads-bench");
        try
        {
            var sink = new AnalyticsEventSink(Path.Combine(dir.FullName, AnalyticsEventSink.FileName));
            var p = new[] { Game.Ads.Services.Parameter.Of("ad_source", "house"), Game.Ads.Services.Parameter.Of("value", 0.0125) };
            Measure("analytics event written as a JSON line", 20_000, () => sink.LogEvent("ad_impression", p));
        }
        finally { dir.Delete(true); }
    }

    static void Measure(string what, int count, Action action)
    {
        for (int i = 0; i < Math.Min(1000, count); i++) action();
        GC.Collect();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) action();
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"{what,-42} {sw.Elapsed.TotalMilliseconds * 1000.0 / count,9:F3} us/op {allocated / (double)count,9:F1} B/op");
    }
}
