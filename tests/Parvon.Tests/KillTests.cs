/*
 * Starts a separate child program over and over against one folder on disk and one collector in
 * the test process, killing it each time. The child's printed lines tell the test when to strike
 * and which uuids were sent or saved; they are folded into two sets that grow over the trials.
 * Folder and collector outlive the children, so a run starts from what the last kill left behind.
 * A last child in drain mode empties the queue, and only then are the sets compared with what the
 * collector accepted.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Xunit.Abstractions;

namespace Parvon.Tests;

/// <summary>
/// A child process sends messages, saves them as when the app stops, and uploads them, until it is killed
/// with SIGKILL at a random moment: any time, just after a save began, or just after an upload began.
/// After every restart the data pool must load whole, and in the end every message the child reported as
/// saved must have reached the collector.
/// </summary>
public class KillTests(ITestOutputHelper output)
{
    /// <summary>
    /// Divides evenly by the three kinds of kill, giving 12 trials each, and is also the floor that
    /// the number of saved messages must exceed.
    /// </summary>
    private const int Trials = 36;
    /// <summary>
    /// Must equal the count the child prints as the second word of its POOL line once the filler is
    /// saved.
    /// </summary>
    private const int Filler = 2000;

    private static string ChildPath()
    {
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var marker = Path.DirectorySeparatorChar + "Parvon.Tests" + Path.DirectorySeparatorChar;
        // The last match is taken, so a parent folder with the same name higher up the path is
        // left alone.
        var index = here.LastIndexOf(marker, StringComparison.Ordinal);
        Assert.True(index >= 0, "unexpected test folder " + here);
        // Only the project folder is swapped: /x/Parvon.Tests/bin/Debug/net becomes
        // /x/Parvon.KillChild/bin/Debug/net. The minus one keeps the marker's closing separator,
        // so the child must be built with the same configuration and framework as the tests.
        var folder = here[..index] + Path.DirectorySeparatorChar + "Parvon.KillChild" + here[(index + marker.Length - 1)..];
        var dll = Path.Combine(folder, "Parvon.KillChild.dll");
        Assert.True(File.Exists(dll), "kill-test child not built: " + dll);
        return dll;
    }

    private sealed class Child : IDisposable
    {
        private readonly Process process;
        /// <summary>
        /// WaitFor takes lines out of here, so a line is seen by one call at most; All keeps the
        /// full record for the evaluation after the kill.
        /// </summary>
        public readonly BlockingCollection<string> Lines = new();
        public readonly List<string> All = new();

        public Child(string dll, string folder, string collector, string mode)
        {
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "exec", dll, folder, collector, mode }) info.ArgumentList.Add(a);
            process = new Process { StartInfo = info };
            process.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the output stream and carries no text.
                if (e.Data == null) return;
                lock (All) All.Add(e.Data);
                Lines.Add(e.Data);
            };
            // The error stream is read and dropped, because a redirected pipe that nobody empties
            // can fill up and block the child.
            process.ErrorDataReceived += (_, _) => { };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        /// <summary>
        /// Lines that do not match are consumed and lost to later calls, so waiting for the same
        /// text several times counts successive occurrences. The 100 ms slices let the time-out be
        /// checked while the child is silent.
        /// </summary>
        public string WaitFor(Func<string, bool> match, int timeoutMs = 20000)
        {
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < timeoutMs)
                if (Lines.TryTake(out var line, 100) && match(line)) return line;
            throw new TimeoutException("child never printed the expected line; last: " + string.Join(" | ", All.TakeLast(3)));
        }

        public void Kill()
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            // Without a time-out this call also waits for the redirected output to end, so the
            // lines the child got out before dying are in All when Kill returns.
            process.WaitForExit();
        }

        public bool Exit(int timeoutMs) => process.WaitForExit(timeoutMs);

        public void Dispose()
        {
            // A failed assertion leaves the test while the child still runs; disposing it then
            // ends the process.
            if (!process.HasExited) Kill();
            process.Dispose();
        }
    }

    [Fact]
    public void Killed_at_random_moments_every_saved_message_reaches_the_collector_and_the_pool_loads()
    {
        var dll = ChildPath();
        using var collector = new TestCollector();
        var folder = Path.Combine(Path.GetTempPath(), "parvon-kill", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var seed = Environment.TickCount;
        var random = new Random(seed);
        // Printing the seed lets the random choices be repeated, though not the exact timing of
        // the two processes.
        output.WriteLine($"seed {seed}");
        var sent = new HashSet<string>();
        var durable = new HashSet<string>();
        int tornWrites = 0, betweenRenames = 0;
        var filled = false; // the filler keys are on disk once the first run has saved them
        var kinds = new Dictionary<string, int> { ["any time"] = 0, ["during a save"] = 0, ["during a flush"] = 0 };
        try
        {
            for (var trial = 0; trial < Trials; trial++)
            {
                using var child = new Child(dll, folder, collector.Url, "run");
                var pool = child.WaitFor(l => l.StartsWith("POOL ", StringComparison.Ordinal)).Split(' ');
                // Before a run has reported the filler as saved, a kill may have come too early
                // for it to be on disk, so the count is not checked until then.
                if (filled) Assert.Equal(Filler.ToString(), pool[1]);
                switch (trial % 3)
                {
                    case 0:
                        kinds["any time"]++;
                        Thread.Sleep(random.Next(0, 250));
                        break;
                    case 1:
                        kinds["during a save"]++;
                        // The upper bound is exclusive, so the kill follows the first, second or
                        // third save of this run.
                        for (var k = random.Next(1, 4); k > 0; k--) child.WaitFor(l => l == "SAVING");
                        // Spinning gives delays much finer than Thread.Sleep can, so the kill can
                        // land at different points inside a short file write.
                        Thread.SpinWait(random.Next(0, 200_000));
                        break;
                    default:
                        kinds["during a flush"]++;
                        for (var k = random.Next(1, 4); k > 0; k--) child.WaitFor(l => l == "FLUSHING");
                        Thread.SpinWait(random.Next(0, 200_000));
                        break;
                }
                child.Kill();
                var poolFile = Path.Combine(folder, "data", "Sdk", "Data.txt");
                // The files left behind show where the kill struck: a .tmp file means the write
                // had not been completed, and a .bak without the pool file means the old file was
                // moved away but the new one not yet in place.
                if (File.Exists(poolFile + ".tmp")) tornWrites++;
                if (!File.Exists(poolFile) && File.Exists(poolFile + ".bak")) betweenRenames++;
                lock (child.All)
                    foreach (var line in child.All)
                    {
                        if (line == "FILLED" || line.StartsWith("DURABLE ", StringComparison.Ordinal)) filled = true;
                        // The slice drops the word and its space: "SENT a,b" adds a and b.
                        if (line.StartsWith("SENT ", StringComparison.Ordinal)) sent.UnionWith(line[5..].Split(','));
                        if (line.StartsWith("DURABLE ", StringComparison.Ordinal)) durable.UnionWith(line[8..].Split(','));
                    }
            }

            using (var drain = new Child(dll, folder, collector.Url, "drain"))
            {
                Assert.Equal(Filler.ToString(), drain.WaitFor(l => l.StartsWith("POOL ", StringComparison.Ordinal)).Split(' ')[1]);
                // Both outcomes are matched, so a child that fails to drain shows up at once as a
                // mismatch, not as a time-out.
                Assert.Equal("DRAINED", drain.WaitFor(l => l.StartsWith("DRAINED", StringComparison.Ordinal) || l.StartsWith("NOT DRAINED", StringComparison.Ordinal)));
                Assert.True(drain.Exit(20000));
            }

            // Stays a list so that repeated deliveries can be counted: 105 arrivals of 100
            // distinct uuids are 5 repeats.
            var arrived = collector.Accepted.Where(m => UploadTests.Name(m) == "kill").Select(m => m.GetProperty("uuid").GetString()!).ToList();
            var distinct = arrived.ToHashSet();
            output.WriteLine($"trials {Trials} ({string.Join(", ", kinds.Select(k => $"{k.Value} {k.Key}"))}); sent {sent.Count}, saved {durable.Count}, " +
                             $"arrived {distinct.Count} distinct in {arrived.Count} deliveries ({arrived.Count - distinct.Count} repeated after a kill between answer and save); " +
                             $"kills inside a pool write: {tornWrites}, between its two renames: {betweenRenames}");
            Assert.True(durable.Count > Trials, "too few saved messages to mean anything");
            Assert.Empty(durable.Except(distinct));   // nothing saved is lost
            Assert.Empty(distinct.Except(sent));      // nothing arrives that was never sent
            // A batch is delivered again only when a kill falls between the collector's answer and the save that
            // follows it: delivery is at least once, and the warehouse, keying messages by uuid, stores each once.
            var repeated = arrived.GroupBy(u => u).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet();
            // A message can come a second time only if a restarted child found it on disk, so a
            // repeated uuid must be among the saved ones.
            Assert.Empty(repeated.Except(durable));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
