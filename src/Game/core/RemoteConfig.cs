/*
 * Reads typed settings from an HTTP endpoint and serves them by key. Data passes through two sets:
 * FetchAsync downloads and parses a reply into the fetched set, ActivateAsync copies that into the
 * active set, and the getters look only at the active one. Callers therefore fetch, then activate,
 * then read; until then a lookup returns false. A failed fetch leaves both sets as they were, so
 * earlier values stay readable. One lock guards both sets and the status, because tasks may finish
 * on other threads than the one reading.
 */
using System.Globalization;
using System.Net.Http;
using System.Text.Json;
using Platform.Core;

namespace Game.Core;

public enum RemoteFetchStatus { NoFetchYet, Success, Failure, Pending }

/// <summary>The remote configuration service as start-up uses it. Tasks complete off the main thread; callers poll them.</summary>
public interface IRemoteConfigService
{
    /// <summary>Checks the client can work; the answer is <see cref="Available"/> or another status name.</summary>
    Task<string> CheckDependenciesAsync();
    /// <summary>Fetches from the server; a cache expiration of zero always asks it.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);
    RemoteFetchStatus LastFetchStatus { get; }
    /// <summary>Makes the fetched values the ones read.</summary>
    Task<bool> ActivateAsync();
    IReadOnlyCollection<string> Keys { get; }
    /// <summary>
    /// False means the key is not active or its value cannot be read as the requested type, so
    /// callers keep their own default for that case.
    /// </summary>
    bool TryGetLong(string key, out long value);
    bool TryGetBool(string key, out bool value);
    bool TryGetString(string key, out string value);
}

public static class RemoteConfigStatus
{
    public const string Available = "Available";
    public const string Unavailable = "UnavailableOther";
}

/// <summary>A typed remote value as the companion server sends it.</summary>
public readonly record struct RemoteValue(string Type, JsonElement Value);

/// <summary>
/// HTTP client of the companion server's remote configuration: GET {host}/remote-config answering
/// {"values": {"key": {"type": "int|string|bool|double", "value": ...}}} (or the same entries as a "switches" list). Short time-outs keep start-up free of
/// network waits; a malformed reply counts as a failed fetch and a malformed value is skipped.
/// </summary>
public sealed class HttpRemoteConfigService : IRemoteConfigService, IDisposable
{
    public const string DefaultHost = "http://127.0.0.1:5080";
    public const string Path = "/remote-config";
    readonly HttpClient _http;
    readonly ILog _log;
    /// <summary>
    /// Guards the two dictionaries and the status. It is held only for short reads and swaps, never
    /// across an await.
    /// </summary>
    readonly object _gate = new();
    /// <summary>
    /// Replaced whole by a successful fetch rather than edited, so a half-parsed reply is never
    /// visible.
    /// </summary>
    Dictionary<string, RemoteValue> _fetched = new(StringComparer.Ordinal);
    Dictionary<string, RemoteValue> _active = new(StringComparer.Ordinal);
    RemoteFetchStatus _status = RemoteFetchStatus.NoFetchYet;

    public HttpRemoteConfigService(string? host = null, TimeSpan? timeout = null, ILog? log = null, HttpMessageHandler? handler = null)
    {
        Host = string.IsNullOrWhiteSpace(host) ? DefaultHost : host.TrimEnd('/');
        _http = handler != null ? new HttpClient(handler, disposeHandler: false) : new HttpClient();
        _http.Timeout = timeout ?? TimeSpan.FromSeconds(2);
        _log = log ?? NullLog.Instance;
    }

    /// <summary>The server's base address: the BRAINYBITS_REMOTE_CONFIG setting, else the local companion server.</summary>
    public static string HostFromSettings() => Environment.GetEnvironmentVariable("BRAINYBITS_REMOTE_CONFIG") is { Length: > 0 } h ? h : DefaultHost;

    public string Host { get; }
    Uri Endpoint => new(Host + Path);

    public RemoteFetchStatus LastFetchStatus { get { lock (_gate) return _status; } }

    public IReadOnlyCollection<string> Keys { get { lock (_gate) return _active.Keys.ToArray(); } }

    /// <summary>
    /// Answers with a status name instead of throwing for connection errors and time-outs. An error
    /// reply carries its code, so a 503 becomes "Unavailable503". Only the headers are awaited; the
    /// body is not checked here.
    /// </summary>
    public async Task<string> CheckDependenciesAsync()
    {
        try
        {
            using var reply = await _http.GetAsync(Endpoint, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            return reply.IsSuccessStatusCode ? RemoteConfigStatus.Available : "Unavailable" + (int)reply.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return "UnavailableNoServer";
        }
    }

    /// <summary>
    /// The task also completes normally when the download or parse fails in one of the caught ways,
    /// so callers must look at LastFetchStatus to tell success from failure.
    /// </summary>
    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (_gate) _status = RemoteFetchStatus.Pending;
        try
        {
            // Throws HttpRequestException on a non-success status, and a time-out surfaces as
            // TaskCanceledException; both end in the catch below.
            var body = await _http.GetStringAsync(Endpoint).ConfigureAwait(false);
            var values = Parse(body, _log);
            // Values and status change under one lock, so whoever sees Success will activate the
            // values that belong to it.
            lock (_gate) { _fetched = values; _status = RemoteFetchStatus.Success; }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or FormatException)
        {
            _log.Warning($"Remote configuration fetch failed: {e.Message}");
            lock (_gate) _status = RemoteFetchStatus.Failure;
        }
    }

    /// <summary>
    /// The result says whether the fetched set has entries; it is not a comparison with the active
    /// set. Activating an empty set clears the active values and returns false.
    /// </summary>
    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            bool changed = _fetched.Count > 0;
            _active = new Dictionary<string, RemoteValue>(_fetched, StringComparer.Ordinal);
            return Task.FromResult(changed);
        }
    }

    /// <summary>
    /// Parses the server's reply: {"values": {"key": {"type": ..., "value": ...}}}, or the list form
    /// {"switches": [{"key": ..., "type": ..., "value": ...}]}. Throws <see cref="JsonException"/> when neither shape is there.
    /// </summary>
    public static Dictionary<string, RemoteValue> Parse(string body, ILog? log = null)
    {
        using var doc = JsonDocument.Parse(body);
        var root = doc.RootElement;
        var result = new Dictionary<string, RemoteValue>(StringComparer.Ordinal);
        // "values" wins when both shapes are present, and an empty object is a valid reply with no
        // entries.
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("values", out var values) && values.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in values.EnumerateObject()) Add(result, p.Name, p.Value, log);
            return result;
        }
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("switches", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in list.EnumerateArray())
            {
                // The whole item is passed on, since its type and value sit beside the key.
                if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String)
                    Add(result, k.GetString()!, item, log);
                else log?.Warning("A remote switch without a key was skipped.");
            }
            return result;
        }
        throw new JsonException("the reply has neither a \"values\" object nor a \"switches\" list");
    }

    /// <summary>
    /// A repeated key keeps its last well-formed entry. The value is cloned because Parse disposes
    /// the document on return, after which an uncloned element could not be read.
    /// </summary>
    static void Add(Dictionary<string, RemoteValue> into, string key, JsonElement e, ILog? log)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("value", out var v))
        {
            log?.Warning($"Remote value '{key}' is malformed; skipped.");
            return;
        }
        into[key] = new RemoteValue(t.GetString()!, v.Clone());
    }

    bool TryGet(string key, out RemoteValue v) { lock (_gate) return _active.TryGetValue(key, out v); }

    public bool TryGetLong(string key, out long value)
    {
        value = 0;
        if (!TryGet(key, out var v)) return false;
        var e = v.Value;
        // Conversion follows the JSON kind of the value; the declared type is not consulted.
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                if (e.TryGetInt64(out value)) return true;
                // Fractions are cut toward zero and out-of-range numbers clamped: 3.7 gives 3,
                // 1e30 gives long.MaxValue.
                if (e.TryGetDouble(out var d) && double.IsFinite(d)) { value = d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d; return true; }
                return false;
            case JsonValueKind.String:
                return long.TryParse(e.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
            case JsonValueKind.True: value = 1; return true;
            case JsonValueKind.False: value = 0; return true;
            default: return false;
        }
    }

    public bool TryGetBool(string key, out bool value)
    {
        value = false;
        if (!TryGet(key, out var v)) return false;
        var e = v.Value;
        switch (e.ValueKind)
        {
            case JsonValueKind.True: value = true; return true;
            case JsonValueKind.False: value = false; return true;
            // A number that does not fit a long, such as 0.5, falls through to default and returns
            // false.
            case JsonValueKind.Number when e.TryGetInt64(out var n): value = n != 0; return true;
            case JsonValueKind.String:
                var s = e.GetString();
                // Accepts "True" or " false " too, as the parse ignores case and surrounding white
                // space.
                if (bool.TryParse(s, out value)) return true;
                if (s == "1") { value = true; return true; }
                if (s == "0") { value = false; return true; }
                return false;
            default: return false;
        }
    }

    public bool TryGetString(string key, out string value)
    {
        value = "";
        if (!TryGet(key, out var v)) return false;
        var e = v.Value;
        // Other kinds come back as their JSON text, so 5 reads as "5" and true as "true"; an
        // active key always succeeds.
        value = e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.GetRawText();
        return true;
    }

    public void Dispose() => _http.Dispose();
}
