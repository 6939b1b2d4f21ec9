/*
 * Gives the Parvon tests a hand-driven host, a resettable SDK session and a loopback HTTP
 * collector. Sdk builds a TestHost on a folder and a fake clock, resets the static ParvonMain and
 * hands the host to Init; after that, work moves on only as frames are stepped, while pool threads
 * run in real time. Call Started before relying on the SDK, and Settle before checking what pool
 * actions left behind. TestCollector answers on its own tasks according to modes the test can
 * switch at any moment. ParvonMain and PAction hold process-wide state, so test parallelization is
 * turned off for the assembly.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Parvon.Tests;

/// <summary>A host whose frames, lifecycle and clock the test drives by hand.</summary>
public sealed class TestHost : IParvonHost
{
    public TestHost(string folder, FakeTimeProvider time, ParvonEndpoints endpoints)
    {
        PersistentDataPath = folder;
        Time = time;
        Endpoints = endpoints;
    }

    public string PersistentDataPath { get; }
    public ParvonAppFacts App { get; } = new("com.brainybits.test", "Brainy Bits", "1.2.3");
    public ParvonDisplayFacts Display { get; } = new(1280, 720, 96f, "Test GPU", "OpenGL 3.3");
    public ParvonEndpoints Endpoints { get; set; }
    public FakeTimeProvider Time { get; }
    public TimeProvider Clock => Time;
    public string? AdId { get; set; }
    /// <summary>
    /// A concurrent queue, so Log can be called from worker threads while the test reads.
    /// </summary>
    public ConcurrentQueue<(ParvonLogLevel Level, string Text)> Logs { get; } = new();
    public int FrameCount { get; private set; }

    public event Action? Frame;
    public event Action? GameStop;
    public event Action? GameContinue;
    public event Action? Quit;

    /// <summary>
    /// The count goes up before the event, so handlers of the first frame already see 1. The fake
    /// clock is not touched; a test moves time separately.
    /// </summary>
    public void Step() { FrameCount++; Frame?.Invoke(); }
    public void Stop() => GameStop?.Invoke();
    public void Continue() => GameContinue?.Invoke();
    public void Quitting() => Quit?.Invoke();
    public string? AdvertisingId() => AdId;
    public void Log(ParvonLogLevel level, string message) => Logs.Enqueue((level, message));
    public string AllLogs => string.Join("\n", Logs.Select(l => l.Text));
}

/// <summary>Starts the SDK in a fresh folder with a fake clock; restarts simulate a new process on the same folder.</summary>
public sealed class Sdk : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 12, 20, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Without a folder, a new one with a random name is made. Passing the folder and clock of an
    /// earlier instance continues from its files and time. With start false the caller can adjust
    /// Host first and then call Begin.
    /// </summary>
    public Sdk(ParvonEndpoints? endpoints = null, bool start = true, string? folder = null, FakeTimeProvider? time = null)
    {
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "parvon-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Time = time ?? NewClock();
        Host = new TestHost(Folder, Time, endpoints ?? new ParvonEndpoints(ClosedUrl, ClosedUrl));
        // Has to come before Init, because the static state of the previous test would otherwise
        // carry over into this one.
        ParvonMain.ResetForTests();
        if (start) Begin();
    }

    public string Folder { get; }
    public FakeTimeProvider Time { get; }
    public TestHost Host { get; private set; }

    public static FakeTimeProvider NewClock(TimeZoneInfo? zone = null)
    {
        var t = new FakeTimeProvider(Start);
        // The zone is set explicitly so that local times do not depend on the machine running the
        // tests.
        t.SetLocalTimeZone(zone ?? TimeZoneInfo.Utc);
        return t;
    }

    /// <summary>An address on this machine where nothing listens.</summary>
    public static string ClosedUrl { get; } = "http://127.0.0.1:" + FreePort();

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. It is released again before returning,
    /// so the number is free at that moment but not reserved.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Begin() => ParvonMain.Init(Host);

    /// <summary>Starts and waits until start-up has ended (either way).</summary>
    public Sdk Started()
    {
        Until(() => ParvonMain.InitState is ExecState.Succeed or ExecState.Failed, "start-up");
        // Skipped after a failed start-up, where only the end state is awaited. Otherwise both the
        // queued WaitInit actions and the running pool actions must be gone.
        if (ParvonMain.InitState == ExecState.Succeed) // let held work (the retention message) run
            Until(() => !PAction.ActionQueue.Any(a => a is WaitInit) && PAction.Running == 0, "held actions");
        return this;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Host.Step();
    }

    /// <summary>Pumps frames until the condition holds (worker threads get real time to finish).</summary>
    public void Until(Func<bool> condition, string what, int timeoutMs = 15000)
    {
        // Measures real time, since the fake clock stands still here and could never reach the
        // timeout.
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Host.Step();
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("Timed out waiting for " + what);
            // Gives up the processor for a moment so that pool threads can finish between frames.
            Thread.Sleep(1);
        }
    }

    /// <summary>Lets every running pool action end and the scheduler settle.</summary>
    public void Settle()
    {
        Until(() => PAction.Running == 0, "pool actions");
    }

    /// <summary>Simulates killing the process (nothing saved) and starting a new one on the same folder.</summary>
    public void Restart(ParvonEndpoints? endpoints = null)
    {
        // Pool actions of the old session must end first, or they would go on working against the
        // state of the new one.
        Settle();
        var ep = endpoints ?? Host.Endpoints;
        ParvonMain.ResetForTests();
        // Folder and clock carry over, while logs, frame count and AdId start afresh with the new
        // host. Begin does not wait, so follow with Started where the outcome matters.
        Host = new TestHost(Folder, Time, ep);
        Begin();
    }

    public void Dispose()
    {
        // A timeout is swallowed so that the reset and the folder clean-up below still happen.
        try { Settle(); } catch (TimeoutException) { }
        ParvonMain.ResetForTests();
        // The folder is deleted even if the caller passed it in, so an instance that shares it
        // must be done with it. If files are still held open, the folder stays behind without
        // failing the test.
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Only Ok and Gate run the success callback. ServerError sends 503; Malformed and Empty send 200
/// with broken JSON or no text. Hang and Gate both wait for the gate, then Hang drops the
/// connection while Gate answers normally.
/// </summary>
public enum CollectorMode { Ok, ServerError, Hang, Malformed, Empty, Gate }

/// <summary>A small event warehouse and configuration service on 127.0.0.1 for the tests.</summary>
public sealed class TestCollector : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();
    private int inFlight, maxInFlight, batchRequests;

    public TestCollector()
    {
        var port = Sdk.FreePort();
        Url = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(Url + "/");
        listener.Start();
        _ = Task.Run(Loop);
    }

    public string Url { get; }
    public ParvonEndpoints Endpoints => new(Url, Url);
    /// <summary>
    /// The modes are volatile because the test thread writes them while pool threads read them. A
    /// request takes its mode when Answer is called, so one already waiting keeps the old mode.
    /// </summary>
    public volatile CollectorMode BatchMode = CollectorMode.Ok;
    public volatile CollectorMode SingleMode = CollectorMode.Ok;
    public volatile CollectorMode ConfigMode = CollectorMode.Ok;
    /// <summary>
    /// Starts closed. Once set it stays open for later requests too, until the test resets it.
    /// </summary>
    public ManualResetEventSlim Gate { get; } = new(false);
    public string ConfigAnswer { get; set; } = "{}";
    /// <summary>
    /// Null means a success answer computed from the batch. A value replaces only the reply; the
    /// messages still count as accepted.
    /// </summary>
    public string? BatchAnswer { get; set; }
    public ConcurrentQueue<string> ConfigBodies { get; } = new();
    public ConcurrentQueue<string> SingleBodies { get; } = new();
    /// <summary>Messages (as their JSON) in batches the collector accepted, in arrival order.</summary>
    public ConcurrentQueue<JsonElement> Accepted { get; } = new();
    public int BatchRequests => Volatile.Read(ref batchRequests);
    public int InFlight => Volatile.Read(ref inFlight);
    public int MaxInFlight => Volatile.Read(ref maxInFlight);

    public List<string> AcceptedUuids => Accepted.Select(m => m.GetProperty("uuid").GetString()!).ToList();

    private async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Handled on a separate task so that a request held at the gate does not stop the loop
            // from taking the next one.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private void Handle(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        string body;
        using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = reader.ReadToEnd();
        try
        {
            if (path == "/batch/event-log-v2")
            {
                Interlocked.Increment(ref batchRequests);
                var now = Interlocked.Increment(ref inFlight);
                int seen;
                // Raises the maximum without a lock. With a maximum of 2 and now at 3, the
                // exchange stores 3; if another request stored 4 first, the exchange fails, 4 is
                // read again and the loop ends.
                while ((seen = maxInFlight) < now && Interlocked.CompareExchange(ref maxInFlight, now, seen) != seen) { }
                // The request counts as in flight while it waits at the gate, so a test can hold
                // several and read InFlight. The finally lowers the count even when answering
                // throws.
                try { Answer(ctx, BatchMode, body, ok: () => AcceptBatch(body)); }
                finally { Interlocked.Decrement(ref inFlight); }
            }
            else if (path == "/event-log-v2")
            {
                // Recorded before the mode is applied, so bodies of requests that get an error are
                // here too, unlike the messages in Accepted.
                SingleBodies.Enqueue(body);
                Answer(ctx, SingleMode, body, ok: () => DataWrapper.Accepted);
            }
            else if (path == ConfigRequest.Path)
            {
                ConfigBodies.Enqueue(body);
                Answer(ctx, ConfigMode, body, ok: () => ConfigAnswer);
            }
            else if (path == "/file") Write(ctx, 200, new string('z', 100_000));
            else Write(ctx, 404, "no such path");
        }
        catch (Exception)
        {
            // Reached for instance when Dispose cancels a gate wait or a batch body does not
            // parse; the client then sees a broken connection instead of a status.
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    private void Answer(HttpListenerContext ctx, CollectorMode mode, string body, Func<string> ok)
    {
        switch (mode)
        {
            case CollectorMode.ServerError: Write(ctx, 503, "busy"); break;
            case CollectorMode.Malformed: Write(ctx, 200, "{\"successCount\": 3, \"errors\": [ oops"); break;
            case CollectorMode.Empty: Write(ctx, 200, ""); break;
            case CollectorMode.Hang:
                Gate.Wait(stop.Token);
                try { ctx.Response.Abort(); } catch (Exception) { }
                break;
            case CollectorMode.Gate:
                Gate.Wait(stop.Token);
                // The callback runs only after the gate opens, so a held batch is not in Accepted
                // yet.
                Write(ctx, 200, ok());
                break;
            default: Write(ctx, 200, ok()); break;
        }
    }

    private string AcceptBatch(string body)
    {
        // JSON is nested three deep: the body is an array of strings, each string is an object,
        // and its "data" is again JSON text. An envelope whose data is {"uuid":"u1"} in text form
        // adds that inner object to Accepted.
        var envelopes = JsonSerializer.Deserialize<List<string>>(body)!;
        foreach (var envelope in envelopes)
        {
            using var doc = JsonDocument.Parse(envelope);
            var data = doc.RootElement.GetProperty("data").GetString()!;
            Accepted.Enqueue(JsonDocument.Parse(data).RootElement.Clone());
        }
        // For two envelopes this gives successCount 2, failCount 0 and an empty error list.
        return BatchAnswer ?? JsonSerializer.Serialize(new { successCount = envelopes.Count, failCount = 0, errors = Array.Empty<object>() });
    }

    private static void Write(HttpListenerContext ctx, int status, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        ctx.Response.StatusCode = status;
        // The length is in bytes, which exceeds the character count for non-ASCII text.
        ctx.Response.ContentLength64 = bytes.Length;
        ctx.Response.OutputStream.Write(bytes);
        ctx.Response.Close();
    }

    public void Dispose()
    {
        // Cancelling releases handlers blocked at the gate, and stopping the listener makes the
        // pending GetContextAsync throw, which ends the loop.
        stop.Cancel();
        Gate.Set();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
    }
}
