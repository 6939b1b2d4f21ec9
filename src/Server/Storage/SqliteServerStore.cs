/*
 * Keeps remote switches, A/B tests with their base configs and device assignments, and uploaded
 * events in one SQLite database. The constructor creates the folder, the tables and the default
 * rows, so the other methods can assume that the schema exists. Each public read or write opens
 * its own connection and disposes it at the end; the shared state is the connection string and a
 * write lock. Public writers take that lock, and those that write more than one row wrap the loop
 * in a transaction, so a failure part-way leaves nothing behind. JSON values are stored as text
 * and parsed again on reading.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Server.AbTesting;
using Server.RemoteConfig;

namespace Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in WAL mode. Reads run on pooled connections in parallel;
/// writes are serialised in-process so concurrent uploads queue instead of failing on a busy database.
/// </summary>
public sealed class SqliteServerStore : IRemoteConfigStore, IAbStore, IEventStore
{
    /// <summary>
    /// Built once and used for each connection, so that they all draw from the same pool.
    /// </summary>
    private readonly string _connectionString;
    /// <summary>
    /// Held by the public writers around their write. It orders threads of this process only; a
    /// second process on the same file is held off by SQLite's own locking and the 30-second
    /// timeout.
    /// </summary>
    private readonly Lock _writeLock = new();

    public string DatabasePath { get; }

    /// <summary>
    /// Creates and fills the database before any other method can run, which is why the seeding
    /// here does not take the write lock.
    /// </summary>
    public SqliteServerStore(string databasePath)
    {
        DatabasePath = databasePath;
        // SQLite creates a missing file but not a missing folder. The path is made absolute first
        // because a bare name such as "app.db" has an empty folder part, which CreateDirectory
        // rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databasePath))!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var c = Open();
        // WAL mode is recorded in the database file, so setting it once here also covers the
        // connections opened later. SQLite cannot change to it inside a transaction, so it stays
        // outside Seed.
        Exec(c, "PRAGMA journal_mode=WAL;");
        // Every statement says IF NOT EXISTS, so a restart keeps existing data. For the same
        // reason, an edited column list here does not reach a table that already exists.
        Exec(c, Schema);
        Seed(c);
    }

    /// <summary>
    /// Uniqueness rules here carry program logic: events.uuid stops an event being stored twice,
    /// and the (test_name, device_id) key gives a device one variant per test. Times are Unix
    /// milliseconds. The two events indexes serve the time-range and name-plus-time filters in
    /// GetStats.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS remote_switches(
            key TEXT PRIMARY KEY,
            value_json TEXT NOT NULL,
            updated_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS ab_tests(
            name TEXT PRIMARY KEY,
            package_name TEXT,
            fields_json TEXT NOT NULL,
            variants_json TEXT NOT NULL,
            running INTEGER NOT NULL,
            updated_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS ab_base_configs(
            key TEXT PRIMARY KEY,
            value_json TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS ab_assignments(
            test_name TEXT NOT NULL,
            device_id TEXT NOT NULL,
            variant TEXT NOT NULL,
            assigned_at INTEGER NOT NULL,
            PRIMARY KEY(test_name, device_id));
        CREATE TABLE IF NOT EXISTS events(
            id INTEGER PRIMARY KEY,
            uuid TEXT NOT NULL UNIQUE,
            event TEXT NOT NULL,
            client_send_time INTEGER NOT NULL,
            package_name TEXT,
            platform TEXT,
            event_time INTEGER NOT NULL,
            device_id TEXT,
            game_id TEXT,
            app_version TEXT,
            received_at INTEGER NOT NULL,
            upload_path TEXT NOT NULL,
            data TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS events_by_time ON events(event_time);
        CREATE INDEX IF NOT EXISTS events_by_name_time ON events(event, event_time);
        """;

    /// <summary>
    /// The caller owns the connection and must dispose it, which hands it back to the pool.
    /// </summary>
    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        // These two settings belong to a connection and are not saved in the file, so they are
        // applied on each open.
        Exec(c, "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;");
        return c;
    }

    private static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        // The library refuses a command whose transaction differs from the one open on its
        // connection, so commands run inside a transaction have to carry it.
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// Adds missing defaults in one transaction and leaves existing rows alone, so a value changed
    /// through the setters survives a restart while a newly introduced default still appears.
    /// </summary>
    private static void Seed(SqliteConnection c)
    {
        using var tx = c.BeginTransaction();
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            // OR IGNORE skips a key that is already present; an upsert here would reset stored
            // switches at each start.
            cmd.CommandText = "INSERT OR IGNORE INTO remote_switches(key, value_json, updated_at) VALUES($k, $v, $t)";
            // The parameters are created once and given new values per row, so one command serves
            // the whole loop.
            var k = cmd.Parameters.Add("$k", SqliteType.Text);
            var v = cmd.Parameters.Add("$v", SqliteType.Text);
            cmd.Parameters.AddWithValue("$t", Now());
            foreach (var d in RemoteSwitches.All)
            {
                k.Value = d.Key;
                v.Value = d.DefaultValue.ToJsonString();
                cmd.ExecuteNonQuery();
            }
        }
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT OR IGNORE INTO ab_base_configs(key, value_json) VALUES($k, $v)";
            var k = cmd.Parameters.Add("$k", SqliteType.Text);
            var v = cmd.Parameters.Add("$v", SqliteType.Text);
            foreach (var (key, value) in AbDefaults.BaseConfigs())
            {
                k.Value = key;
                // A null node is stored as the JSON text null, because the column is NOT NULL.
                v.Value = value?.ToJsonString() ?? "null";
                cmd.ExecuteNonQuery();
            }
        }
        using (var count = c.CreateCommand())
        {
            count.Transaction = tx;
            count.CommandText = "SELECT COUNT(*) FROM ab_tests";
            // The sample test goes in only when the table is empty, so it is not added beside
            // tests that are already configured. COUNT(*) comes back as a boxed long, and unboxing
            // it as int would throw.
            if ((long)count.ExecuteScalar()! == 0) UpsertTest(c, tx, AbDefaults.SeedTest());
        }
        tx.Commit();
    }

    // ---- remote switches ----

    public IReadOnlyDictionary<string, JsonNode> GetSwitchValues()
    {
        // Reads take no lock: in WAL mode a reader sees the last committed state while a writer is
        // at work.
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value_json FROM remote_switches";
        using var r = cmd.ExecuteReader();
        var result = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
        while (r.Read())
        {
            var node = JsonNode.Parse(r.GetString(1));
            // Stored JSON null parses to a null reference, and such a key is left out of the
            // result. GetBaseConfigs differs: it keeps the key with a null value.
            if (node is not null) result[r.GetString(0)] = node;
        }
        return result;
    }

    /// <summary>
    /// Inserts or overwrites the given keys and leaves the others as they are. If one value fails,
    /// disposing the uncommitted transaction rolls back those before it.
    /// </summary>
    public void SetSwitchValues(IReadOnlyDictionary<string, JsonNode> values)
    {
        lock (_writeLock)
        {
            using var c = Open();
            using var tx = c.BeginTransaction();
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO remote_switches(key, value_json, updated_at) VALUES($k, $v, $t) " +
                              "ON CONFLICT(key) DO UPDATE SET value_json = excluded.value_json, updated_at = excluded.updated_at";
            var k = cmd.Parameters.Add("$k", SqliteType.Text);
            var v = cmd.Parameters.Add("$v", SqliteType.Text);
            // Set once outside the loop, so all switches of one call share the same update time.
            cmd.Parameters.AddWithValue("$t", Now());
            foreach (var (key, value) in values)
            {
                k.Value = key;
                v.Value = value.ToJsonString();
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    // ---- A/B configuration ----

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// Returns the single running test that applies to a package, or null if there is none. A test
    /// for exactly this package wins over one for any package, then the most recently updated wins,
    /// then the first name.
    /// </summary>
    public AbTest? GetRunningTest(string? packageName)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        // "package_name IS NULL" sorts as 0 for a specific test and 1 for a general one. With a
        // general test updated at 200 and one for "a.b" updated at 100, asking for "a.b" gives the
        // specific test although it is older, and asking for "x.y" gives the general one.
        cmd.CommandText = "SELECT name, package_name, fields_json, variants_json, running FROM ab_tests " +
                          "WHERE running = 1 AND (package_name IS NULL OR package_name = $p) " +
                          "ORDER BY package_name IS NULL, updated_at DESC, name LIMIT 1";
        // In SQL, "package_name = NULL" is never true, so a null package name matches only the
        // general tests.
        cmd.Parameters.AddWithValue("$p", (object?)packageName ?? DBNull.Value);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadTest(r) : null;
    }

    public IReadOnlyList<AbTest> ListTests()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name, package_name, fields_json, variants_json, running FROM ab_tests ORDER BY name";
        using var r = cmd.ExecuteReader();
        var list = new List<AbTest>();
        while (r.Read()) list.Add(ReadTest(r));
        return list;
    }

    /// <summary>
    /// Reads columns by position, so both SELECTs that feed it must keep the order name,
    /// package_name, fields_json, variants_json, running. JSON null in either list column becomes
    /// an empty array.
    /// </summary>
    private static AbTest ReadTest(SqliteDataReader r) => new(
        r.GetString(0),
        r.IsDBNull(1) ? null : r.GetString(1),
        JsonSerializer.Deserialize<string[]>(r.GetString(2), Json) ?? [],
        JsonSerializer.Deserialize<AbVariant[]>(r.GetString(3), Json) ?? [],
        r.GetInt64(4) == 1);

    /// <summary>
    /// Adds the test or replaces the one with the same name, under the lock and in its own
    /// transaction.
    /// </summary>
    public void UpsertTest(AbTest test)
    {
        lock (_writeLock)
        {
            using var c = Open();
            using var tx = c.BeginTransaction();
            UpsertTest(c, tx, test);
            tx.Commit();
        }
    }

    /// <summary>
    /// Does the write without locking or committing, which lets Seed run it inside its larger
    /// transaction. Other callers must hold the write lock and commit afterwards.
    /// </summary>
    private static void UpsertTest(SqliteConnection c, SqliteTransaction tx, AbTest test)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        // A conflict on the name overwrites all other columns. The refreshed updated_at matters,
        // because GetRunningTest uses it to choose between equally specific tests.
        cmd.CommandText = "INSERT INTO ab_tests(name, package_name, fields_json, variants_json, running, updated_at) " +
                          "VALUES($n, $p, $f, $v, $r, $t) ON CONFLICT(name) DO UPDATE SET package_name = excluded.package_name, " +
                          "fields_json = excluded.fields_json, variants_json = excluded.variants_json, running = excluded.running, updated_at = excluded.updated_at";
        cmd.Parameters.AddWithValue("$n", test.Name);
        cmd.Parameters.AddWithValue("$p", (object?)test.PackageName ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$f", JsonSerializer.Serialize(test.Fields, Json));
        cmd.Parameters.AddWithValue("$v", JsonSerializer.Serialize(test.Variants, Json));
        cmd.Parameters.AddWithValue("$r", test.Running ? 1 : 0);
        cmd.Parameters.AddWithValue("$t", Now());
        cmd.ExecuteNonQuery();
    }

    public IReadOnlyDictionary<string, JsonNode?> GetBaseConfigs()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value_json FROM ab_base_configs ORDER BY key";
        using var r = cmd.ExecuteReader();
        var result = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        while (r.Read()) result[r.GetString(0)] = JsonNode.Parse(r.GetString(1));
        return result;
    }

    /// <summary>
    /// Merges the given keys into the base configs in one transaction; keys that are not passed
    /// keep their value.
    /// </summary>
    public void SetBaseConfigs(IReadOnlyDictionary<string, JsonNode?> values)
    {
        lock (_writeLock)
        {
            using var c = Open();
            using var tx = c.BeginTransaction();
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO ab_base_configs(key, value_json) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value_json = excluded.value_json";
            var k = cmd.Parameters.Add("$k", SqliteType.Text);
            var v = cmd.Parameters.Add("$v", SqliteType.Text);
            foreach (var (key, value) in values)
            {
                k.Value = key;
                // As in Seed, null is written as JSON null, which GetBaseConfigs reads back as a
                // null value.
                v.Value = value?.ToJsonString() ?? "null";
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    /// <summary>
    /// Returns the variant a device already has in a test, or records the proposed one. Once
    /// stored, the variant stays the same whatever later calls propose, so callers must use the
    /// returned value and not their own proposal.
    /// </summary>
    public string GetOrAssign(string testName, string deviceId, string proposed)
    {
        using var c = Open();
        // The common case, a device that already has a variant, ends here without waiting for the
        // write lock.
        var existing = ReadAssignment(c, testName, deviceId);
        if (existing is not null) return existing;
        lock (_writeLock)
        {
            using var cmd = c.CreateCommand();
            // Another request may have assigned the device since the first read. If two requests
            // propose "A" and "B" together, the first insert stores "A", the second is ignored
            // because of the primary key, and both calls return "A".
            cmd.CommandText = "INSERT OR IGNORE INTO ab_assignments(test_name, device_id, variant, assigned_at) VALUES($t, $d, $v, $a)";
            cmd.Parameters.AddWithValue("$t", testName);
            cmd.Parameters.AddWithValue("$d", deviceId);
            cmd.Parameters.AddWithValue("$v", proposed);
            cmd.Parameters.AddWithValue("$a", Now());
            cmd.ExecuteNonQuery();
        }
        // Reads the row again instead of returning the proposal, since the insert may have been
        // ignored in favour of an earlier one.
        return ReadAssignment(c, testName, deviceId) ?? proposed;
    }

    private static string? ReadAssignment(SqliteConnection c, string testName, string deviceId)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT variant FROM ab_assignments WHERE test_name = $t AND device_id = $d";
        cmd.Parameters.AddWithValue("$t", testName);
        cmd.Parameters.AddWithValue("$d", deviceId);
        // ExecuteScalar gives null when no row matches, and the caller takes that as "not assigned
        // yet".
        return cmd.ExecuteScalar() as string;
    }

    // ---- events ----

    public int Insert(IReadOnlyList<StoredEvent> events)
    {
        // An empty batch returns before it takes the lock or opens a connection.
        if (events.Count == 0) return 0;
        lock (_writeLock)
        {
            using var c = Open();
            using var tx = c.BeginTransaction();
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            // A uuid that is already stored, or that occurs twice in the same batch, is skipped
            // without an error. Sending three events of which one is known stores two and returns
            // 2.
            cmd.CommandText = "INSERT OR IGNORE INTO events(uuid, event, client_send_time, package_name, platform, event_time, device_id, game_id, app_version, received_at, upload_path, data) " +
                              "VALUES($u, $e, $s, $pk, $pl, $et, $d, $g, $av, $r, $up, $data)";
            var u = cmd.Parameters.Add("$u", SqliteType.Text);
            var e = cmd.Parameters.Add("$e", SqliteType.Text);
            var s = cmd.Parameters.Add("$s", SqliteType.Integer);
            var pk = cmd.Parameters.Add("$pk", SqliteType.Text);
            var pl = cmd.Parameters.Add("$pl", SqliteType.Text);
            var et = cmd.Parameters.Add("$et", SqliteType.Integer);
            var d = cmd.Parameters.Add("$d", SqliteType.Text);
            var g = cmd.Parameters.Add("$g", SqliteType.Text);
            var av = cmd.Parameters.Add("$av", SqliteType.Text);
            var r = cmd.Parameters.Add("$r", SqliteType.Integer);
            var up = cmd.Parameters.Add("$up", SqliteType.Text);
            var data = cmd.Parameters.Add("$data", SqliteType.Text);
            // The statement is compiled once and run again for each event with new parameter
            // values.
            cmd.Prepare();
            var inserted = 0;
            foreach (var ev in events)
            {
                u.Value = ev.Uuid;
                e.Value = ev.Event;
                s.Value = ev.ClientSendTime;
                // A missing text must be passed as DBNull; the library throws on a parameter whose
                // value is a plain null.
                pk.Value = (object?)ev.PackageName ?? DBNull.Value;
                pl.Value = (object?)ev.Platform ?? DBNull.Value;
                et.Value = ev.EventTimeMs;
                d.Value = (object?)ev.DeviceId ?? DBNull.Value;
                g.Value = (object?)ev.GameId ?? DBNull.Value;
                av.Value = (object?)ev.AppVersion ?? DBNull.Value;
                r.Value = ev.ReceivedAtMs;
                up.Value = ev.UploadPath;
                data.Value = ev.Data;
                // Adds 1 for a stored row and 0 for a skipped duplicate.
                inserted += cmd.ExecuteNonQuery();
            }
            // One commit covers the batch: it is faster than one per row, and an exception in the
            // loop leaves none of the events stored.
            tx.Commit();
            return inserted;
        }
    }

    public long Count()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM events";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Gathers all dashboard figures over one connection. The start time limits the day, level and
    /// ad figures; the assignment counts and the total cover everything stored. The deferred
    /// transaction takes no write lock, so uploads can continue meanwhile.
    /// </summary>
    public DashboardStats GetStats(long sinceUnixMs)
    {
        using var c = Open();
        // One read transaction so the charts agree with each other.
        using var tx = c.BeginTransaction(deferred: true);

        var byDay = new List<DayEventCount>();
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            // Whole-number division by the milliseconds in a day gives the UTC day number since
            // 1970: 1,700,000,000,000 / 86,400,000 is day 19675. The >= includes an event exactly
            // at the start time.
            cmd.CommandText = "SELECT event_time / 86400000 AS day, event, COUNT(*) FROM events WHERE event_time >= $s GROUP BY day, event ORDER BY day, event";
            cmd.Parameters.AddWithValue("$s", sinceUnixMs);
            using var r = cmd.ExecuteReader();
            while (r.Read()) byDay.Add(new DayEventCount(r.GetInt64(0), r.GetString(1), r.GetInt64(2)));
        }

        var funnel = new List<LevelFunnelRow>();
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            // Groups level events by level: all of them, those with status 1 or 2, and those with
            // status 0 or 3. Statuses 0, 1, 2 and 5 at level 7 give the row 7, 4, 2, 1, so the
            // last two columns need not add up to the first. The key ending in "$" is tried before
            // the plain one and is quoted inside the JSON path. Events without a level are
            // dropped. json_extract fails on malformed JSON, so stored data must be valid.
            cmd.CommandText = """
                SELECT lvl,
                       COUNT(*),
                       SUM(CASE WHEN st IN (1, 2) THEN 1 ELSE 0 END),
                       SUM(CASE WHEN st IN (0, 3) THEN 1 ELSE 0 END)
                FROM (SELECT CAST(COALESCE(json_extract(data, '$."currentLevel$"'), json_extract(data, '$.currentLevel')) AS INTEGER) AS lvl,
                             CAST(COALESCE(json_extract(data, '$."status$"'), json_extract(data, '$.status')) AS INTEGER) AS st
                      FROM events WHERE event = 'p_sdk_level_data' AND event_time >= $s)
                WHERE lvl IS NOT NULL
                GROUP BY lvl ORDER BY lvl
                """;
            cmd.Parameters.AddWithValue("$s", sinceUnixMs);
            using var r = cmd.ExecuteReader();
            while (r.Read()) funnel.Add(new LevelFunnelRow(r.GetInt32(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)));
        }

        var ads = new List<AdDayRow>();
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            // An event without a type is counted under -1 instead of being lost. TOTAL yields 0.0
            // where SUM would yield NULL, so GetDouble works even for a group in which no event
            // has an adRev.
            cmd.CommandText = """
                SELECT event_time / 86400000 AS day,
                       CAST(COALESCE(json_extract(data, '$."type$"'), json_extract(data, '$.type'), -1) AS INTEGER) AS t,
                       COUNT(*),
                       TOTAL(CAST(json_extract(data, '$.adRev') AS REAL))
                FROM events WHERE event = 'p_sdk_ads_data' AND event_time >= $s
                GROUP BY day, t ORDER BY day, t
                """;
            cmd.Parameters.AddWithValue("$s", sinceUnixMs);
            using var r = cmd.ExecuteReader();
            while (r.Read()) ads.Add(new AdDayRow(r.GetInt64(0), r.GetInt32(1), r.GetInt64(2), r.GetDouble(3)));
        }

        var ab = new List<AbAssignmentCount>();
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT test_name, variant, COUNT(*) FROM ab_assignments GROUP BY test_name, variant ORDER BY test_name, variant";
            using var r = cmd.ExecuteReader();
            while (r.Read()) ab.Add(new AbAssignmentCount(r.GetString(0), r.GetString(1), r.GetInt64(2)));
        }

        long total;
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT COUNT(*) FROM events";
            total = (long)cmd.ExecuteScalar()!;
        }
        // Nothing was written; the commit just ends the read snapshot.
        tx.Commit();
        return new DashboardStats(total, byDay, funnel, ads, ab);
    }
}
