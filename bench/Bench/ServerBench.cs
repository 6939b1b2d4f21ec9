/*
 * Compares event ingestion through a local HTTP server with direct SQLite inserts, then measures
 * the latency of single-message requests. RunAsync runs a short warm-up, the measured batch run,
 * the raw insert loop and the single-message run one after another, each in its own subfolder so
 * that no run sees another's rows. Message and Wrapper build the JSON payloads, and the raw loop
 * stores the Message text without a wrapper. Concurrent clients write their latencies to separate
 * slots of one array, which is sorted before Percentile reads it.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Server;
using Server.Storage;

namespace Bench;

/// <summary>
/// Event warehouse ingestion on loopback: concurrent clients posting batches of 100 messages to the batch path,
/// beside a plain SQLite insert loop of the same rows in the same run, plus request latency percentiles.
/// Usage: bench server [clients=8] [batches-per-client=40]
/// </summary>
public sealed class ServerBench : IBenchmark
{
    public string Name => "server";

    /// <summary>
    /// Shared by the request bodies, the expected success count, the event totals and the raw
    /// transactions, so one change keeps both sides of the comparison alike.
    /// </summary>
    private const int BatchSize = 100;

    /// <summary>
    /// The interface is synchronous, so this blocks until the run ends; GetResult rethrows a
    /// failure as the exception itself, not wrapped in an AggregateException.
    /// </summary>
    public void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        // Missing or non-numeric arguments give the defaults, and numbers are pulled into range: 0
        // clients becomes 1 and 500 becomes 64. The lower bound of 1 also keeps the latency arrays
        // from being empty.
        var clients = args.Length > 0 && int.TryParse(args[0], out var c) ? Math.Clamp(c, 1, 64) : 8;
        var batches = args.Length > 1 && int.TryParse(args[1], out var b) ? Math.Clamp(b, 1, 1000) : 40;
        var root = Path.Combine(Path.GetTempPath(), "bb-server-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            Console.WriteLine($"clients {clients}, batches per client {batches}, batch size {BatchSize}, {clients * batches * BatchSize} events per run");

            // Warm-up run (JIT, connection set-up), then the measured run on a fresh database.
            await Ingest(Path.Combine(root, "warm"), clients, Math.Min(5, batches), print: false);
            var (serverRate, p50, p99, max) = await Ingest(Path.Combine(root, "server"), clients, batches, print: true);
            // Passes the total number of batches, so the single thread writes as many rows as all
            // clients together: 8 * 40 = 320 batches, or 32,000 rows, by default.
            var rawRate = RawInsertLoop(Path.Combine(root, "raw"), clients * batches);
            Console.WriteLine($"raw SQLite insert loop: {rawRate,10:F0} events/s (same rows, transactions of {BatchSize}, one thread)");
            // A ratio of 0.25 means the server stored events at a quarter of the raw loop's rate.
            Console.WriteLine($"server / raw ratio:     {serverRate / rawRate,10:F2}");
            Console.WriteLine($"batch request latency:  p50 {p50:F1} ms, p99 {p99:F1} ms, max {max:F1} ms");

            var (sp50, sp99) = await SingleLatency(Path.Combine(root, "single"), clients, 200);
            Console.WriteLine($"single-message latency: p50 {sp50:F2} ms, p99 {sp99:F2} ms ({clients} clients x 200 requests)");
        }
        finally
        {
            // Pooled connections can keep the database files open after they are disposed, which
            // would make the delete fail on Windows. If the delete still throws an IOException,
            // the folder is left behind and the results stand.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Each call makes a new uuid, so no two messages are identical even for the same client and
    /// index. The index varies the level fields and status: i = 34 gives level 1, currentLevel$ 2
    /// and status$ 0.
    /// </summary>
    private static string Message(int client, int i) => JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["uuid"] = Guid.NewGuid().ToString(), ["appVersion$"] = "1.0.0", ["abTestingValue$"] = "pCoreAnalyticActionLogEnable:False",
        ["abTestingVariable$"] = "action_log_rollout", ["accountId$$"] = $"acc-{client}", ["installVersion$"] = "1.0.0",
        ["installDay$"] = "2026-12-01", ["retentionDay$"] = 3, ["deviceId"] = $"device-{client}", ["gameId"] = "com.example.brainybits",
        ["gameName"] = "Brainy Bits", ["platform"] = "Linux", ["level"] = i % 33, ["sdkVersion"] = "2.3.0",
        ["clientCreateDate"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), ["inAppCount"] = 0, ["adCount"] = 4, ["apiId"] = i,
        ["advertisingId"] = Guid.NewGuid().ToString(), ["idFv"] = null, ["deviceOs"] = "Linux 6.1", ["deviceName"] = "desk",
        ["deviceModel"] = "pc", ["screenWidth"] = 1280, ["screenHeight"] = 720, ["screenDpi"] = 96.0, ["deviceGpu"] = "llvmpipe",
        ["deviceCpu"] = "x86-64", ["language"] = "English", ["appsflyerId"] = null, ["adjustID"] = null,
        ["currentLevel$"] = 1 + i % 33, ["difficulty$"] = "normal", ["status$"] = i % 2, ["duration"] = 42, ["wave"] = 0,
        ["failCount"] = 1, ["playCount"] = 2,
    });

    /// <summary>
    /// The message goes in as a string, not as a nested object, so its JSON is escaped inside the
    /// wrapper's. Ingest then serialises an array of such wrappers, which adds one more level of
    /// escaping.
    /// </summary>
    private static string Wrapper(string data) => JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["data"] = data, ["clientSendTime"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), ["event"] = "p_sdk_level_data",
        ["packageName"] = "com.example.brainybits", ["platform"] = "Linux",
    });

    /// <summary>
    /// Starts a server on the given folder, posts all batches from parallel clients and returns
    /// events per second with latencies in milliseconds. It throws if any event is missing, so a
    /// rate is reported only for a complete run.
    /// </summary>
    private static async Task<(double Rate, double P50, double P99, double Max)> Ingest(string folder, int clients, int batches, bool print)
    {
        await using var server = await LocalServer.StartAsync(folder);
        // Bodies are built before the clock starts: the figure is the server's, not the client's JSON cost.
        var bodies = Enumerable.Range(0, clients).Select(cl => Enumerable.Range(0, batches).Select(bi =>
            JsonSerializer.Serialize(Enumerable.Range(0, BatchSize).Select(i => Wrapper(Message(cl, bi * BatchSize + i))))).ToArray()).ToArray();
        // Each client waits for its reply before posting again, so one connection per client is
        // enough for none of them to queue for a connection.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = server.BaseAddress };
        // Client cl owns the slots from cl * batches onwards, so the tasks write without a lock;
        // with 40 batches, client 2's batch 5 goes to slot 85.
        var latencies = new double[clients * batches];
        var failures = 0;
        var total = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(cl => Task.Run(async () =>
        {
            for (var bi = 0; bi < batches; bi++)
            {
                var sw = Stopwatch.StartNew();
                using var r = await http.PostAsync("batch/event-log-v2", new StringContent(bodies[cl][bi], Encoding.UTF8, "application/json"));
                var reply = await r.Content.ReadAsStringAsync();
                latencies[cl * batches + bi] = sw.Elapsed.TotalMilliseconds;
                // A success status alone isn't accepted: the reply must also report the full batch
                // as stored. The counter is shared by the client tasks, hence the interlocked
                // increment.
                if (!r.IsSuccessStatusCode || !reply.Contains($"\"successCount\":{BatchSize}")) Interlocked.Increment(ref failures);
            }
        })));
        total.Stop();
        var events = clients * batches * BatchSize;
        // Read after every client has finished and checked against the number sent, which catches
        // rows that were acknowledged but not stored.
        var stored = server.Store.Count();
        if (failures > 0 || stored != events) throw new InvalidOperationException($"ingestion lost data: {failures} failed batches, {stored} of {events} stored");
        var rate = events / total.Elapsed.TotalSeconds;
        if (print) Console.WriteLine($"server batch ingestion: {rate,10:F0} events/s ({events} events in {total.Elapsed.TotalSeconds:F2} s, all stored)");
        Array.Sort(latencies);
        return (rate, Percentile(latencies, 0.50), Percentile(latencies, 0.99), latencies[^1]);
    }

    /// <summary>The same rows written straight into the same schema, without HTTP or JSON parsing.</summary>
    private static double RawInsertLoop(string folder, int batches)
    {
        // The store is created for its events table and database path; the timed inserts go
        // through a separate connection.
        var store = new SqliteServerStore(Path.Combine(folder, "server.db"));
        // Ids and messages are generated before the stopwatch starts, so their cost stays out of
        // the raw rate.
        var rows = Enumerable.Range(0, batches * BatchSize).Select(i => (Id: Guid.NewGuid().ToString(), Data: Message(0, i))).ToArray();
        using var c = new SqliteConnection($"Data Source={store.DatabasePath}");
        c.Open();
        // This setting belongs to the connection, so it has to be applied to the one that does the
        // inserts.
        using (var pragma = c.CreateCommand()) { pragma.CommandText = "PRAGMA synchronous=NORMAL"; pragma.ExecuteNonQuery(); }
        var sw = Stopwatch.StartNew();
        for (var bi = 0; bi < batches; bi++)
        {
            // One commit per batch; without the explicit transaction, SQLite would commit every
            // insert separately and the loop would be far slower.
            using var tx = c.BeginTransaction();
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT OR IGNORE INTO events(uuid, event, client_send_time, package_name, platform, event_time, device_id, game_id, app_version, received_at, upload_path, data) " +
                              "VALUES($u, 'p_sdk_level_data', $t, 'com.example.brainybits', 'Linux', $t, 'device-0', 'com.example.brainybits', '1.0.0', $t, 'batch', $d)";
            // The parameters are created once per batch and only their values change per row, so
            // the prepared statement is reused. $t fills three columns: client_send_time,
            // event_time and received_at.
            var u = cmd.Parameters.Add("$u", SqliteType.Text);
            var t = cmd.Parameters.Add("$t", SqliteType.Integer);
            var d = cmd.Parameters.Add("$d", SqliteType.Text);
            cmd.Prepare();
            for (var i = 0; i < BatchSize; i++)
            {
                var row = rows[bi * BatchSize + i];
                u.Value = row.Id;
                t.Value = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                d.Value = row.Data;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        sw.Stop();
        return batches * BatchSize / sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Posts one message per request, with clients running in parallel. Bodies are built before
    /// each stopwatch starts, and a failed status throws, which ends the benchmark instead of being
    /// counted.
    /// </summary>
    private static async Task<(double P50, double P99)> SingleLatency(string folder, int clients, int perClient)
    {
        await using var server = await LocalServer.StartAsync(folder);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = server.BaseAddress };
        var latencies = new double[clients * perClient];
        await Task.WhenAll(Enumerable.Range(0, clients).Select(cl => Task.Run(async () =>
        {
            for (var i = 0; i < perClient; i++)
            {
                var body = Wrapper(Message(cl, i));
                var sw = Stopwatch.StartNew();
                using var r = await http.PostAsync("event-log-v2", new StringContent(body, Encoding.UTF8, "application/json"));
                await r.Content.ReadAsStringAsync();
                latencies[cl * perClient + i] = sw.Elapsed.TotalMilliseconds;
                if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"single upload failed: {(int)r.StatusCode}");
            }
        })));
        Array.Sort(latencies);
        return (Percentile(latencies, 0.50), Percentile(latencies, 0.99));
    }

    /// <summary>
    /// Nearest-rank percentile over an ascending, non-empty array: for 320 values, q = 0.99 gives
    /// ceiling(316.8) - 1 = index 316, and q = 0.50 gives index 159.
    /// </summary>
    private static double Percentile(double[] sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
}
