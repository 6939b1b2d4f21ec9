/*
 * Tests the event upload endpoints from request to stored row, and the dashboard figures computed
 * from them. Uploads are built with Messages and posted singly or as a batch; Row then reads the
 * database file directly, so storage is checked apart from the reply. The tests share one server
 * and store, so they use fresh uuids and compare row counts before and after. Only the dashboard
 * test starts its own server, because it needs exact totals.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Server.Tests;

public sealed class WarehouseTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    private static string NewId() => Guid.NewGuid().ToString();

    /// <summary>
    /// Returns the first row stored for a uuid together with the number of rows that have it, so a
    /// duplicate shows up as a Count above 1.
    /// </summary>
    private (string Event, long SendTime, string? Package, string? Platform, string Data, string Path, long Count) Row(string uuid)
    {
        // Read-only mode neither creates a missing database nor changes the one the server has
        // open.
        using var c = new SqliteConnection($"Data Source={f.Server.Store.DatabasePath};Mode=ReadOnly");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT event, client_send_time, package_name, platform, data, upload_path, (SELECT COUNT(*) FROM events WHERE uuid = $u) FROM events WHERE uuid = $u";
        cmd.Parameters.AddWithValue("$u", uuid);
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read(), $"event {uuid} was not stored");
        // The indexes follow the column order of the SELECT. Package and platform may be null in
        // the table; a null in another column makes its getter throw and fails the test.
        return (r.GetString(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt64(6));
    }

    [Fact]
    public async Task Single_message_is_stored_with_its_envelope_and_answered_with_the_exact_text()
    {
        var id = NewId();
        var data = Messages.Level(id, 7, 1, Messages.Now);
        // The send time differs from the default of Wrapper, so the stored value must be the one
        // sent here.
        var r = await f.Client.PostAsync("event-log-v2", Http.Json(Messages.Wrapper(data, "p_sdk_action_data", 1_766_000_000_123)));

        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("Request processed successfully.", await r.Content.ReadAsStringAsync());
        var row = Row(id);
        // The tuple compares all seven values at once. The data must match character for
        // character, so storing a reformatted copy of the JSON would fail.
        Assert.Equal(("p_sdk_action_data", 1_766_000_000_123L, "com.example.brainybits", "Linux", data, "single", 1L), row);
    }

    [Fact]
    public async Task Batch_reports_success_and_failure_counts_with_an_error_per_bad_message()
    {
        var good1 = NewId();
        var good2 = NewId();
        // Five entries: a good one, a number where a string belongs, a string that is not JSON, a
        // message without uuid, and another good one. The good one at the end shows that a failure
        // does not stop the rest of the batch.
        var body = "[" + string.Join(",",
            JsonSerializer.Serialize(Messages.Wrapper(Messages.Level(good1, 2, 0, Messages.Now), "p_sdk_level_data")),
            "42",
            JsonSerializer.Serialize("not json"),
            JsonSerializer.Serialize(Messages.Wrapper("{\"noUuid\":1}", "p_sdk_level_data")),
            JsonSerializer.Serialize(Messages.Wrapper(Messages.Level(good2, 3, 1, Messages.Now), "p_sdk_level_data"))) + "]";

        var r = await f.Client.PostAsync("batch/event-log-v2", Http.Json(body));

        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var reply = await r.ReadJson();
        Assert.Equal(2, reply.GetProperty("successCount").GetInt32());
        Assert.Equal(3, reply.GetProperty("failCount").GetInt32());
        var errors = reply.GetProperty("errors").EnumerateArray().ToList();
        // Errors come in the order of the input and echo each entry: the raw text for the number,
        // the unescaped contents for strings. The client can therefore match an error to what it
        // sent.
        Assert.Equal(["42", "not json", Messages.Wrapper("{\"noUuid\":1}", "p_sdk_level_data")], errors.Select(e => e.GetProperty("data").GetString()));
        Assert.All(errors, e => Assert.False(string.IsNullOrWhiteSpace(e.GetProperty("exception").GetString())));
        Assert.Contains("uuid", errors[2].GetProperty("exception").GetString());
        Assert.Equal("batch", Row(good1).Path);
        Assert.Equal("batch", Row(good2).Path);
    }

    [Fact]
    public async Task A_uuid_is_stored_once_however_often_it_arrives()
    {
        var id = NewId();
        var wrapper = Messages.Wrapper(Messages.Level(id, 4, 1, Messages.Now), "p_sdk_level_data");
        // Other tests have written to this store, so only the difference counts. xUnit runs the
        // tests of one class one after another, which keeps that difference stable.
        var before = f.Server.Store.Count();

        // The same message arrives four times: twice within one batch, once in a later batch and
        // once singly. This covers repeats inside one request as well as across requests and
        // endpoints.
        var batch = await (await f.Client.PostAsync("batch/event-log-v2", Http.Json(Messages.Batch([wrapper, wrapper])))).ReadJson();
        var again = await f.Client.PostAsync("batch/event-log-v2", Http.Json(Messages.Batch([wrapper])));
        var single = await f.Client.PostAsync("event-log-v2", Http.Json(wrapper));

        // A resent message is not an error for the client: it was stored the first time.
        Assert.Equal(2, batch.GetProperty("successCount").GetInt32());
        Assert.Equal(1, (await again.ReadJson()).GetProperty("successCount").GetInt32());
        Assert.Equal("Request processed successfully.", await single.Content.ReadAsStringAsync());
        Assert.Equal(1, Row(id).Count);
        // The total must grow by exactly one for the four arrivals.
        Assert.Equal(before + 1, f.Server.Store.Count());
    }

    /// <summary>
    /// Each entry holds the path, the body and a fragment the error must contain. Some bodies are
    /// valid JSON of the wrong kind, such as [] for a single event; others fail one level down,
    /// such as data that holds {} and so has no uuid. The 200 nested arrays are well formed but
    /// exceed the default depth limit of 64 in System.Text.Json, so they too are reported as not
    /// valid.
    /// </summary>
    public static TheoryData<string, string, string> MalformedBodies => new()
    {
        { "event-log-v2", "", "empty" },
        { "event-log-v2", "{\"data\": ", "not valid JSON" },
        { "event-log-v2", "[]", "JSON object" },
        { "event-log-v2", "{\"clientSendTime\":1,\"event\":\"e\"}", "'data'" },
        { "event-log-v2", "{\"data\":\"{}\",\"clientSendTime\":1,\"event\":\"e\"}", "uuid" },
        { "event-log-v2", "{\"data\":\"{oops\",\"clientSendTime\":1,\"event\":\"e\"}", "'data' is not valid JSON" },
        { "event-log-v2", "{\"data\":\"{\\\"uuid\\\":\\\"u\\\"}\",\"clientSendTime\":\"soon\",\"event\":\"e\"}", "clientSendTime" },
        { "event-log-v2", "{\"data\":\"{\\\"uuid\\\":\\\"u\\\"}\",\"clientSendTime\":1}", "'event'" },
        { "batch/event-log-v2", "{\"data\":\"x\"}", "JSON array" },
        { "batch/event-log-v2", "[\"a\",", "not valid JSON" },
        { "batch/event-log-v2", new string('[', 200) + new string(']', 200), "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task Malformed_bodies_get_a_400_that_says_what_is_wrong(string path, string body, string mentions)
    {
        var before = f.Server.Store.Count();
        var r = await f.Client.PostAsync(path, Http.Json(body));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains(mentions, await r.ErrorText());
        // A refused body must leave no row behind.
        Assert.Equal(before, f.Server.Store.Count());
    }

    [Theory]
    [InlineData("event-log-v2")]
    [InlineData("batch/event-log-v2")]
    [InlineData("zezaridivaz/abtestingservice/sdk-request/get-config")]
    public async Task Invalid_utf8_inside_a_json_text_is_a_400(string path)
    {
        // X marks the spot for the bad byte, so a capital X must not occur elsewhere in these
        // texts. The object form carries it both in data and in properties.deviceId, so one body
        // serves the single event path and the get-config path.
        var json = path.StartsWith("batch") ? "[\"{\\\"data\\\":\\\"X\\\"}\"]" : "{\"data\":\"{\\\"uuid\\\":\\\"X\\\"}\",\"clientSendTime\":1,\"event\":\"e\",\"properties\":{\"deviceId\":\"X\"}}";
        // The swap happens after encoding, since encoding a string would only give valid bytes.
        // 0xFF cannot occur in UTF-8.
        var bytes = Encoding.UTF8.GetBytes(json).Select(b => b == (byte)'X' ? (byte)0xFF : b).ToArray();
        // Raw bytes are sent because StringContent would encode text itself and could not carry
        // the broken byte.
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        var r = await f.Client.PostAsync(path, content);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains("UTF-8", await r.ErrorText());
    }

    [Theory]
    [InlineData("event-log-v2", false)]
    [InlineData("batch/event-log-v2", false)]
    [InlineData("batch/event-log-v2", true)]
    public async Task Bodies_over_the_limit_are_refused_with_413(string path, bool chunked)
    {
        // The brackets and quotes add 4 bytes to the limit plus 10, so the body is 14 bytes too
        // long and otherwise valid JSON.
        var huge = Encoding.UTF8.GetBytes("[\"" + new string('x', f.Server.Settings.MaxBodyBytes + 10) + "\"]");
        // The ByteArrayContent form has no content type, so the size must be refused whatever the
        // media type.
        var r = await f.Client.PostAsync(path, chunked ? Http.Chunked(huge) : new ByteArrayContent(huge));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        Assert.Contains("limit", await r.ErrorText());
    }

    [Fact]
    public async Task Events_are_counted_on_the_dashboard_by_day_level_and_ad_type()
    {
        // A fresh server so the counts are exactly these events.
        using var folder = new TempFolder();
        await using var server = await LocalServer.StartAsync(folder.Path);
        using var client = server.CreateClient();
        var today = Messages.Now;
        // 86,400,000 ms are 24 hours, which puts these events on the previous UTC day. Deriving it
        // from one reading of the clock keeps the two times exactly a day apart.
        var yesterday = today - 86_400_000L;
        var wrappers = new List<string>
        {
            Messages.Wrapper(Messages.Level(NewId(), 5, 0, yesterday), "p_sdk_level_data"),
            Messages.Wrapper(Messages.Level(NewId(), 5, 3, today), "p_sdk_level_data"),
            Messages.Wrapper(Messages.Level(NewId(), 5, 2, today), "p_sdk_level_data"),
            Messages.Wrapper(Messages.Level(NewId(), 6, 1, today), "p_sdk_level_data"),
            Messages.Wrapper(Messages.Ad(NewId(), 1, "game_hint", 0.25, today), "p_sdk_ads_data"),
            Messages.Wrapper(Messages.Ad(NewId(), 1, "game_hint", 0.5, today), "p_sdk_ads_data"),
            Messages.Wrapper(Messages.Ad(NewId(), 2, "game_add_time", 0, yesterday), "p_sdk_ads_data"),
        };
        // The reply is awaited before the statistics are read, so the events are already stored by
        // then.
        await client.PostAsync("batch/event-log-v2", Http.Json(Messages.Batch(wrappers)));

        var stats = (await (await client.GetAsync("api/stats?days=7")).ReadJson()).GetProperty("stats");
        var funnel = stats.GetProperty("levelFunnel").EnumerateArray()
            .Select(x => (x.GetProperty("level").GetInt32(), x.GetProperty("starts").GetInt64(), x.GetProperty("passes").GetInt64(), x.GetProperty("fails").GetInt64()));
        // Every level message counts as a start: the three for level 5, with statuses 0, 3 and 2,
        // give 3 starts, 1 pass and 2 fails. Level 6 has one message with status 1, giving 1 start
        // and 1 pass. The order of levels is checked too.
        Assert.Equal([(5, 3L, 1L, 2L), (6, 1L, 1L, 0L)], funnel);
        var ads = stats.GetProperty("adsByDay").EnumerateArray()
            .Select(x => (x.GetProperty("adType").GetInt32(), x.GetProperty("impressions").GetInt64(), x.GetProperty("revenue").GetDouble())).ToList();
        // Yesterday's row comes before today's, although its ad type is higher. Today's two ads of
        // type 1 merge into one row with 0.25 + 0.5 = 0.75, a sum that doubles hold exactly, so
        // plain equality works.
        Assert.Equal([(2, 1L, 0.0), (1, 2L, 0.75)], ads);
        var byDay = stats.GetProperty("eventsByDay").EnumerateArray().Select(x => x.GetProperty("count").GetInt64()).ToList();
        // Only the sum over the days is checked: four level messages and three ads make 7, and
        // both days lie within the requested range.
        Assert.Equal(7, byDay.Sum());
        Assert.Equal(7, stats.GetProperty("totalEvents").GetInt64());
    }
}
