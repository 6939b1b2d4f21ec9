/*
 * Fills a server through its public endpoints, so the data takes the same path as real uploads. It
 * first builds all event wrappers in memory, day by day and player by player, then posts them in
 * batches and finally sends the A/B requests. The fixed random seed repeats the counts and amounts
 * from run to run, while uuids and dates differ.
 */
using System.Text.Json;

namespace Server.Tests;

/// <summary>Two weeks of plausible uploads: level results with a falling funnel, ads with revenue, sessions, A/B requests.</summary>
public static class DemoData
{
    public static async Task SeedAsync(HttpClient client)
    {
        var rng = new Random(1234);
        // Whole days since 1970 in UTC; the integer division drops the time of day, so dayStart
        // below is a UTC midnight.
        var today = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 86_400_000L;
        var wrappers = new List<string>();
        for (var dayBack = 13; dayBack >= 0; dayBack--)
        {
            var dayStart = (today - dayBack) * 86_400_000L;
            // Grows from 6 to 8 players on the oldest day to 12 to 14 today.
            var players = 6 + (13 - dayBack) / 2 + rng.Next(3);
            for (var p = 0; p < players; p++)
            {
                // Starts before 80,000,000 ms, about 22.2 hours. The steps added below come to at
                // most 2,165,000 ms, so a player's events stay within the day.
                var t = dayStart + rng.Next(1, 80_000_000);
                // Between 1 and 12. Everyone plays level 1 and ever fewer reach the later ones,
                // which makes the funnel fall.
                var reach = 1 + rng.Next(12);
                for (var level = 1; level <= reach; level++)
                {
                    // At most level / 3 failures: none on levels 1 and 2, up to 4 on level 12.
                    var fails = rng.Next(0, level / 3 + 1);
                    for (var k = 0; k < fails; k++)
                        wrappers.Add(Messages.Wrapper(Messages.Level(Guid.NewGuid().ToString(), level, k == 0 ? 0 : 3, t += 60_000, $"d{p}"), "p_sdk_level_data"));
                    // A level below reach must have been passed; the last one is passed in two
                    // cases out of three.
                    if (level < reach || rng.Next(3) > 0)
                        wrappers.Add(Messages.Wrapper(Messages.Level(Guid.NewGuid().ToString(), level, 1, t += 60_000, $"d{p}"), "p_sdk_level_data"));
                }
                for (var a = rng.Next(1, 5); a > 0; a--)
                {
                    var type = rng.Next(4) == 0 ? 2 : 1;
                    wrappers.Add(Messages.Wrapper(Messages.Ad(Guid.NewGuid().ToString(), type, type == 2 ? "game_hint" : "game_level_start",
                        Math.Round(rng.NextDouble() * (type == 2 ? 0.03 : 0.012), 4), t += 30_000), "p_sdk_ads_data"));
                }
                wrappers.Add(Messages.Wrapper(JsonSerializer.Serialize(new Dictionary<string, object>
                {
                    ["uuid"] = Guid.NewGuid().ToString(), ["clientCreateDate"] = t += 5_000, ["gameMode$"] = "gameplay",
                    ["sessionTime"] = rng.Next(30, 400), ["currentLevel"] = reach,
                }), "p_sdk_session_data"));
            }
        }
        foreach (var chunk in wrappers.Chunk(100))
        {
            var r = await client.PostAsync("batch/event-log-v2", Http.Json(Messages.Batch(chunk)));
            // A failed upload throws here, so a test stops during setup and not later on a
            // half-empty chart.
            r.EnsureSuccessStatusCode();
        }
        for (var d = 0; d < 40; d++)
        {
            var r = await client.PostAsync("zezaridivaz/abtestingservice/sdk-request/get-config",
                Http.Json($$"""{"packageName":"com.example.brainybits","properties":{"deviceId":"demo-device-{{d}}"} }"""));
            r.EnsureSuccessStatusCode();
        }
    }
}
