/*
 * Runs the game's client classes against a live server, so a change in the wire format shows up as
 * a client that can no longer read the replies. The remote config client makes its own connection
 * from Host, while the envelope and A/B tests serialize with the SDK's types, post through the
 * fixture's client and hand the reply text back to SDK code.
 */
using System.Text.Json;
using Game.Core;
using Parvon;

namespace Server.Tests;

/// <summary>The game's own clients (remote switches, SDK envelopes, A/B request) against the running server.</summary>
public sealed class ClientCompatibilityTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    private string Host => f.Server.BaseAddress.GetLeftPart(UriPartial.Authority);

    [Fact]
    public async Task The_games_remote_config_client_reads_every_switch_with_its_type()
    {
        using var client = new HttpRemoteConfigService(Host, TimeSpan.FromSeconds(10));
        Assert.Equal(RemoteConfigStatus.Available, await client.CheckDependenciesAsync());
        await client.FetchAsync(TimeSpan.Zero);
        Assert.Equal(RemoteFetchStatus.Success, client.LastFetchStatus);
        await client.ActivateAsync();

        // The dashboard test expects the same 14 as table rows, so adding or removing a switch
        // means changing both.
        Assert.Equal(14, client.Keys.Count);
        // The lookup and the value are checked together: a missing key, a failed conversion and a
        // wrong value all fail the assertion.
        Assert.True(client.TryGetLong("ad_break_capping_time", out var cap) && cap == 80);
        Assert.True(client.TryGetBool("change_text_to_speed", out var speak) && speak);
        Assert.True(client.TryGetString("levels", out var order) && order.StartsWith("1,29,24,"));
    }

    /// <summary>
    /// The message travels as a JSON string inside data, not as a nested object. Callers pass a new
    /// uuid each time, which keeps the envelopes distinct.
    /// </summary>
    private static DataWrapper Envelope(string uuid) => new()
    {
        data = Messages.Level(uuid, 9, 1, Messages.Now),
        clientSendTime = Messages.Now,
        @event = "p_sdk_level_data",
        packageName = "com.example.brainybits",
        platform = "Linux",
    };

    [Fact]
    public async Task Sdk_envelopes_are_accepted_and_the_replies_pass_the_sdks_own_checks()
    {
        var single = Envelope(Guid.NewGuid().ToString());
        var reply = await (await f.Client.PostAsync("event-log-v2", Http.Json(single.ToJson()))).Content.ReadAsStringAsync();
        // Nothing is asserted on this call, so it fails the test only by throwing.
        single.ValidateResponse(reply);

        var batch = new BatchWrapper([Envelope(Guid.NewGuid().ToString()), Envelope(Guid.NewGuid().ToString())]);
        // What goes over the wire is the wrapper's data; the wrapper itself stays behind to check
        // the reply.
        var batchReply = await (await f.Client.PostAsync("batch/event-log-v2", Http.Json(batch.data))).Content.ReadAsStringAsync();
        batch.ValidateResponse(batchReply);
        var parsed = JsonSerializer.Deserialize<BatchProcessResponse>(batchReply, JsonUtil.DefaultSettings)!;
        Assert.Equal((2, 0), (parsed.successCount, parsed.failCount));
    }

    [Fact]
    public async Task The_sdks_configuration_request_gets_a_response_it_can_read()
    {
        var request = new ConfigRequest { packageName = "com.example.brainybits" };
        request.properties["deviceId"] = "compat-device";
        request.properties["firstLogin"] = Messages.Now;
        request.properties["adLtv"] = null;
        var text = await (await f.Client.PostAsync(ConfigRequest.Path.TrimStart('/'), Http.Json(JsonUtil.ToJson(request)))).Content.ReadAsStringAsync();

        var response = JsonSerializer.Deserialize<ConfigResponse>(text, JsonUtil.DefaultSettings)!;
        Assert.Equal("action_log_rollout", response.runningAbTesting);
        Assert.Contains("p_core_popupUpdate_minVersion_android", response.Configs.Keys);
        Assert.Contains("pCoreAnalyticShouldNotSendLogToServer", response.Configs.Keys);
        // Configs holds more than the test's own field, as the two checks above show, yet
        // TestingConfigs must narrow it to exactly this key.
        Assert.Equal(["pCoreAnalyticActionLogEnable"], response.TestingConfigs().Keys);
    }
}
