using System.Globalization;
using System.Text.Json;
using Game.Ads.Services;
using Platform.Core;

namespace Game.Ads.Standin;

/// <summary>One recorded event: its kind, name and values in order, and when it was recorded.</summary>
public sealed record RecordedEvent(DateTime UtcTime, string Kind, string Name, IReadOnlyList<KeyValuePair<string, object?>> Values)
{
    public object? this[string key]
    {
        get
        {
            foreach (var kv in Values) if (kv.Key == key) return kv.Value;
            return null;
        }
    }
}

/// <summary>
/// Keeps events in memory and appends each as one JSON line to a file in the data folder. A line is appended and
/// flushed as a whole; when the file would grow past <see cref="MaxBytes"/> it moves to "name.1" (replacing the
/// previous one) and a new file starts.
/// A failing write is logged once and recording goes on in memory.
/// </summary>
public class JsonLineEventFile
{
    public const long DefaultMaxBytes = 4 * 1024 * 1024;
    public long MaxBytes { get; init; } = DefaultMaxBytes;
    readonly object _gate = new();
    readonly List<RecordedEvent> _events = new();
    readonly ILog _log;
    readonly Func<DateTime> _utcNow;
    bool _writeFailed;

    public JsonLineEventFile(string? path, ILog? log = null, Func<DateTime>? utcNow = null)
    {
        Path = path;
        _log = log ?? NullLog.Instance;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>The file written, or null to keep events in memory only.</summary>
    public string? Path { get; }

    public IReadOnlyList<RecordedEvent> Events { get { lock (_gate) return _events.ToArray(); } }
    public void Clear() { lock (_gate) _events.Clear(); }

    protected void Record(string kind, string name, IReadOnlyList<KeyValuePair<string, object?>> values)
    {
        var e = new RecordedEvent(_utcNow(), kind, name, values);
        lock (_gate)
        {
            _events.Add(e);
            if (Path != null) Append(e);
        }
    }

    void Append(RecordedEvent e)
    {
        try
        {
            var line = ToJsonLine(e);
            var info = new FileInfo(Path!);
            if (info.Exists && info.Length + line.Length > MaxBytes) File.Move(Path!, Path + ".1", overwrite: true);
            using var fs = new FileStream(Path!, FileMode.Append, FileAccess.Write, FileShare.Read);
            fs.Write(line);
            fs.Flush(flushToDisk: false);
            _writeFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailed) _log.Error($"Could not write event log {Path}: {ex.Message}; events are kept in memory only.");
            _writeFailed = true;
        }
    }

    /// <summary>{"time":"…Z","kind":"event","name":"…","values":{…}} followed by a newline, as UTF-8.</summary>
    public static byte[] ToJsonLine(RecordedEvent e)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", e.UtcTime.ToUniversalTime().ToString("O"));
            w.WriteString("kind", e.Kind);
            w.WriteString("name", e.Name);
            w.WriteStartObject("values");
            foreach (var kv in e.Values)
            {
                switch (kv.Value)
                {
                    case null: w.WriteNull(kv.Key); break;
                    // JSON has no NaN or infinity: such a value (a malformed revenue) is written as its text.
                    case double d when !double.IsFinite(d): w.WriteString(kv.Key, d.ToString(CultureInfo.InvariantCulture)); break;
                    case float f when !float.IsFinite(f): w.WriteString(kv.Key, f.ToString(CultureInfo.InvariantCulture)); break;
                    case double d: w.WriteNumber(kv.Key, d); break;
                    case float f: w.WriteNumber(kv.Key, f); break;
                    case int i: w.WriteNumber(kv.Key, i); break;
                    case long l: w.WriteNumber(kv.Key, l); break;
                    case bool b: w.WriteBoolean(kv.Key, b); break;
                    case IReadOnlyDictionary<string, string> map:
                        w.WriteStartObject(kv.Key);
                        foreach (var m in map) w.WriteString(m.Key, m.Value);
                        w.WriteEndObject();
                        break;
                    default: w.WriteString(kv.Key, kv.Value.ToString()); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}

/// <summary>The desktop analytics service: every event as a JSON line in "analytics_events.jsonl".</summary>
public sealed class AnalyticsEventSink : JsonLineEventFile, IAnalyticsService
{
    public const string FileName = "analytics_events.jsonl";

    public AnalyticsEventSink(string? path, ILog? log = null, Func<DateTime>? utcNow = null) : base(path, log, utcNow) { }
    public static AnalyticsEventSink InFolder(DataFolder folder, ILog? log = null) => new(folder.PathOf(FileName), log);

    public void LogEvent(string eventName, IReadOnlyList<Parameter> parameters)
    {
        var values = new List<KeyValuePair<string, object?>>(parameters.Count);
        foreach (var p in parameters) values.Add(new(p.Name, p.Value));
        Record("event", eventName, values);
    }
}

/// <summary>
/// The desktop attribution service: events and ad-revenue reports as JSON lines in "attribution_events.jsonl".
/// While <see cref="IsStopped"/> is set nothing is recorded.
/// </summary>
public sealed class AttributionEventSink : JsonLineEventFile, IAttributionService
{
    public const string FileName = "attribution_events.jsonl";

    public AttributionEventSink(string? path, ILog? log = null, Func<DateTime>? utcNow = null) : base(path, log, utcNow) { }
    public static AttributionEventSink InFolder(DataFolder folder, ILog? log = null) => new(folder.PathOf(FileName), log);

    public bool IsStopped { get; set; }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values)
    {
        if (IsStopped) return;
        var list = new List<KeyValuePair<string, object?>>(values.Count);
        foreach (var kv in values) list.Add(new(kv.Key, kv.Value));
        Record("event", eventName, list);
    }

    public void LogAdRevenue(string monetizationNetwork, MediationNetworkKind mediationNetwork, double revenue, string currency,
        IReadOnlyDictionary<string, string> extra)
    {
        if (IsStopped) return;
        Record("ad_revenue", monetizationNetwork, new KeyValuePair<string, object?>[]
        {
            new("mediation_network", mediationNetwork.ToString()),
            new("revenue", revenue),
            new("currency", currency),
            new("extra", new Dictionary<string, string>(extra)),
        });
    }
}

/// <summary>The desktop ad-quality service: revenue reports as JSON lines in "ad_quality_events.jsonl".</summary>
public sealed class AdQualityEventSink : JsonLineEventFile, IAdQualitySdk
{
    public const string FileName = "ad_quality_events.jsonl";

    public AdQualityEventSink(string? path, ILog? log = null, Func<DateTime>? utcNow = null) : base(path, log, utcNow) { }
    public static AdQualityEventSink InFolder(DataFolder folder, ILog? log = null) => new(folder.PathOf(FileName), log);

    public string? AppKey { get; private set; }
    public void Initialize(string appKey) => AppKey = appKey;

    public void SendCustomMediationRevenue(string mediationNetworkCode, AdQualityAdType adType, double revenue)
        => Record("mediation_revenue", mediationNetworkCode, new KeyValuePair<string, object?>[]
        {
            new("ad_type", adType.ToString()),
            new("revenue", revenue),
        });
}
