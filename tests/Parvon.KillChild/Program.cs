using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Parvon;

// A game stand-in for the kill test: it sends messages, moves them to storage (as when the app stops),
// brings them back and lets the batch upload run, over and over, until the parent kills it.
// Lines on standard output tell the parent what is happening:
//   POOL <n>          the data pool loaded with n filler keys (FILLED: the first run saved them)
//   SENT <uuids>      messages handed to the SDK
//   SAVING / DURABLE <uuids>   a stop is saving / has saved the queue (those messages are on disk)
//   FLUSHING / FLUSHED         a batch upload is starting / has emptied the queue
//   DRAINED           (drain mode) nothing is left queued or stored
var folder = args[0];
var collector = args[1];
var mode = args.Length > 2 ? args[2] : "run";
const int Filler = 2000;

var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
time.SetLocalTimeZone(TimeZoneInfo.Utc);
var host = new ChildHost(folder, time, new ParvonEndpoints(collector, collector));
ParvonMain.Init(host);
var clock = Stopwatch.StartNew();
while (ParvonMain.InitState is ExecState.Processing or ExecState.NotStarted && clock.ElapsedMilliseconds < 10000)
{
    host.Step();
    Thread.Sleep(1);
}

var pool = PDataPool.Instance;
var filler = 0;
for (var i = 0; i < Filler; i++) if (pool.HasKey("filler_" + i)) filler++;
Console.WriteLine("POOL " + filler + " " + pool.Count);
if (filler == 0)
{
    for (var i = 0; i < Filler; i++) pool.Save("filler_" + i, new string('x', 120) + i);
    pool.SaveData();
    Console.WriteLine("FILLED");
}

var service = LogSendService.Instance;

void PumpFlush()
{
    time.Advance(LogSendService.FlushPeriod);
    var sw = Stopwatch.StartNew();
    while ((service.Count > 0 || PAction.Running > 0) && sw.ElapsedMilliseconds < 5000)
    {
        host.Step();
        Thread.Sleep(1);
    }
}

if (mode == "drain")
{
    for (var round = 0; round < 20 && (service.Count > 0 || pool.HasKey(LogSendService.RequestQueueKey)); round++) PumpFlush();
    Console.WriteLine(service.Count == 0 && !pool.HasKey(LogSendService.RequestQueueKey) ? "DRAINED" : "NOT DRAINED " + service.Count);
    return 0;
}

var run = Guid.NewGuid().ToString("N")[..8];
for (var cycle = 0; ; cycle++)
{
    var uuids = new List<string>();
    for (var j = 0; j < 5; j++)
    {
        var log = new PPropertyLog("kill", $"{run}-{cycle}-{j}", 0);
        log.Send();
        uuids.Add(log.uuid);
    }
    Console.WriteLine("SENT " + string.Join(',', uuids));
    Console.WriteLine("SAVING");
    host.Stop();
    Console.WriteLine("DURABLE " + string.Join(',', uuids));
    host.Continue();
    Console.WriteLine("FLUSHING");
    PumpFlush();
    Console.WriteLine("FLUSHED");
}

sealed class ChildHost(string folder, FakeTimeProvider time, ParvonEndpoints endpoints) : IParvonHost
{
    public string PersistentDataPath => folder;
    public ParvonAppFacts App { get; } = new("com.brainybits.killtest", "Kill Test", "1.0.0");
    public ParvonDisplayFacts Display { get; } = new(800, 600, 96f, "none", "none");
    public ParvonEndpoints Endpoints => endpoints;
    public TimeProvider Clock => time;
    public event Action? Frame;
    public event Action? GameStop;
    public event Action? GameContinue;
#pragma warning disable CS0067 // the child never quits on its own: it is killed
    public event Action? Quit;
#pragma warning restore CS0067
    public void Step() => Frame?.Invoke();
    public void Stop() => GameStop?.Invoke();
    public void Continue() => GameContinue?.Invoke();
    public string? AdvertisingId() => null;
    public void Log(ParvonLogLevel level, string message) => Console.Error.WriteLine($"[{level}] {message}");
}
