using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Parvon;

/// <summary>An upload envelope.</summary>
public abstract class LogWrapper
{
    public static TimeSpan UploadTimeout { get; set; } = TimeSpan.FromSeconds(60);

    public string data = "";

    public abstract string URL { get; }

    internal static string WarehouseHost => (ParvonMain.Host?.Endpoints ?? ParvonEndpoints.Default).WarehouseHost;

    /// <summary>
    /// Single-message upload: posts the envelope's own JSON. Throws when the upload failed so the caller
    /// can keep the message; does nothing while the remote "do not send" switch is on.
    /// </summary>
    public virtual void Send()
    {
        if (AnalyticConfigs.Instance.pCoreAnalyticShouldNotSendLogToServer) return;
        var body = JsonUtil.ToJson(this, GetType(), JsonUtil.DefaultSettings);
        var response = HttpRequest.Send(UploadClient.Client, URL, HttpMethod.Post, body, null, UploadTimeout, keepAlive: true);
        if (string.IsNullOrEmpty(response)) throw new ParvonException("Empty answer from the event warehouse");
        ValidateResponse(StripControl(response));
    }

    /// <summary>Checks the warehouse's answer; throws when it is not an acceptance.</summary>
    public abstract void ValidateResponse(string response);

    internal static string StripControl(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in text) if (!char.IsControl(c)) sb.Append(c);
        return sb.ToString();
    }

    internal static string Shorten(string? text, int max = 200) =>
        text == null ? "" : text.Length <= max ? text : text[..max] + "…";
}

internal static class UploadClient
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}

/// <summary>One message with its event name and creation time.</summary>
public sealed class DataWrapper : LogWrapper
{
    public const string Accepted = "Request processed successfully.";

    public long clientSendTime;
    [JsonPropertyName("event")] public string @event = "";
    public string packageName = "";
    public string platform = "";

    private string? uuid;

    [JsonConstructor]
    public DataWrapper() { }

    public DataWrapper(BaseParvonLog log)
    {
        data = log.ToJson();
        clientSendTime = log.CreatedTime;
        @event = log.Event;
        packageName = PDeviceInfoRepo.PackageName;
        platform = PDeviceInfoRepo.Platform;
        uuid = log.uuid;
    }

    /// <summary>The endpoint; public, so it also travels in the envelope's JSON.</summary>
    public override string URL => ParvonEndpoints.Join(WarehouseHost, "/event-log-v2");

    /// <summary>The wrapped message's uuid (read from its JSON for envelopes loaded from storage).</summary>
    [JsonIgnore]
    public string Uuid => uuid ??= ReadUuid(data) ?? "";

    internal static string? ReadUuid(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("uuid", out var u) && u.ValueKind == JsonValueKind.String
                ? u.GetString() : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The JSON text of this envelope with the SDK's default settings.</summary>
    public string ToJson() => JsonUtil.ToJson(this, JsonUtil.DefaultSettings);

    public override void ValidateResponse(string response)
    {
        if (string.Equals(response, Accepted, StringComparison.Ordinal)) return;
        AnalyticLog.Error(@event + " has been sent failed with the response of: " + Shorten(response));
        throw new ParvonException("The event warehouse did not accept the message");
    }
}

/// <summary>Many messages: <c>data</c> is a JSON array of strings, each the JSON of one <see cref="DataWrapper"/>.</summary>
public sealed class BatchWrapper : LogWrapper
{
    public BatchWrapper(IReadOnlyCollection<DataWrapper> wrappers)
    {
        Wrappers = wrappers;
        var items = new List<string>(wrappers.Count);
        foreach (var w in wrappers) items.Add(w.ToJson());
        data = JsonUtil.ToJson(items);
    }

    [JsonIgnore] public IReadOnlyCollection<DataWrapper> Wrappers { get; }
    public override string URL => ParvonEndpoints.Join(WarehouseHost, "/batch/event-log-v2");

    /// <summary>Posts the array itself; throws on any failure, so the batch stays queued.</summary>
    public override void Send()
    {
        var response = HttpRequest.Send(UploadClient.Client, URL, HttpMethod.Post, data, null, UploadTimeout, keepAlive: true);
        if (string.IsNullOrWhiteSpace(response)) throw new ParvonException("Empty answer from the event warehouse");
        ValidateResponse(StripControl(response));
    }

    /// <summary>Parses the answer (never trusting type names); per-message errors are logged by uuid and event only.</summary>
    public override void ValidateResponse(string response)
    {
        var parsed = JsonSerializer.Deserialize<BatchProcessResponse>(response, JsonUtil.DefaultSettings)
            ?? throw new ParvonException("The event warehouse answered null");
        foreach (var error in parsed.errors ?? [])
        {
            if (error == null) continue;
            AnalyticLog.Error(Describe(error.data) + " has been sent failed with the response of: " + Shorten(error.exception));
        }
    }

    /// <summary>"event uuid" of an entry the warehouse reported, never its fields.</summary>
    internal static string Describe(string? entry)
    {
        if (string.IsNullOrEmpty(entry)) return "(unnamed message)";
        try
        {
            using var doc = JsonDocument.Parse(entry);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "(unreadable message)";
            var ev = root.TryGetProperty("event", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            string? uuid = root.TryGetProperty("uuid", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString() : null;
            if (uuid == null && root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.String) uuid = DataWrapper.ReadUuid(d.GetString());
            return $"{ev ?? "(no event)"} {uuid ?? "(no uuid)"}";
        }
        catch (JsonException) { return "(unreadable message)"; }
    }
}

/// <summary>The warehouse's answer to a batch.</summary>
public sealed class BatchProcessResponse
{
    public int successCount;
    public int failCount;
    public List<MessageProcessErrorInfo?>? errors;
}

public sealed class MessageProcessErrorInfo
{
    public string? exception;
    public string? data;
}
