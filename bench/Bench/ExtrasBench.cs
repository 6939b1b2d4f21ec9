/*
 * Sends the same French lines through three passes and times each one, so that a different layer
 * answers each time. The first client sees every text for the first time and thereby fills the
 * server's cache; a second client then repeats the texts twice, first against that cache and then
 * against its own. The passes must stay in this order, since each one prepares the next. Time adds
 * to two lists at once, the full latency and the part spent before Request returned, and Report
 * turns a list into percentiles. The reminder test then writes into a data folder under the same
 * temporary root.
 */
using System.Diagnostics;
using Game.Core;
using Platform.Core;
using Server;

namespace Bench;

/// <summary>
/// Read-aloud and reminders: speech request latency against the companion server started in this process (new
/// text spoken by espeak-ng, the server's cache, the client's cache), the main-thread cost of starting a request,
/// and the time to write one reminder series (one atomic, flushed file write) as the game does when it leaves.
/// Usage: bench extras [lines=20]
/// </summary>
public sealed class ExtrasBench : IBenchmark
{
    public string Name => "extras";

    public void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    static async Task RunAsync(string[] args)
    {
        // A missing or unreadable argument gives 20, and a number is held to 1 to 200, so 0
        // becomes 1 and Report never gets an empty list.
        int lines = args.Length > 0 && int.TryParse(args[0], out var n) ? Math.Clamp(n, 1, 200) : 20;
        var root = Directory.CreateTempSubdirectory("bb-extras-bench-").FullName;
        try
        {
            await using var server = await LocalServer.StartAsync(Path.Combine(root, "server"));
            var texts = Enumerable.Range(0, lines).Select(i => $"Trouve l'objet numéro {i} dans la cuisine, vite !").ToArray();

            // This text is not among the measured ones, so start-up costs are paid here without
            // putting a measured line into the server's cache.
            using (var warm = new HttpSpeechClient(server.BaseAddress.ToString(), TimeSpan.FromSeconds(30)))
                await warm.Request("échauffement", "fr").Completion;

            var cold = new List<double>();
            var serverCached = new List<double>();
            var clientCached = new List<double>();
            var start = new List<double>();
            using (var a = new HttpSpeechClient(server.BaseAddress.ToString(), TimeSpan.FromSeconds(30)))
                foreach (var t in texts) cold.Add(await Time(a, t, start));
            // A second client is needed because the first one could answer from its own cache and
            // never reach the server.
            using (var b = new HttpSpeechClient(server.BaseAddress.ToString(), TimeSpan.FromSeconds(30)))
            {
                foreach (var t in texts) serverCached.Add(await Time(b, t, start));
                foreach (var t in texts) clientCached.Add(await Time(b, t, start));
            }
            Console.WriteLine($"speech, {lines} lines of French, companion server on loopback:");
            Report("new text (espeak-ng)", cold);
            Report("server cache", serverCached);
            Report("client cache", clientCached);
            Report("main-thread start of a request", start, "µs", 1000);

            var folder = new DataFolder(Path.Combine(root, "data"));
            var store = new DesktopNotificationService(folder.PathOf(DesktopNotificationService.FileName), () => DateTime.UtcNow);
            var writes = new List<double>();
            for (int i = 0; i < 30; i++)
            {
                var sw = Stopwatch.StartNew();
                // The time is read after this block closes, so whatever ending the batch does,
                // including a write made at that point, is counted.
                using (store.BeginUpdate())
                {
                    store.CancelAllNotifications();
                    foreach (var (id, days, _) in NotificationAndroid.Schedule)
                        store.SendNotification(new GameNotification { Id = id, Title = "Title", Text = "Content", FireTimeUtc = DateTime.UtcNow.AddDays(days) }, "channel_id");
                }
                writes.Add(sw.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine("reminders:");
            Report("one series of 12 (atomic write)", writes);
        }
        finally
        {
            // The server is disposed when the try block is left, before this runs, so its folder
            // is no longer in use. A failed delete leaves files behind but does not hide the
            // results.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static async Task<double> Time(HttpSpeechClient c, string text, List<double> start)
    {
        // One stopwatch gives both figures: the reading right after Request is the cost to the
        // caller, and the one after Completion is the whole latency. A request without a clip
        // throws, so that a quick failure can't pass as a fast sample.
        var sw = Stopwatch.StartNew();
        var r = c.Request(text, "fr");
        start.Add(sw.Elapsed.TotalMilliseconds);
        await r.Completion;
        if (r.Clip == null) throw new InvalidOperationException($"speech failed: {r.Error}");
        return sw.Elapsed.TotalMilliseconds;
    }

    static void Report(string what, List<double> ms, string unit = "ms", double scale = 1)
    {
        var s = ms.Select(v => v * scale).OrderBy(v => v).ToArray();
        // Takes the sample at rank q without interpolating: with 20 values, p50 reads index 10 and
        // p90 index 18. The Min keeps a q of 1 inside the array.
        double P(double q) => s[Math.Min(s.Length - 1, (int)(q * s.Length))];
        Console.WriteLine($"  {what,-34} p50 {P(0.5),8:F2} {unit}  p90 {P(0.9),8:F2} {unit}  max {s[^1],8:F2} {unit}");
    }
}
