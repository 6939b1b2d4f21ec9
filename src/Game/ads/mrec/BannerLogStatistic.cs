using Parvon;

namespace Game.Ads.Mrec;

/// <summary>One banner revenue bucket.</summary>
public sealed record BannerKey(string Placement, string Precision, string Country, string Network, string Mediation);

/// <summary>The revenue summed for a bucket and its last lifetime value.</summary>
public sealed class BannerValue
{
    public double Revenue;
    public double? Ltv;
}

/// <summary>
/// Sums banner revenue per placement, precision, country, network and mediation, safe for concurrent calls. When
/// the app goes to the background every bucket is taken out and sent as one batch of banner ad messages on a
/// thread of its own. Nothing in the game feeds it at present.
/// </summary>
public sealed class BannerLogStatistic
{
    static readonly Lazy<BannerLogStatistic> s_instance = new(() => new BannerLogStatistic(hookBackground: true));
    public static BannerLogStatistic Instance => s_instance.Value;

    public readonly PConcurrentDict<BannerKey, BannerValue> cache = new();

    /// <summary>Sends a finished batch; tests may replace it.</summary>
    public Action<BatchWrapper> Sender { get; set; } = batch =>
    {
        try { batch.Send(); }
        catch (Exception e) { AnalyticLog.Error("Banner revenue batch failed: " + e.Message); }
    };

    public BannerLogStatistic(bool hookBackground = false)
    {
        if (hookBackground) PGameObj.OnGameStop += (_, _) => SendAll();
    }

    public void Log(string adWhere, string adPrecision, string adCountry, double adRev, string adNetwork, string adMediation, double? adLtv)
    {
        var key = new BannerKey(adWhere ?? "", adPrecision ?? "", adCountry ?? "", adNetwork ?? "", adMediation ?? "");
        cache.Compute(key, (has, old) =>
        {
            var v = has ? old : new BannerValue();
            lock (v)
            {
                v.Revenue = has ? v.Revenue + adRev : adRev;
                if (adLtv is { } ltv) v.Ltv = ltv;
            }
            return v;
        });
    }

    /// <summary>Takes every bucket out and builds one banner ad message for each.</summary>
    public List<PAdLog> TakeMessages()
    {
        var messages = new List<PAdLog>();
        foreach (var key in cache.Keys.ToArray())
        {
            BannerValue? taken = null;
            cache.Compute(key, (has, old) => { if (has) taken = old; return null!; });
            if (taken == null) continue;
            messages.Add(new PAdLog(AdType.Banner, key.Placement, key.Precision, key.Country, taken.Revenue, key.Network,
                key.Mediation, adLtv: taken.Ltv));
        }
        return messages;
    }

    /// <summary>Takes every bucket out and sends them as one batch on a new thread; nothing is sent when empty.</summary>
    public void SendAll()
    {
        var messages = TakeMessages();
        if (messages.Count == 0) return;
        var batch = new BatchWrapper(messages.Select(m => new DataWrapper(m)).ToList());
        var send = Sender;
        new Thread(() => send(batch)) { IsBackground = true, Name = "banner revenue" }.Start();
    }
}
