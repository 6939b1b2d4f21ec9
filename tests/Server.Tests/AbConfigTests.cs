/*
 * Drives the A/B configuration endpoint over HTTP and checks which variant a device gets, how long
 * it keeps it and how bad input is refused. Request builds the body, Ask posts it and insists on
 * 200, and Variant turns the reply's flag into a variant name that tests can compare. Tests that
 * only ask, or send input meant to be refused, share the fixture's server. Those that change
 * weights, base values or tests, or count assignments exactly, start a server in a folder of their
 * own, so their changes can't reach the others.
 */
using System.Net;
using System.Text.Json;
using Server.AbTesting;

namespace Server.Tests;

public sealed class AbConfigTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Inside this class the name hides System.IO.Path. It has no leading slash, so it resolves
    /// against the client's base address.
    /// </summary>
    private const string Path = "zezaridivaz/abtestingservice/sdk-request/get-config";

    /// <summary>
    /// Both running and deviceId go through the serializer, which adds quotes and escapes; a null
    /// running becomes the bare JSON null. The configs text is pasted in as it stands, so it must
    /// already be valid JSON.
    /// </summary>
    private static string Request(string deviceId, string? running = null, string configs = "{}") => $$"""
        {"runningAbTesting": {{(running is null ? "null" : JsonSerializer.Serialize(running))}}, "packageName": "com.example.brainybits",
         "abTestingConfigs": {{configs}}, "campaignMeta": {},
         "properties": {"platform": "Linux", "appversion": "1.0.0", "deviceId": {{JsonSerializer.Serialize(deviceId)}}, "level": 3, "adLtv": null, "retentionDay": 2} }
        """;

    /// <summary>
    /// Asserting the status here makes a refused request fail at once, before a test tries to read
    /// configs from an error body.
    /// </summary>
    private static async Task<JsonElement> Ask(HttpClient client, string body)
    {
        var r = await client.PostAsync(Path, Http.Json(body));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return await r.ReadJson();
    }

    /// <summary>
    /// Reads the variant back from its effect: true means action_log_on, false means control. It
    /// only makes sense for action_log_rollout, and GetBoolean throws if the flag is missing its
    /// boolean type.
    /// </summary>
    private static string Variant(JsonElement response) =>
        response.GetProperty("configs").GetProperty("pCoreAnalyticActionLogEnable").GetBoolean() ? "action_log_on" : "control";

    [Fact]
    public async Task The_response_names_the_running_test_and_carries_every_key_the_game_reads()
    {
        var r = await Ask(f.Client, Request("device-shape"));

        Assert.Equal("action_log_rollout", r.GetProperty("runningAbTesting").GetString());
        Assert.Equal(["pCoreAnalyticActionLogEnable"], r.GetProperty("abTestingFields").EnumerateArray().Select(x => x.GetString()));
        Assert.Equal(JsonValueKind.Object, r.GetProperty("campaignMeta").ValueKind);
        var configs = r.GetProperty("configs");
        foreach (var key in AbDefaults.ForceUpdateConfigKeys) Assert.Equal("", configs.GetProperty(key).GetString());
        Assert.False(configs.GetProperty("pCoreAnalyticShouldNotSendLogToServer").GetBoolean());
        // Which variant this device draws doesn't matter here, only that the flag is a real JSON
        // boolean and not text or a number.
        Assert.Contains(configs.GetProperty("pCoreAnalyticActionLogEnable").ValueKind, new[] { JsonValueKind.True, JsonValueKind.False });
    }

    [Fact]
    public async Task A_device_keeps_its_variant_and_the_variants_are_spread_over_devices()
    {
        var first = new Dictionary<string, string>();
        for (var i = 0; i < 60; i++) first[$"dev-{i}"] = Variant(await Ask(f.Client, Request($"dev-{i}")));
        // The second round asks again with the same ids; a choice made afresh at random for each
        // request would show up as a mismatch.
        foreach (var (dev, v) in first) Assert.Equal(v, Variant(await Ask(f.Client, Request(dev))));

        // The choice is a pure function of device and test: a second server with its own database agrees.
        using var folder = new TempFolder();
        await using var other = await LocalServer.StartAsync(folder.Path);
        using var otherClient = other.CreateClient();
        foreach (var (dev, v) in first.Take(20)) Assert.Equal(v, Variant(await Ask(otherClient, Request(dev))));

        // With 60 devices the accepted range is 15 to 45 on action_log_on, wide enough for an
        // uneven split but not for one variant taking nearly all.
        var onShare = first.Values.Count(v => v == "action_log_on") / 60.0;
        Assert.InRange(onShare, 0.25, 0.75);
        // At least 60, not exactly 60, because other tests of this class also store assignments on
        // the shared server.
        var counts = (await (await f.Client.GetAsync("api/stats")).ReadJson()).GetProperty("stats").GetProperty("abAssignments");
        Assert.True(counts.EnumerateArray().Sum(c => c.GetProperty("count").GetInt64()) >= 60);
    }

    [Fact]
    public async Task A_stored_assignment_outlives_a_change_of_weights()
    {
        using var folder = new TempFolder();
        await using var server = await LocalServer.StartAsync(folder.Path);
        using var client = server.CreateClient();
        var before = new Dictionary<string, string>();
        for (var i = 0; i < 20; i++) before[$"w-{i}"] = Variant(await Ask(client, Request($"w-{i}")));
        // Without a control device among the 20, the check after the change would prove nothing:
        // control then has weight 0, so only a stored assignment can still produce it.
        Assert.Contains("control", before.Values);

        // Everyone new goes to the second variant from now on; players already assigned stay where they were.
        var put = await client.PutAsync("admin/ab-tests/action_log_rollout", Http.Json("""
            {"fields":["pCoreAnalyticActionLogEnable"],"running":true,"variants":[
              {"name":"control","weight":0,"configs":{"pCoreAnalyticActionLogEnable":false}},
              {"name":"action_log_on","weight":1,"configs":{"pCoreAnalyticActionLogEnable":true}}]}
            """));
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        foreach (var (dev, v) in before) Assert.Equal(v, Variant(await Ask(client, Request(dev))));
        // Weights 0 and 1 leave new devices a single possible outcome, which also shows that the
        // new weights took effect.
        for (var i = 0; i < 10; i++) Assert.Equal("action_log_on", Variant(await Ask(client, Request($"new-{i}"))));
    }

    [Fact]
    public async Task A_new_test_and_base_values_reach_the_response_and_a_reported_variant_is_kept()
    {
        using var folder = new TempFolder();
        await using var server = await LocalServer.StartAsync(folder.Path);
        using var client = server.CreateClient();
        Assert.Equal(HttpStatusCode.OK, (await client.PutAsync("admin/ab-configs",
            Http.Json("""{"values":{"p_core_popupUpdate_minVersion_android":"1.3"}}"""))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.PutAsync("admin/ab-tests/update_prompt", Http.Json("""
            {"fields":["p_core_popupUpdate_targetVersion_android"],"running":true,"variants":[
              {"name":"soft","weight":1,"configs":{"p_core_popupUpdate_targetVersion_android":"1.2.4"}},
              {"name":"none","weight":1,"configs":{"p_core_popupUpdate_targetVersion_android":""}}]}
            """))).StatusCode);

        var r = await Ask(client, Request("dev-x"));
        Assert.Equal("update_prompt", r.GetProperty("runningAbTesting").GetString());
        Assert.Equal("1.3", r.GetProperty("configs").GetProperty("p_core_popupUpdate_minVersion_android").GetString());

        // A device that already holds a variant (say the database was replaced) keeps it instead of being re-drawn.
        foreach (var (value, expected) in new[] { ("1.2.4", "1.2.4"), ("", "") })
            for (var i = 0; i < 8; i++)
            {
                var resp = await Ask(client, Request($"{value}-holder-{i}", "update_prompt", $$"""{"p_core_popupUpdate_targetVersion_android":"{{value}}"}"""));
                Assert.Equal(expected, resp.GetProperty("configs").GetProperty("p_core_popupUpdate_targetVersion_android").GetString());
            }
    }

    [Fact]
    public async Task Simultaneous_first_requests_of_one_device_all_get_the_one_stored_variant()
    {
        using var folder = new TempFolder();
        await using var server = await LocalServer.StartAsync(folder.Path);
        using var client = server.CreateClient();
        // WhenAll enumerates the whole sequence before waiting, so the 24 requests are under way
        // together and compete to store the first assignment.
        var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => Ask(client, Request("racing-device"))));
        Assert.Single(answers.Select(Variant).Distinct());
        var stats = (await (await client.GetAsync("api/stats")).ReadJson()).GetProperty("stats").GetProperty("abAssignments");
        // Equal answers alone could hide duplicate rows; a total of 1 shows that the 24 requests
        // left one assignment. This needs a server no other test has used.
        Assert.Equal(1, stats.EnumerateArray().Sum(c => c.GetProperty("count").GetInt64()));
    }

    /// <summary>
    /// Each row pairs a body with a fragment of the expected reason. "[1]" parses but isn't an
    /// object, while "{" doesn't parse at all, and the two must be told apart.
    /// </summary>
    [Theory]
    [InlineData("{}", "properties")]
    [InlineData("""{"properties":{"deviceId":""}}""", "deviceId")]
    [InlineData("""{"properties":{"deviceId":7}}""", "deviceId")]
    [InlineData("""{"runningAbTesting":5,"properties":{"deviceId":"d"}}""", "runningAbTesting")]
    [InlineData("[1]", "JSON object")]
    [InlineData("{", "not valid JSON")]
    public async Task Malformed_requests_get_a_400_with_the_reason(string body, string mentions)
    {
        var r = await f.Client.PostAsync(Path, Http.Json(body));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains(mentions, await r.ErrorText());
    }

    /// <summary>
    /// The rows break one rule each: no fields, no variants, a config key outside the fields, a
    /// repeated variant name and a negative weight. Only a fragment of the reason is compared, so
    /// the wording around it may change.
    /// </summary>
    [Theory]
    [InlineData("""{"fields":[],"variants":[{"name":"a"}]}""", "at least one key")]
    [InlineData("""{"fields":["k"],"variants":[]}""", "at least one variant")]
    [InlineData("""{"fields":["k"],"variants":[{"name":"a","configs":{"other":1}}]}""", "not one of the test's fields")]
    [InlineData("""{"fields":["k"],"variants":[{"name":"a"},{"name":"a"}]}""", "must differ")]
    [InlineData("""{"fields":["k"],"variants":[{"name":"a","weight":-1}]}""", "weight")]
    public async Task Bad_test_definitions_are_refused(string body, string mentions)
    {
        var r = await f.Client.PutAsync("admin/ab-tests/broken", Http.Json(body));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains(mentions, await r.ErrorText());
    }
}
