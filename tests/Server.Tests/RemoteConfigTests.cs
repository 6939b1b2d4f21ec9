/*
 * Checks remote switches over HTTP and the admin guard that protects their edits. Reads go through
 * ReadSwitches, and edits are PUT to admin/remote-config. Tests that need defaults, a restart or
 * an admin token start their own server on a temporary folder, while the refusal tests share the
 * fixture's server. That shared server keeps what a test writes, so its switch values depend on
 * which tests ran before. The guard test at the end calls AdminGuard directly, because the peer
 * address has to be chosen freely.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Server.Http;

namespace Server.Tests;

public sealed class RemoteConfigTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Turns the served array into a lookup by key; a null client means the shared fixture server.
    /// ToDictionary throws on a repeated key, so a switch served twice fails the calling test. The
    /// values stay readable after the reply is gone because ReadJson returns a cloned element.
    /// </summary>
    private async Task<Dictionary<string, (string Type, JsonElement Value)>> ReadSwitches(HttpClient? client = null)
    {
        var doc = await (await (client ?? f.Client).GetAsync("remote-config")).ReadJson();
        return doc.GetProperty("switches").EnumerateArray()
            .ToDictionary(s => s.GetProperty("key").GetString()!, s => (s.GetProperty("type").GetString()!, s.GetProperty("value")));
    }

    [Fact]
    public async Task A_fresh_server_serves_the_fourteen_switches_with_their_types_and_defaults()
    {
        using var folder = new TempFolder();
        await using var server = await LocalServer.StartAsync(folder.Path);
        using var client = server.CreateClient();
        var s = await ReadSwitches(client);

        // The last column is raw JSON text, not a parsed value, so a string default carries its
        // own quotes and an int served as 20.0 would not match 20.
        var expected = new (string Key, string Type, string Json)[]
        {
            ("inter_ad_capping_time", "int", "20"), ("open_ad_capping_time", "int", "20"),
            ("collap_banner_capping_time", "int", "30"), ("collap_banner_life_time", "int", "6"),
            ("ad_break_capping_time", "int", "80"), ("banner_ad_on_off", "bool", "true"),
            ("inter_ad_on_off", "bool", "true"), ("open_ad_on_off", "bool", "true"),
            ("collap_banner_ad_on_off", "bool", "true"), ("mrec_banner_ad_on_off", "bool", "true"),
            ("native_ad_on_off", "bool", "true"), ("distance_between_native_ads", "int", "3"),
            ("levels", "string", "\"1,29,24,9,26,23,5,11,12,13,7,8,31,33,3,15,16,17,19,20,21,22,6,2,4,27,28,30,32,18,14,25,10\""),
            ("change_text_to_speed", "bool", "true"),
        };
        // Both sides are sorted, so the order of serving is free, but a missing or an extra switch
        // fails here before the values are compared.
        Assert.Equal(expected.Select(e => e.Key).Order(), s.Keys.Order());
        foreach (var e in expected)
        {
            Assert.Equal(e.Type, s[e.Key].Type);
            Assert.Equal(e.Json, s[e.Key].Value.GetRawText());
        }
    }

    [Fact]
    public async Task Admin_edits_are_served_and_survive_a_restart()
    {
        using var folder = new TempFolder();
        // The inner block disposes the first server before the second one opens the same folder,
        // so the values read later can only come from disk. The folder is declared outside it and
        // is deleted last.
        await using (var server = await LocalServer.StartAsync(folder.Path))
        {
            using var client = server.CreateClient();
            var r = await client.PutAsync("admin/remote-config",
                Http.Json("""{"values":{"inter_ad_capping_time":45,"native_ad_on_off":false,"levels":"2,1,3"}}"""));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        await using var again = await LocalServer.StartAsync(folder.Path);
        using var c2 = again.CreateClient();
        var s = await ReadSwitches(c2);
        Assert.Equal(45, s["inter_ad_capping_time"].Value.GetInt32());
        Assert.False(s["native_ad_on_off"].Value.GetBoolean());
        Assert.Equal("2,1,3", s["levels"].Value.GetString());
        // This switch was not in the edit, so it must still hold its default of 80: an edit merges
        // into the settings and does not replace them.
        Assert.Equal(80, s["ad_break_capping_time"].Value.GetInt32());
    }

    /// <summary>
    /// Each case pairs a body with a fragment of the expected error. 3000000000 is a whole number
    /// but exceeds the int maximum of 2147483647, so it is refused like text is.
    /// </summary>
    [Theory]
    [InlineData("""{"values":{"inter_ad_capping_time":"soon"}}""", "whole number")]
    [InlineData("""{"values":{"inter_ad_capping_time":3000000000}}""", "whole number")]
    [InlineData("""{"values":{"banner_ad_on_off":1}}""", "true or false")]
    [InlineData("""{"values":{"levels":"1,two,3"}}""", "'levels'")]
    [InlineData("""{"values":{"no_such_switch":1}}""", "not a remote switch")]
    [InlineData("""{"inter_ad_capping_time":5}""", "values")]
    [InlineData("""{"values":""", "not valid JSON")]
    public async Task A_bad_edit_is_refused_whole_with_the_reason(string body, string mentions)
    {
        // Puts a valid edit in front of the bad one, giving for example
        // {"values":{"open_ad_capping_time":99,"inter_ad_capping_time":"soon"}}. The last two
        // cases lack the opening that is searched for and go out unchanged.
        var withGood = body.Replace("{\"values\":{", "{\"values\":{\"open_ad_capping_time\":99,");
        var r = await f.Client.PutAsync("admin/remote-config", Http.Json(withGood));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains(mentions, await r.ErrorText());
        // If valid entries were applied before the bad one was found, 99 would show here. The
        // check is for "not 99" and not for the default, since another test on this server may
        // have set the switch to 8.
        Assert.NotEqual(99, (await ReadSwitches())["open_ad_capping_time"].Value.GetInt32());
    }

    [Fact]
    public async Task Admin_edits_from_another_site_or_without_json_are_refused()
    {
        var crossSite = new HttpRequestMessage(HttpMethod.Put, "admin/remote-config") { Content = Http.Json("""{"values":{"open_ad_capping_time":7}}""") };
        crossSite.Headers.Add("Origin", "http://evil.example");
        Assert.Equal(HttpStatusCode.Forbidden, (await f.Client.SendAsync(crossSite)).StatusCode);

        // A form post carries no Origin header here, so the content type alone must cause the 415.
        var form = new FormUrlEncodedContent([new("values", "x")]);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await f.Client.PutAsync("admin/remote-config", form)).StatusCode);

        var sameSite = new HttpRequestMessage(HttpMethod.Put, "admin/remote-config") { Content = Http.Json("""{"values":{"open_ad_capping_time":8}}""") };
        // GetLeftPart keeps scheme, host and port and drops the path and trailing slash, which is
        // the form a browser gives an Origin header.
        sameSite.Headers.Add("Origin", f.Server.BaseAddress.GetLeftPart(UriPartial.Authority));
        Assert.Equal(HttpStatusCode.OK, (await f.Client.SendAsync(sameSite)).StatusCode);
        Assert.Equal(8, (await ReadSwitches())["open_ad_capping_time"].Value.GetInt32());
    }

    [Fact]
    public async Task With_an_admin_token_set_edits_need_it()
    {
        using var folder = new TempFolder();
        await using var server = await LocalServer.StartAsync(folder.Path, s => s.AdminToken = "s3cret-token");
        using var client = server.CreateClient();
        const string body = """{"values":{"open_ad_capping_time":11}}""";

        Assert.Equal(HttpStatusCode.Unauthorized, (await client.PutAsync("admin/remote-config", Http.Json(body))).StatusCode);
        // This token differs from the right one only in its last letter, so a comparison of length
        // or prefix would wrongly accept it.
        var wrong = new HttpRequestMessage(HttpMethod.Put, "admin/remote-config") { Content = Http.Json(body) };
        wrong.Headers.Add(AdminGuard.TokenHeader, "s3cret-tokem");
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.SendAsync(wrong)).StatusCode);
        var right = new HttpRequestMessage(HttpMethod.Put, "admin/remote-config") { Content = Http.Json(body) };
        right.Headers.Add(AdminGuard.TokenHeader, "s3cret-token");
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(right)).StatusCode);
        // Sent without the token header, so a client can find out that a token is needed before it
        // has one.
        Assert.True((await (await client.GetAsync("api/admin-info")).ReadJson()).GetProperty("tokenRequired").GetBoolean());
    }

    [Theory]
    [InlineData("10.1.2.3", "127.0.0.1", null, false)]
    [InlineData("127.0.0.1", "127.0.0.1", null, true)]
    [InlineData("::1", "localhost", null, true)]
    [InlineData("127.0.0.1", "attacker.example", null, false)] // a rebound name pointing at this machine
    [InlineData("10.1.2.3", "game-server", "tok", true)]
    public void Without_a_token_only_this_machine_may_administer(string peer, string host, string? token, bool allowed)
    {
        var guard = new AdminGuard(new ServerSettings { AdminToken = token });
        var ctx = new DefaultHttpContext();
        ctx.Connection.RemoteIpAddress = IPAddress.Parse(peer);
        ctx.Request.Host = new HostString(host, 5080);
        if (token is not null) ctx.Request.Headers[AdminGuard.TokenHeader] = token;
        // Record.Exception returns null when nothing is thrown, so one call serves both outcomes.
        // A refusal must be exactly RequestRejected with status 403, unlike the 401 for a missing
        // or wrong token.
        var error = Record.Exception(() => guard.Check(ctx.Request));
        if (allowed) Assert.Null(error);
        else Assert.Equal(403, Assert.IsType<RequestRejected>(error).Status);
    }
}
