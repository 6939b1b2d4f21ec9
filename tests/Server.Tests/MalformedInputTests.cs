/*
 * Sends randomly damaged copies of valid bodies to five endpoints and checks how the server
 * answers. Each theory case takes one path and body from ValidBodies, applies a few byte edits per
 * round and sends the result 120 times over, each round starting again from the intact body.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Server.Tests;

/// <summary>Damaged copies of valid bodies: whatever arrives, the answer is a success or a 4xx with a JSON reason, never a 5xx.</summary>
public sealed class MalformedInputTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    public static TheoryData<string, string> ValidBodies => new()
    {
        { "event-log-v2", Messages.Wrapper(Messages.Level("11111111-2222-3333-4444-555555555555", 3, 1, 1_766_000_000_000), "p_sdk_level_data") },
        { "batch/event-log-v2", Messages.Batch([Messages.Wrapper(Messages.Ad("aaaaaaaa-2222-3333-4444-555555555555", 1, "game_hint", 0.1, 1_766_000_000_000), "p_sdk_ads_data")]) },
        { "zezaridivaz/abtestingservice/sdk-request/get-config", """{"runningAbTesting":"action_log_rollout","packageName":"p","abTestingConfigs":{"pCoreAnalyticActionLogEnable":true},"campaignMeta":{},"properties":{"deviceId":"fuzz"}}""" },
        { "admin/remote-config", """{"values":{"inter_ad_capping_time":25,"levels":"1,2,3","banner_ad_on_off":true}}""" },
        { "admin/ab-tests/fuzzed", """{"fields":["k"],"running":false,"variants":[{"name":"a","weight":1,"configs":{"k":1}}]}""" },
    };

    /// <summary>
    /// Bytes likely to upset a parser: JSON punctuation and number characters, 0xFF, which never
    /// occurs in UTF-8, 0xC3, which needs a following byte, and two control characters that JSON
    /// strings don't allow unescaped.
    /// </summary>
    private static readonly byte[] Noise = [.. "{}[]\",:\\0-9e"u8, 0xFF, 0xC3, 0x00, 0x1F];

    [Theory]
    [MemberData(nameof(ValidBodies))]
    public async Task Damaged_bodies_never_get_a_server_error(string path, string valid)
    {
        // Seeded from the path length, so a failing round comes back on the next run; event-log-v2
        // has 12 characters and gives 95028.
        var rng = new Random(path.Length * 7919);
        var original = Encoding.UTF8.GetBytes(valid);
        for (var round = 0; round < 120; round++)
        {
            var bytes = original.ToList();
            var edits = 1 + rng.Next(4);
            // An edit can empty the list, and rng.Next(0) would then give an index that doesn't
            // exist; the loop stops and the empty body is sent.
            for (var e = 0; e < edits && bytes.Count > 0; e++)
            {
                var at = rng.Next(bytes.Count);
                switch (rng.Next(4))
                {
                    case 0: bytes[at] = (byte)rng.Next(256); break;
                    case 1: bytes.RemoveAt(at); break;
                    case 2: bytes.Insert(at, Noise[rng.Next(Noise.Length)]); break;
                    // Cuts the body off at this point, like an upload broken halfway.
                    default: bytes.RemoveRange(at, bytes.Count - at); break;
                }
            }
            var content = new ByteArrayContent(bytes.ToArray());
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            // The admin endpoints take PUT, the others POST.
            var put = path.StartsWith("admin/");
            var r = put ? await f.Client.PutAsync(path, content) : await f.Client.PostAsync(path, content);
            var body = await r.Content.ReadAsStringAsync();
            // The message includes the damaged body, so a failure can be reproduced by hand.
            Assert.True((int)r.StatusCode < 500, $"{(int)r.StatusCode} for {Encoding.UTF8.GetString(bytes.ToArray())}: {body}");
            // Success is allowed because an edit may leave the body valid, for example by changing
            // one letter inside a string.
            if (!r.IsSuccessStatusCode) Assert.Contains("\"error\"", body);
        }
    }
}
