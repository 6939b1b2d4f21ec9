/*
 * Runs the SDK against a small HTTP server inside the same process and prints one "name value"
 * line per figure. BenchHost gives the SDK its folder, app facts and endpoints, and Collector
 * answers the uploads and remembers the size of the last body. Run starts the SDK, warms it up,
 * then measures the time of Send, its allocation, the upload of 101 messages and the memory they
 * hold while queued. These stages share one queue, so it is flushed before any stage that depends
 * on an exact count.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Parvon;

namespace Bench;

/// <summary>Publisher SDK: cost of Send() on the calling thread, allocation and memory per message, batch upload time.</summary>
public sealed class ParvonBench : IBenchmark
{
    public string Name => "parvon";

    public void Run(string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "parvon-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Declared outside the try block, so it is disposed after the finally block and the server
        // still answers while the SDK is being reset.
        using var collector = new Collector();
        var host = new BenchHost(folder, new ParvonEndpoints(collector.Url, collector.Url));
        // Clears any SDK state left in this process before Init; the service instance is fetched
        // only afterwards.
        ParvonMain.ResetForTests();
        ParvonMain.Init(host);
        var service = LogSendService.Instance;
        try
        {
            // Warm up JSON metadata, pool keys and the HTTP connection.
            for (var i = 0; i < 2000; i++) new PPropertyLog("bench", "warm", 1).Send();
            service.FlushQueue();

            const int n = 20000;
            var ticks = new long[n];
            // Each Send is timed on its own to give a distribution. After sorting, the median is
            // index 10,000 and p99 index 19,800.
            for (var i = 0; i < n; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                new PPropertyLog("bench", "value", 1).Send();
                ticks[i] = Stopwatch.GetTimestamp() - t0;
            }
            Array.Sort(ticks);
            double Us(long t) => t * 1e6 / Stopwatch.Frequency;
            Console.WriteLine($"send_median_us {Us(ticks[n / 2]):F1}");
            Console.WriteLine($"send_p99_us {Us(ticks[(int)(n * 0.99)]):F1}");

            // A separate loop without timing calls. The counter covers this thread only, so work
            // the SDK does on other threads is not included.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < n; i++) new PPropertyLog("bench", "value", 1).Send();
            var perMessage = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
            Console.WriteLine($"send_alloc_bytes_per_message {perMessage:F0}");

            var flushes = new List<double>();
            for (var round = 0; round < 15; round++)
            {
                // Starts the round with an empty queue, so that the 101 sends below make up the
                // whole batch.
                service.FlushQueue();
                for (var i = 0; i < 101; i++) new PPropertyLog("bench", "flush", 1).Send();
                // An upload running in between would shrink the batch and make the time
                // meaningless, so any other count stops the benchmark.
                if (service.Count != 101) throw new InvalidOperationException("expected 101 queued, found " + service.Count);
                var sw = Stopwatch.StartNew();
                var result = service.FlushQueue();
                sw.Stop();
                if (result != FlushResult.Sent) throw new InvalidOperationException("flush " + result);
                flushes.Add(sw.Elapsed.TotalMilliseconds);
            }
            flushes.Sort();
            // With 15 rounds, index 7 is the exact middle value.
            Console.WriteLine($"flush_101_median_ms {flushes[flushes.Count / 2]:F2}");
            Console.WriteLine($"flush_101_max_ms {flushes[^1]:F2}");

            service.FlushQueue();
            var messages = new List<PPropertyLog>(101);
            // The messages are built before the first memory reading, so their own size is already
            // in the baseline. Clearing the list afterwards drops the benchmark's references, and
            // the difference shows how much more the queued form holds than the message objects it
            // replaces.
            for (var i = 0; i < 101; i++) messages.Add(new PPropertyLog("bench", "memory", 1));
            var empty = GC.GetTotalMemory(forceFullCollection: true);
            foreach (var m in messages) m.Send();
            messages.Clear();
            var full = GC.GetTotalMemory(forceFullCollection: true);
            Console.WriteLine($"memory_per_queued_message_bytes {(full - empty) / 101.0:F0}");
            // Each request overwrites this value, so it is the size of the most recent upload.
            Console.WriteLine($"batch_body_bytes_101 {collector.LastBodyBytes}");
        }
        finally
        {
            // The SDK is reset before its folder goes, so that it is not left working on deleted
            // files.
            ParvonMain.ResetForTests();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private sealed class BenchHost(string folder, ParvonEndpoints endpoints) : IParvonHost
    {
        public string PersistentDataPath => folder;
        public ParvonAppFacts App { get; } = new("com.brainybits.bench", "Brainy Bits", "1.0.0");
        public ParvonDisplayFacts Display { get; } = new(1280, 720, 96f, "bench", "none");
        public ParvonEndpoints Endpoints => endpoints;
        public TimeProvider Clock => TimeProvider.System;
#pragma warning disable CS0067 // the benchmark drives the SDK directly, without frames or lifecycle
        /// <summary>
        /// The events exist only to satisfy the interface and are never raised, so uploads here
        /// don't depend on frames or on pausing.
        /// </summary>
        public event Action? Frame;
        public event Action? GameStop;
        public event Action? GameContinue;
        public event Action? Quit;
#pragma warning restore CS0067
        public string? AdvertisingId() => null;
        /// <summary>
        /// Only errors are shown, and on the error stream, so the figures on standard output stay
        /// easy to parse.
        /// </summary>
        public void Log(ParvonLogLevel level, string message) { if (level == ParvonLogLevel.Error) Console.Error.WriteLine(message); }
    }

    /// <summary>Accepts every batch at once, like a healthy warehouse on this machine.</summary>
    private sealed class Collector : IDisposable
    {
        private readonly HttpListener listener = new();

        public Collector()
        {
            // Port 0 makes the system pick a free port. The probe is needed because an
            // HttpListener prefix must name a concrete port; it is stopped first so the listener
            // can bind the number.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = "http://127.0.0.1:" + port;
            listener.Prefixes.Add(Url + "/");
            listener.Start();
            // Runs on the thread pool because the benchmark thread waits inside FlushQueue and
            // could not answer its own request.
            _ = Task.Run(Loop);
        }

        public string Url { get; }
        public long LastBodyBytes { get; private set; }

        private async Task Loop()
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes the pending wait throw, which is how this loop ends.
                try { ctx = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                using var ms = new MemoryStream();
                await ctx.Request.InputStream.CopyToAsync(ms);
                LastBodyBytes = ms.Length;
                // Both endpoints share one address, so the path decides the reply: the event log
                // path gets the SDK's own acceptance text, and all others get an empty result in
                // JSON.
                var answer = ctx.Request.Url!.AbsolutePath == "/event-log-v2"
                    ? DataWrapper.Accepted
                    : "{\"successCount\":0,\"failCount\":0,\"errors\":[]}";
                var bytes = Encoding.UTF8.GetBytes(answer);
                // The length must be counted in encoded bytes, not characters.
                ctx.Response.ContentLength64 = bytes.Length;
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        }

        public void Dispose()
        {
            try { listener.Stop(); listener.Close(); } catch (Exception) { }
        }
    }
}
