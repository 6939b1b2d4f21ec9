/*
 * Checks how banner revenue is gathered in memory and handed over. Log adds into buckets held in a
 * concurrent cache, TakeMessages empties that cache into one message per bucket, and SendAll
 * passes what is there as one batch to the Sender delegate, which the test sets first to catch it.
 */
using Game.Ads.Mrec;
using Parvon;

namespace Game.Tests.Mrec;

[Collection("Ads")]
public class BannerLogStatisticTests
{
    [Fact]
    public void Concurrent_revenue_sums_per_bucket_and_leaves_as_one_banner_message_each()
    {
        var stats = new BannerLogStatistic();
        // Even numbers go to home, so it collects 500 × 0.001 = 0.5 in revenue. 998 is even too,
        // so the single ltv of 0.5 lands there and game keeps a null one.
        Parallel.For(0, 1000, i =>
            stats.Log(i % 2 == 0 ? "home" : "game", "estimated", "DE", 0.001, "house", "house_mediation", i == 998 ? 0.5 : null));

        var home = stats.cache.ToArray().Single(p => p.Key.Placement == "home").Value;
        Assert.Equal(0.5, home.Revenue, 9);
        Assert.Equal(0.5, home.Ltv);

        var messages = stats.TakeMessages();
        Assert.True(stats.cache.IsEmpty);
        Assert.Equal(2, messages.Count);
        Assert.All(messages, m => Assert.Equal(AdType.Banner, m.type));
        var game = messages.Single(m => m.adWhere == "game");
        Assert.Equal(("DE", "house", "house_mediation", "estimated"), (game.adCountry, game.adNetwork, game.adMediation, game.adPrecision));
        Assert.Null(game.adLtv);
        Assert.Empty(stats.TakeMessages());
    }

    [Fact]
    public void Going_to_the_background_sends_nothing_when_empty_and_one_batch_otherwise()
    {
        var stats = new BannerLogStatistic();
        // A blocking collection lets the test wait for a batch that may arrive from another
        // thread.
        var sent = new System.Collections.Concurrent.BlockingCollection<BatchWrapper>();
        stats.Sender = sent.Add;
        stats.SendAll();
        stats.Log("home", "estimated", "DE", 0.002, "house", "house_mediation", null);
        stats.Log("game", "estimated", "DE", 0.003, "house", "house_mediation", null);
        stats.SendAll();
        Assert.True(sent.TryTake(out var batch, TimeSpan.FromSeconds(10)));
        Assert.Equal(2, batch!.Wrappers.Count);
        Assert.False(sent.TryTake(out _, TimeSpan.FromMilliseconds(200)));
    }
}
