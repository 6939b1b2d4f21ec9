/*
 * Covers local storage and what is built on it: the file layout, the data pool with its backup,
 * JSON text and dates, player and device values, and the daily retention message. Tests that pass
 * start: false work without a running SDK and set PFile.PersistentDataPath or PTime.Provider
 * themselves. Dropping the pool instance or calling Restart forces the next access to load from
 * disk, which shows what was really saved. The retention tests send through a TestCollector and
 * use Flush to push queued messages out before counting them.
 */
using System.Text.Json;

namespace Parvon.Tests;

public class DataStoreTests
{
    /// <summary>
    /// The ending is added unless the name already has it. Another extension does not count, so
    /// a.json becomes a.json.txt.
    /// </summary>
    [Theory]
    [InlineData("Sdk/Data", "Sdk/Data.txt")]
    [InlineData("notes.txt", "notes.txt")]
    [InlineData("a.json", "a.json.txt")]
    public void File_names_get_the_txt_ending_once_under_the_data_folder(string name, string expected)
    {
        using var sdk = new Sdk(start: false);
        PFile.PersistentDataPath = sdk.Folder;
        var path = new PFile(name).GetFilePath();
        Assert.Equal(Path.Combine(sdk.Folder, "data", expected), path);
        // The folder must exist once the path has been asked for, although nothing has been saved
        // yet.
        Assert.True(Directory.Exists(Path.GetDirectoryName(path)));
    }

    [Fact]
    public void Without_a_data_folder_the_pool_lives_in_memory_and_writes_nothing()
    {
        using var sdk = new Sdk(start: false);
        var cwd = Environment.CurrentDirectory;
        // The folder may already be there from something else, so the test compares before and
        // after and does not demand its absence.
        var existed = Directory.Exists(Path.Combine(cwd, "data", "Sdk"));
        PDataPool.Instance.Save("k", 1);
        Assert.False(PDataPool.Instance.SaveData());
        Assert.Equal(1, PDataPool.Instance.GetOrDefault("k", 0));
        Assert.Equal(existed, Directory.Exists(Path.Combine(cwd, "data", "Sdk")));
    }

    [Fact]
    public void Pool_file_members_with_null_values_are_dropped_when_loading()
    {
        using var sdk = new Sdk(start: false);
        PFile.PersistentDataPath = sdk.Folder;
        // Pool values are JSON text held in strings, so the stored "3" reads back as the number 3.
        new PFile("Sdk" + Path.DirectorySeparatorChar + "Data").Save("{\"a\":\"3\",\"b\":null}");
        Assert.Equal(3, PDataPool.Instance.GetOrDefault("a", 0));
        Assert.False(PDataPool.Instance.HasKey("b"));
        Assert.Equal(1, PDataPool.Instance.Count);
    }

    [Fact]
    public void A_damaged_pool_file_falls_back_to_its_backup_and_then_to_an_empty_pool()
    {
        using var sdk = new Sdk(start: false);
        PFile.PersistentDataPath = sdk.Folder;
        var pool = PDataPool.Instance;
        pool.Save("v", 1);
        pool.SaveData();
        pool.Save("v", 2);
        // The second save moves the first version to the backup: the main file now holds 2 and the
        // .bak file holds 1.
        pool.SaveData();
        var path = pool.FilePath;
        File.WriteAllText(path, "{\"v\":\"2\",\"half-writ"); // a torn write of the newest version

        // Drops the loaded pool so that the next use of Instance reads the damaged file. The
        // expected 1 can come only from the backup.
        PSingleton<PDataPool>.ResetInstance();
        Assert.Equal(1, PDataPool.Instance.GetOrDefault("v", 0));

        File.WriteAllText(path + ".bak", "garbage");
        PSingleton<PDataPool>.ResetInstance();
        Assert.Equal(0, PDataPool.Instance.Count);
    }

    [Fact]
    public void Typed_operations_store_json_text_and_bad_text_reads_as_the_default()
    {
        using var sdk = new Sdk(start: false);
        PFile.PersistentDataPath = sdk.Folder;
        var pool = PDataPool.Instance;
        pool.Save("i", 3);
        pool.Save("s", "abc");
        Assert.Equal("3", pool.GetRaw("i"));
        Assert.Equal("\"abc\"", pool.GetRaw("s"));
        // The stored text is a JSON string and does not convert to int, so the caller's default 7
        // is returned without an exception.
        Assert.Equal(7, pool.GetOrDefault("s", 7));
        Assert.Equal(5, pool.GetOrSet("new", 5));
        // The first GetOrSet stored 5, so the second returns that and ignores its 9.
        Assert.Equal(5, pool.GetOrSet("new", 9));
        Assert.Equal((false, 0), pool.ComputeIfPresent<int>("none", v => v + 1));
        Assert.Equal((true, 4), pool.ComputeIfPresent<int>("i", v => v + 1));
        // The key holds 4 from the line above, so nothing is added and the stored value is
        // reported.
        Assert.Equal((false, 4), pool.ComputeIfAbsent("i", () => 100));
    }

    [Fact]
    public void Dates_are_written_with_the_local_offset()
    {
        using var sdk = new Sdk(start: false);
        // The date has no zone of its own and takes the offset of this clock's zone, +07:00.
        // Reading it back gives the same wall-clock time.
        PTime.Provider = Sdk.NewClock(TimeZoneInfo.CreateCustomTimeZone("plus7", TimeSpan.FromHours(7), "plus7", "plus7"));
        var json = JsonUtil.ToJson(new DateTime(2026, 12, 20, 11, 41, 49, DateTimeKind.Unspecified));
        Assert.Equal("\"2026-12-20 11:41:49+07:00\"", json);
        Assert.Equal(new DateTime(2026, 12, 20, 11, 41, 49), JsonUtil.FromJson<DateTime>(json));
    }

    /// <summary>
    /// A day is 86,400,000 ms, so one millisecond less still belongs to day 0.
    /// </summary>
    [Theory]
    [InlineData(86_399_999L, 0L)]
    [InlineData(86_400_000L, 1L)]
    public void Days_since_epoch_truncate(long millis, long days) => Assert.Equal(days, PTime.DateSinceEpoch(millis));

    [Fact]
    public void First_run_creates_first_login_and_session_values_and_accounts_default_to_the_device_id()
    {
        using var sdk = new Sdk().Started();
        var pool = PDataPool.Instance;
        Assert.True(pool.HasKey(PPlayerInfoRepo.FirstDateKey));
        Assert.Equal(Sdk.Start.ToUnixTimeMilliseconds(), pool.GetOrDefault(PPlayerInfoRepo.CreateDateKey, 0L));
        Assert.Equal(1, PPlayerInfoRepo.SessionId);
        Assert.Equal(1, pool.GetOrDefault(PPlayerInfoRepo.SessionCountKey, 0));

        Assert.Equal(PDeviceInfoRepo.DeviceId, PPlayerInfoRepo.AccountID);
        // The account id falls back to the device id when read, and that fallback must not be
        // stored as if it had been set.
        Assert.False(pool.HasKey(PPlayerInfoRepo.AccountIdKey));

        PPlayerInfoRepo.MaxPassedLevel = 5;
        // A lower level does not replace a higher one: the value stays at 5.
        PPlayerInfoRepo.MaxPassedLevel = 3;
        Assert.Equal(5, PPlayerInfoRepo.MaxPassedLevel);

        sdk.Host.Stop();
        sdk.Restart();
        // Restart alone raises the session number from 1 to 2, since Started has not been called
        // again.
        Assert.Equal(2, PPlayerInfoRepo.SessionId);
        Assert.Equal(5, PlayerParams.MaxPassedLevel);
    }

    [Fact]
    public void Purchases_keep_totals_per_currency_and_the_busiest_currency_wins()
    {
        using var sdk = new Sdk().Started();
        PPlayerInfoRepo.InApp.Update("EUR", 2m);
        PPlayerInfoRepo.InApp.Update("USD", 1m);
        PPlayerInfoRepo.InApp.Update("USD", 3m);
        var best = PPlayerInfoRepo.InApp.InAppLtv;
        // USD has two purchases against one in EUR. Its total is 1 + 3 = 4, its largest is 3 and
        // its count is 2.
        Assert.Equal(("USD", 4m, 3m, 2), (best.isoCurrencyCode, best.total, best.max, best.count));
    }

    /// <summary>
    /// The candidates are tried in order: system id, advertising id, fingerprint. The texts unknown
    /// and abc and an empty one are rejected, and the last candidate is not reached in these rows.
    /// </summary>
    [Theory]
    [InlineData("unknown", "ad-id-1234", "ad-id-1234")]
    [InlineData("abc", "ad-id-1234", "ad-id-1234")]
    [InlineData("", "ad-id-1234", "ad-id-1234")]
    [InlineData("machine-1", "ad-id-1234", "machine-1")]
    [InlineData("", "", "fingerprint-hash")]
    public void Device_id_takes_the_first_good_candidate(string os, string ad, string expected) =>
        Assert.Equal(expected, PDeviceInfoRepo.ChooseDeviceId(() => os, () => ad, () => "fingerprint-hash", () => "last"));

    [Fact]
    public void A_failing_system_id_skips_straight_to_the_fingerprint()
    {
        // An exception from the system id also skips the advertising id, although that one would
        // be accepted on its own.
        Assert.Equal("fingerprint-hash", PDeviceInfoRepo.ChooseDeviceId(() => throw new IOException(), () => "ad-id-1234", () => "fingerprint-hash", () => "last"));
        Assert.Equal(40, PDeviceInfoRepo.FingerprintOf("model", "Desktop", "gpu", "api").Length);
    }

    [Fact]
    public void Device_facts_come_from_the_host_and_the_system()
    {
        using var sdk = new Sdk().Started();
        Assert.Equal("com.brainybits.test", PDeviceInfoRepo.PackageName);
        Assert.Equal("brainy bits", PDeviceInfoRepo.GameName);
        Assert.Equal(OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "windows" : "macos", PDeviceInfoRepo.Platform);
        Assert.Equal("test gpu", PDeviceInfoRepo.DeviceGpu);
        Assert.Equal(1280, PDeviceInfoRepo.ScreenWidth);
        var id = PDeviceInfoRepo.DeviceId;
        Assert.True(PDeviceInfoRepo.IsGood(id));
        sdk.Host.Stop();
        sdk.Restart();
        // The id must survive a restart, because accounts without an id of their own fall back to
        // it.
        Assert.Equal(id, PDeviceInfoRepo.DeviceId);
    }
}

public class RetentionTests
{
    /// <summary>
    /// Retention messages are recognised by their day member. The list is built anew on each call,
    /// so it includes messages accepted since the last one.
    /// </summary>
    private static List<JsonElement> Retention(TestCollector c) =>
        c.Accepted.Where(m => m.TryGetProperty("day", out _)).ToList();

    [Fact]
    public void First_run_sends_day_0_same_day_run_sends_nothing_and_day_3_sends_day_3()
    {
        using var collector = new TestCollector();
        using var sdk = new Sdk(collector.Endpoints).Started();
        Flush(sdk);
        var first = Assert.Single(Retention(collector));
        Assert.Equal(0, first.GetProperty("day").GetInt32());
        Assert.Equal("2026-12-20", first.GetProperty("localDate").GetString());

        sdk.Host.Stop();
        sdk.Time.Advance(TimeSpan.FromHours(5));
        sdk.Restart();
        sdk.Started();
        Flush(sdk);
        // Five hours later it is still the same date, so the count stays at one.
        Assert.Single(Retention(collector));

        sdk.Host.Stop();
        // The clock is now a little over three days past the first run, so one more message is
        // due, with day 3 and none for the days between.
        sdk.Time.Advance(TimeSpan.FromDays(3));
        sdk.Restart();
        sdk.Started();
        Flush(sdk);
        var later = Retention(collector).Last();
        Assert.Equal(2, Retention(collector).Count);
        Assert.Equal(3, later.GetProperty("day").GetInt32());
        // The date in the message is that of the first run, not of the day it is sent.
        Assert.Equal("2026-12-20", later.GetProperty("localDate").GetString());
        Assert.Equal(3, later.GetProperty("retentionDay$").GetInt32());
    }

    /// <summary>
    /// Frames and Settle come first so that messages still being prepared reach the queue. One
    /// flush period then makes the upload due, and the wait ends when the queue is empty and no
    /// action is running, so the collector has been served by then.
    /// </summary>
    internal static void Flush(Sdk sdk)
    {
        sdk.Frames(30);
        sdk.Settle();
        sdk.Time.Advance(LogSendService.FlushPeriod);
        sdk.Until(() => LogSendService.Instance.Count == 0 && PAction.Running == 0, "flush");
    }
}
