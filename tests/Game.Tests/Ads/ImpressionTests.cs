/*
 * Sends ad impressions through a fake mediation SDK and checks how the ads layer passes them on to
 * analytics, attribution and ad quality. The constructor puts the fake into the world and then
 * creates the ads component, so a test just fires an impression and reads the recorded events. The
 * last test calls the ad unit name mapping directly.
 */
using Game.Ads;
using Game.Ads.Services;
using Game.Ads.VyrMediation;

namespace Game.Tests.Ads;

public class ImpressionTests : AdsWorldTest
{
    readonly FakeMediationSdk _sdk;

    public ImpressionTests()
    {
        _sdk = new FakeMediationSdk(World);
        World.SetService<IMediationSdk>(_sdk);
        CreateAds();
    }

    [Fact]
    public void An_impression_goes_to_analytics_attribution_and_ad_quality_with_its_revenue()
    {
        AdsAdapter.AnalyticsClientStarted = () => false;     // the mediation impression is not gated
        _sdk.FireImpression(new ImpressionData(0.0125, "house", "Interstitial", "house_interstitial"));

        var e = Assert.Single(Analytics.Events);
        Assert.Equal("ad_impression", e.Name);
        Assert.Equal(new (string, object?)[]
        {
            ("ad_platform", "test_mediation"), ("ad_source", "house"), ("ad_unit_name", "Interstitial"),
            ("ad_format", "house_interstitial"), ("value", 0.0125), ("currency", "USD"),
        }, e.Values.Select(v => (v.Key, v.Value)));

        var r = Assert.Single(Attribution.Events);
        Assert.Equal(("ad_revenue", "test_mediation", 0.0125), (r.Kind, r.Name, (double)r["revenue"]!));
        // Revenue travels twice: as a number under "revenue" and as text in this string
        // dictionary, so 0.0125 must come out as "0.0125".
        var extra = (IReadOnlyDictionary<string, string>)r["extra"]!;
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency" }, extra.Keys);
        Assert.Equal("0.0125", extra["value"]);

        var q = Assert.Single(Quality.Events);
        Assert.Equal(("test_code", "Interstitial", 0.0125), (q.Name, q["ad_type"], (double)q["revenue"]!));
    }

    [Fact]
    public void An_impression_without_revenue_reports_zero_and_a_missing_record_nothing()
    {
        // The null record must leave nothing behind, otherwise Events[0] below would not belong to
        // the second impression.
        _sdk.FireImpression(null);
        Assert.Empty(Analytics.Events);
        _sdk.FireImpression(new ImpressionData(null, null, "Banner", null));
        Assert.Equal(0.0, Analytics.Events[0]["value"]);
        // A missing revenue is the number 0.0 for analytics but the text "0" in the attribution
        // extras.
        Assert.Equal("0", ((IReadOnlyDictionary<string, string>)Attribution.Events[0]["extra"]!)["value"]);
    }

    /// <summary>
    /// Upper and lower case make no difference, "banner" wins when a name also holds
    /// "interstitial", and a null name counts as rewarded.
    /// </summary>
    [Theory]
    [InlineData("Rewarded_Video", AdQualityAdType.Rewarded)]
    [InlineData("Banner", AdQualityAdType.Banner)]
    [InlineData("main_INTERSTITIAL", AdQualityAdType.Interstitial)]
    [InlineData("banner_interstitial", AdQualityAdType.Banner)]
    [InlineData(null, AdQualityAdType.Rewarded)]
    public void The_ad_quality_type_follows_the_ad_unit_name(string? unit, AdQualityAdType type)
        => Assert.Equal(type, VyrMediation_IS_Adapter.AdQualityTypeOf(unit));
}
