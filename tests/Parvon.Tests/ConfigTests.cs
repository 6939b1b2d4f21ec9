/*
 * Checks how remote configuration is fetched, split, stored and built into typed records, and how
 * the advertising id and the install referrer are obtained. A TestCollector plays the
 * configuration service: ConfigAnswer and ConfigMode steer its reply, and ConfigBodies keeps the
 * requests for inspection. A later run of the game is played by Host.Stop, Restart and Started, in
 * that order, so that the stored data is read back. The results are read through static members
 * such as ParvonConfig and PConfigRepo.
 */
using System.Text.Json;

namespace Parvon.Tests;

public class ConfigTests
{
    /// <summary>
    /// The field list names speed, which has a value, and missing, which has none, while colour is
    /// a plain value outside the test. The other entries cover a bool, a version text and an object
    /// with a $type member.
    /// </summary>
    private const string Answer = """
        {"runningAbTesting":"test_b","abTestingFields":["speed","missing"],"campaignMeta":{"spring":true},
         "configs":{"speed":2,"colour":"red","pCoreAnalyticActionLogEnable":true,
                    "p_core_popupUpdate_minVersion_android":"1.5.0","nested":{"$type":"System.IO.FileInfo, System.IO","x":1}}}
        """;

    [Fact]
    public void First_run_offline_gives_default_records()
    {
        using var sdk = new Sdk().Started();
        // The fetch fails without a service, yet start-up completes and the records exist with
        // empty texts and false flags.
        Assert.Equal(ExecState.Failed, ParvonConfig.UpdateFromNet);
        var update = ParvonConfig.Instance<ForceUpdateConfig>();
        Assert.Equal("", update.p_core_popupUpdate_minVersion_android);
        Assert.Equal("", update.p_core_popupUpdate_url_store_android);
        Assert.False(AnalyticConfigs.Instance.pCoreAnalyticActionLogEnable);
        Assert.False(AnalyticConfigs.Instance.pCoreAnalyticShouldNotSendLogToServer);
        Assert.Equal("", ParvonConfig.AbTestingString);
    }

    [Fact]
    public void A_fetched_configuration_is_split_stored_and_built_into_records()
    {
        using var collector = new TestCollector { ConfigAnswer = Answer };
        using var sdk = new Sdk(collector.Endpoints).Started();
        Assert.Equal(ExecState.Succeed, ParvonConfig.UpdateFromNet);
        // A field counts as a testing config only if it is listed and also has a value. Here speed
        // qualifies, missing lands in neither set and colour goes to the others.
        Assert.Equal(["speed"], PConfigRepo.TestingConfigs.Keys);
        Assert.DoesNotContain("missing", PConfigRepo.NonTestConfigs.Keys);
        Assert.Contains("colour", PConfigRepo.NonTestConfigs.Keys);
        Assert.Equal("speed:2", ParvonConfig.AbTestingString);
        Assert.Equal("test_b", ParvonConfig.RunningAbTesting);
        Assert.True(AnalyticConfigs.Instance.pCoreAnalyticActionLogEnable);
        Assert.Equal("1.5.0", ParvonConfig.Instance<ForceUpdateConfig>().p_core_popupUpdate_minVersion_android);

        // a "$type" member from the network is plain data, never a type to create
        var nested = (JsonElement)PConfigRepo.Configs["nested"]!;
        Assert.Equal(JsonValueKind.Object, nested.ValueKind);

        // the next run offline keeps the stored answer and repeats the assignment
        sdk.Host.Stop();
        // The service now fails but still records the request body, so the test can read there
        // what the second run sent from its stored data.
        collector.ConfigMode = CollectorMode.ServerError;
        sdk.Restart();
        sdk.Started();
        Assert.Equal(ExecState.Failed, ParvonConfig.UpdateFromNet);
        Assert.True(AnalyticConfigs.Instance.pCoreAnalyticActionLogEnable);
        using var request = JsonDocument.Parse(collector.ConfigBodies.Last());
        Assert.Equal("test_b", request.RootElement.GetProperty("runningAbTesting").GetString());
        Assert.Equal(2, request.RootElement.GetProperty("abTestingConfigs").GetProperty("speed").GetInt32());
        Assert.True(request.RootElement.GetProperty("campaignMeta").GetProperty("spring").GetBoolean());
    }

    [Fact]
    public void A_request_on_day_3_after_the_first_login_sends_retention_day_3()
    {
        using var collector = new TestCollector();
        using var sdk = new Sdk(collector.Endpoints).Started();
        PlayerParams.AddProperty("favourite", "cats");
        // This name is already used by a built-in property, and the added value must win in the
        // request.
        PlayerParams.AddProperty("platform", "overridden");
        sdk.Host.Stop();
        // Three days less nine hours is 63 hours, or 2.6 days. Dividing the elapsed time would
        // give 2, so the expected 3 shows that calendar dates are counted.
        sdk.Time.Advance(TimeSpan.FromDays(3) - TimeSpan.FromHours(9)); // 01:00 on the third day after
        sdk.Restart();
        sdk.Started();
        using var doc = JsonDocument.Parse(collector.ConfigBodies.Last());
        var p = doc.RootElement.GetProperty("properties");
        Assert.Equal(3, p.GetProperty("retentionDay").GetInt64());
        // The first login keeps the time of the first run, although the request is sent by the
        // second one.
        Assert.Equal(Sdk.Start.ToUnixTimeMilliseconds(), p.GetProperty("firstLogin").GetInt64());
        Assert.Equal("cats", p.GetProperty("favourite").GetString());
        Assert.Equal("overridden", p.GetProperty("platform").GetString());
        Assert.Equal("com.brainybits.test", doc.RootElement.GetProperty("packageName").GetString());
    }

    [Fact]
    public void A_refresh_rebuilds_cached_records_and_is_announced_on_the_main_thread()
    {
        using var collector = new TestCollector();
        using var sdk = new Sdk(collector.Endpoints).Started();
        // This read builds and caches the record with its default, so the true value at the end
        // proves that the refresh replaced the cached record.
        Assert.False(AnalyticConfigs.Instance.pCoreAnalyticActionLogEnable);
        int? raisedOn = null;
        ParvonConfig.OnUpdateFromNet += (_, _) => raisedOn = Environment.CurrentManagedThreadId;
        collector.ConfigAnswer = Answer;
        var refresh = new UnitAction(ParvonConfig.UpdateFromWeb);
        refresh.Schedule();
        // Both conditions are needed: the action can be done before the event has been raised on
        // the main thread.
        sdk.Until(() => refresh.Done && raisedOn != null, "refresh");
        Assert.Equal(Environment.CurrentManagedThreadId, raisedOn);
        Assert.True(AnalyticConfigs.Instance.pCoreAnalyticActionLogEnable);
    }

    [Fact]
    public void A_slow_configuration_service_does_not_block_messages()
    {
        using var collector = new TestCollector { ConfigMode = CollectorMode.Gate, ConfigAnswer = Answer };
        // Started is not called yet because start-up cannot finish while the gate holds the answer
        // back. Until runs frames just far enough for the request to arrive.
        using var sdk = new Sdk(collector.Endpoints);
        sdk.Until(() => ParvonConfig.UpdateFromNet == ExecState.Processing && collector.ConfigBodies.Count == 1, "request in flight");
        // while the request hangs, the game keeps building and queueing messages on the main thread
        for (var i = 0; i < 5; i++) new PPropertyLog("while", i.ToString(), 0).Send();
        // Reading the configuration must return the empty default at once and not wait for the
        // pending answer.
        Assert.Equal("", ParvonConfig.AbTestingString);
        Assert.Equal(ExecState.Processing, ParvonMain.InitState);
        collector.Gate.Set();
        sdk.Started();
        Assert.Equal(ExecState.Succeed, ParvonMain.InitState);
        Assert.Equal(ExecState.Succeed, ParvonConfig.UpdateFromNet);
    }

    [Fact]
    public void Null_or_unfitting_configuration_values_keep_the_record_defaults()
    {
        // Nulls and a text that is no bool are mixed with one usable value. The 2.0 must still
        // reach its field, so a bad value costs only its own field and not the whole record.
        using var collector = new TestCollector
        {
            ConfigAnswer = """
                {"configs":{"p_core_popupUpdate_minVersion_android":null,"p_core_popupUpdate_targetVersion_android":"2.0",
                            "pCoreAnalyticActionLogEnable":"sometimes","pCoreAnalyticShouldNotSendLogToServer":null}}
                """,
        };
        using var sdk = new Sdk(collector.Endpoints).Started();
        Assert.Equal(ExecState.Succeed, ParvonConfig.UpdateFromNet);
        var update = ParvonConfig.Instance<ForceUpdateConfig>();
        Assert.Equal(("", "2.0"), (update.p_core_popupUpdate_minVersion_android, update.p_core_popupUpdate_targetVersion_android));
        Assert.False(AnalyticConfigs.Instance.pCoreAnalyticActionLogEnable);
        Assert.False(AnalyticConfigs.Instance.pCoreAnalyticShouldNotSendLogToServer);
        // A value of the wrong kind leaves a line in the log that names the field.
        Assert.Contains("pCoreAnalyticActionLogEnable does not fit", sdk.Host.AllLogs);
    }

    /// <summary>
    /// The rows are an empty body, text that is not JSON, and valid JSON whose root is null. In all
    /// three the fetch counts as failed while start-up itself succeeds.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("null")]
    public void Bad_configuration_answers_fail_quietly_and_start_up_completes(string answer)
    {
        using var collector = new TestCollector { ConfigAnswer = answer };
        using var sdk = new Sdk(collector.Endpoints).Started();
        Assert.Equal(ExecState.Succeed, ParvonMain.InitState);
        Assert.Equal(ExecState.Failed, ParvonConfig.UpdateFromNet);
        Assert.False(AnalyticConfigs.Instance.pCoreAnalyticActionLogEnable);
    }
}

public class IdentifierTests
{
    [Fact]
    public void Without_a_platform_id_messages_say_unavailable_and_a_later_id_is_kept()
    {
        using var sdk = new Sdk().Started();
        // With no id from the platform, messages carry a fixed word in place of an empty field.
        Assert.Equal("unavailable", new PPropertyLog("a", "b", 0).advertisingId);
        sdk.Host.Stop();
        sdk.Restart();
        sdk.Host.AdId = "ad-0001";
        // The id is set after Restart, so the SDK is reset and initialised once more with the same
        // host to make it ask again.
        ParvonMain.ResetForTests();
        ParvonMain.Init(sdk.Host);
        sdk.Started();
        // A found id has to reach three places: new messages, the data pool and the player
        // properties.
        Assert.Equal("ad-0001", new PPropertyLog("a", "b", 0).advertisingId);
        Assert.Equal("ad-0001", PDataPool.Instance.GetOrDefault(ParvonAdvertisingId.PARVON_ADVERTISING_ID, ""));
        Assert.Equal("ad-0001", PPlayerInfoRepo.SelfDefine.Properties["advertisingId"]?.ToString());
    }

    /// <summary>
    /// A null file means that none is written, and a fail value of * accepts any non-empty text. A
    /// file with a null referrer is no error: neither a referrer nor a failure text is expected.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Unknown", "Response code: 2")]
    [InlineData("{\"installReferrer\":\"utm_source=store\"}", "utm_source=store", null, null)]
    [InlineData("{\"installReferrer\":null}", null, null, null)]
    [InlineData("{broken", null, "*", "Exception message: ")]
    public void Install_referrer_comes_from_the_desktop_settings_file(string? file, string? success, string? fail, string? logged)
    {
        using var sdk = new Sdk().Started();
        if (file != null) File.WriteAllText(Path.Combine(sdk.Folder, AndroidReferrer.FileName), file);
        string? got = null, failed = null;
        // The results are compared right after the call, so the callback has to run before
        // GetInstallReferrer returns.
        AndroidReferrer.GetInstallReferrer(r => got = r, f => failed = f);
        Assert.Equal(success, got);
        if (fail == "*") Assert.False(string.IsNullOrEmpty(failed));
        else Assert.Equal(fail, failed);
        if (logged != null)
        {
            Assert.Contains("Error occurred!", sdk.Host.AllLogs);
            Assert.Contains(logged, sdk.Host.AllLogs);
        }
    }
}
