/*
 * Gives the test classes a running server, temporary folders, HTTP helpers and sample messages.
 * ServerFixture starts a LocalServer on a TempFolder before the tests of a class and takes both
 * down afterwards. Messages builds uploads from the inside out: Level or Ad makes the data text,
 * Wrapper embeds it, and Batch packs wrappers into an array. Http turns such text into request
 * bodies and reads the replies.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Server.Tests;

/// <summary>A temporary folder removed with its contents on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The GUID keeps test classes that run in parallel out of each other's folders. The type is
    /// written as System.IO.Path because the property Path hides the short name.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bb-server-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    public void Dispose()
    {
        // Pooled SQLite connections hold the database file open after they are disposed, which can
        // block the delete. This clears the pools of the whole process, not just those for this
        // folder.
        SqliteConnection.ClearAllPools();
        // A folder that is still locked is left behind and does not fail a test that has already
        // passed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One running server on a free loopback port for a whole test class.</summary>
public class ServerFixture : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before it starts the tests of the
    /// class.
    /// </summary>
    public LocalServer Server { get; private set; } = null!;
    public HttpClient Client { get; private set; } = null!;
    public string DataFolder => _folder.Path;

    /// <summary>
    /// Lets a derived fixture change settings for the server. It is handed to StartAsync, whose
    /// result fills Server, so an override must not use Server or Client.
    /// </summary>
    protected virtual void Configure(ServerSettings s) { }

    public async Task InitializeAsync()
    {
        Server = await LocalServer.StartAsync(_folder.Path, Configure);
        Client = Server.CreateClient();
    }

    public async Task DisposeAsync()
    {
        // The order matters: the server must release its files before the folder is deleted.
        Client.Dispose();
        await Server.DisposeAsync();
        _folder.Dispose();
    }
}

public static class Http
{
    public static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    public static async Task<JsonElement> ReadJson(this HttpResponseMessage r)
    {
        var text = await r.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(text);
        // The clone outlives the document, which is disposed on return; reading the plain root
        // element after that would throw.
        return doc.RootElement.Clone();
    }

    /// <summary>The JSON error text of a refused request; fails the test when the body is not {"error": "..."}.</summary>
    public static async Task<string> ErrorText(this HttpResponseMessage r)
    {
        Assert.Equal("application/json", r.Content.Headers.ContentType?.MediaType);
        var e = await r.ReadJson();
        var text = e.GetProperty("error").GetString();
        Assert.False(string.IsNullOrWhiteSpace(text));
        return text!;
    }

    public static HttpContent Chunked(byte[] bytes)
    {
        var c = new StreamContent(new MemoryStream(bytes));
        c.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return c;
    }
}

/// <summary>Builds upload envelopes the way the game's SDK does: the message JSON travels as a text inside the wrapper.</summary>
public static class Messages
{
    public static string Level(string uuid, int level, int status, long createdMs, string deviceId = "dev-1") =>
        JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["uuid"] = uuid, ["appVersion$"] = "1.0.0", ["accountId$$"] = "acc", ["deviceId"] = deviceId,
            ["gameId"] = "com.example.brainybits", ["clientCreateDate"] = createdMs, ["idFv"] = null,
            ["currentLevel$"] = level, ["difficulty$"] = "normal", ["status$"] = status, ["duration"] = 42, ["wave"] = 0,
        });

    public static string Ad(string uuid, int type, string where, double rev, long createdMs) =>
        JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["uuid"] = uuid, ["deviceId"] = "dev-1", ["clientCreateDate"] = createdMs,
            ["type$"] = type, ["adWhere$"] = where, ["currentLevel"] = 3, ["adRev"] = rev,
        });

    /// <summary>
    /// The data goes in as a string, so the serializer escapes it again: {"uuid":"u"} travels as
    /// "{\"uuid\":\"u\"}". The fixed default send time makes repeated calls with the same data give
    /// identical text.
    /// </summary>
    public static string Wrapper(string data, string eventName, long sendTime = 1_766_000_000_000) =>
        JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["data"] = data, ["clientSendTime"] = sendTime, ["event"] = eventName,
            ["packageName"] = "com.example.brainybits", ["platform"] = "Linux", ["URL"] = "http://127.0.0.1/event-log-v2",
        });

    /// <summary>
    /// Each element is a JSON string holding a wrapper, not a nested object.
    /// </summary>
    public static string Batch(IEnumerable<string> wrappers) => JsonSerializer.Serialize(wrappers);

    /// <summary>
    /// Read afresh on each use, so take it once when several events must share a time.
    /// </summary>
    public static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
