/*
 * Tests that FilePreferences keeps its values through saves, damaged files and a process killed in
 * the middle of writing. Results are read through a fresh instance on the same path, so they come
 * from disk and not from the memory of the writer. The kill test starts a separate child program
 * that saves repeatedly and reports each finished save on its output, then checks the store after
 * every run.
 */
using System.Diagnostics;
using Platform.Core;
using Platform.Prefs;

namespace Platform.Tests.Core;

public class PreferenceTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// A new folder per call keeps the backup and temporary files of one test away from the others.
    /// </summary>
    static string TempFile() { var d = Path.Combine(Path.GetTempPath(), "bb-prefs-" + Guid.NewGuid().ToString("N")); Directory.CreateDirectory(d); return Path.Combine(d, "prefs.json"); }

    [Fact]
    public void Values_survive_a_save_and_reload_and_delete_works()
    {
        var path = TempFile();
        var p = new FilePreferences(path);
        p.SetInt("key_level", 4);
        // Non-ASCII text and quotes show that escaping survives the round trip.
        p.SetString("name", "Zoë \"quoted\"");
        p.SetInt("gone", 1);
        p.DeleteKey("gone");
        p.Save();
        var q = new FilePreferences(path);
        Assert.Equal(AtomicReadSource.File, q.LoadedFrom);
        Assert.Equal(4, q.GetInt("key_level"));
        Assert.Equal("Zoë \"quoted\"", q.GetString("name"));
        Assert.False(q.HasKey("gone"));
        Assert.Equal(-1, q.GetInt("name", -1)); // a text is not an integer
        q.DeleteAll();
        q.Save();
        Assert.Equal(0, new FilePreferences(path).Count);
    }

    /// <summary>
    /// The rows cover a cut-off file, an empty one, valid JSON that is not an object, a fractional
    /// number, and plain garbage. One unsupported value such as 1.5 rejects the file as a whole.
    /// </summary>
    public static IEnumerable<object?[]> Damaged => new[]
    {
        // main file content, backup content, expected value of "a" (null = empty store), expected log fragment
        new object?[] { "{\"a\": 2, \"b\": \"x", "{\"a\": 1}", 1, "loaded its backup" },
        new object?[] { "", "{\"a\": 1}", 1, "loaded its backup" },
        new object?[] { "[1, 2]", "{\"a\": 1}", 1, "loaded its backup" },
        new object?[] { "{\"a\": 1.5}", null, null, "has no backup; starting empty" },
        new object?[] { "\u0000\u0000\u0000", "garbage", null, "its backup is corrupted too; starting empty" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_falls_back_to_the_backup_then_to_empty_with_one_log_line(string main, string? backup, int? expected, string logged)
    {
        var path = TempFile();
        File.WriteAllText(path, main);
        if (backup != null) File.WriteAllText(AtomicFile.BackupPath(path), backup);
        var log = new MemoryLog();
        var p = new FilePreferences(path, log);
        // HasKey tells a missing value from a stored 0.
        Assert.Equal(expected, p.HasKey("a") ? p.GetInt("a") : null);
        Assert.Single(log.Lines);
        Assert.Contains(logged, log.Lines[0].Message);
        // Saving over a corrupted file keeps the good backup.
        p.SetInt("a", 9);
        p.Save();
        Assert.Equal(9, new FilePreferences(path).GetInt("a"));
        // Opens the backup as a store of its own. Had the save copied the damaged main file over
        // it, the value 1 would be gone.
        if (expected != null) Assert.Equal(expected, new FilePreferences(AtomicFile.BackupPath(path)).GetInt("a"));
    }

    [Fact]
    public void The_store_survives_a_child_killed_at_random_moments_during_fifty_saves()
    {
        var path = TempFile();
        var child = ChildPath();
        // The fixed seed repeats the choices of when to kill, though not the exact timing.
        var rng = new Random(1234);
        int kills = 0, restarts = 0, lastAcked = 0, midWrite = 0;
        while (true)
        {
            // Stops a store that makes no progress from looping forever; at most 80 runs are
            // started.
            Assert.True(restarts++ < 80, "too many restarts");
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(child); psi.ArgumentList.Add(path); psi.ArgumentList.Add("50");
            using var proc = Process.Start(psi)!;
            // Gives 0, 1 or 2 reports to let pass; with 2, the kill follows the third.
            int killAfter = rng.Next(0, 3), seen = 0;
            bool killed = false;
            string? line;
            while ((line = proc.StandardOutput.ReadLine()) != null)
            {
                if (!line.StartsWith("saved ", StringComparison.Ordinal)) continue;
                lastAcked = int.Parse(line[6..]);
                // The final save is spared, so the last run can end by itself and leave the loop.
                if (seen++ >= killAfter && lastAcked < 50)
                {
                    // Let the next save get under way, then kill somewhere inside it.
                    Thread.SpinWait(rng.Next(0, 200_000));
                    // Kill throws if the child has already exited; the run then counts as not
                    // killed.
                    try { proc.Kill(entireProcessTree: true); killed = true; } catch (InvalidOperationException) { }
                    break;
                }
            }
            // The child must be gone before its files are examined.
            proc.WaitForExit();
            if (killed) kills++;
            // A leftover temporary file shows that the kill landed before the save was complete.
            if (killed && File.Exists(path + ".tmp")) midWrite++;

            var log = new MemoryLog();
            var prefs = new FilePreferences(path, log);   // never throws
            int n = prefs.GetInt("counter");
            // n may also be higher than lastAcked, when a save finished but its report was not
            // read.
            Assert.True(n >= lastAcked, $"lost acknowledged save {lastAcked} (loaded {n})"); // at most the save in flight is lost
            if (n > 0)
            {
                // Text and keys all derive from the same counter, so a mix of two saves would
                // show. For n = 7, k3 must be 7003.
                Assert.Equal(string.Concat(Enumerable.Repeat($"value {n};", 20000)), prefs.GetString("text"));
                for (int k = 0; k < 20; k++) Assert.Equal(n * 1000 + k, prefs.GetInt("k" + k));
            }
            if (!killed && n == 50) break;
        }
        output.WriteLine($"{kills} kills, {midWrite} left a half-written temporary file, {restarts} runs");
        // With fewer kills the test would pass without having proved much.
        Assert.True(kills >= 5, $"only {kills} kills");
    }

    static string ChildPath()
    {
        // tests/Platform.Tests/bin/<config>/<tfm>/ -> tests/PrefsKillChild/bin/<config>/<tfm>/PrefsKillChild.dll
        var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = dir.Name; var config = dir.Parent!.Name;
        // Four steps up from the framework folder: configuration, bin, Platform.Tests, tests. The
        // child must be built with the same configuration and framework.
        var tests = dir.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(tests, "PrefsKillChild", "bin", config, tfm, "PrefsKillChild.dll");
        Assert.True(File.Exists(dll), $"child not built: {dll}");
        return dll;
    }
}
