/*
 * Serves the remote switches to readers and lets an admin change them. The PUT passes through
 * AdminGuard, BodyReader and RemoteSwitches.Normalize before it reaches the store; a refusal is
 * thrown and becomes a JSON error in ErrorMiddleware. Both routes answer with Describe, which lays
 * stored values over the defaults, so a successful PUT returns the state after the change.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Server.Http;
using Server.Storage;

namespace Server.RemoteConfig;

public static class RemoteConfigEndpoints
{
    public const string ReadPath = "/remote-config";
    public const string AdminPath = "/admin/remote-config";

    public static void Map(WebApplication app)
    {
        app.MapGet(ReadPath, (IRemoteConfigStore store) => Results.Json(Describe(store)));

        app.MapPut(AdminPath, async (HttpRequest req, IRemoteConfigStore store, AdminGuard guard, ServerSettings settings, ILoggerFactory logs, CancellationToken ct) =>
        {
            // Runs before the body is read, so a refused caller costs no parsing.
            guard.Check(req);
            var body = await BodyReader.ReadLimitedAsync(req, 64 * 1024, ct);
            using var doc = BodyReader.ParseJson(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("values", out var values)
                || values.ValueKind != JsonValueKind.Object)
                throw Errors.BadRequest("Expected a JSON object {\"values\": {\"switch_key\": value, ...}}.");

            // Filled with normalized values only; a key sent twice keeps its last valid value.
            var accepted = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
            var problems = new List<string>();
            foreach (var p in values.EnumerateObject())
            {
                var def = RemoteSwitches.Find(p.Name);
                if (def is null) { problems.Add($"'{p.Name}' is not a remote switch"); continue; }
                var v = RemoteSwitches.Normalize(def, p.Value, out var error);
                if (v is null) problems.Add(error!); else accepted[def.Key] = v;
            }
            // One bad entry rejects the whole request, and every problem is reported together.
            // With one valid and one unknown key, nothing is stored.
            if (problems.Count > 0) throw Errors.BadRequest("Nothing was changed: " + string.Join("; ", problems) + ".");
            store.SetSwitchValues(accepted);
            logs.CreateLogger("RemoteConfig").LogInformation("Remote switches changed: {Keys}", string.Join(", ", accepted.Keys));
            return Results.Json(Describe(store));
        });
    }

    /// <summary>
    /// The switches in the order the game copies them, twice: "values" maps each key to {type, value} (what the
    /// game's client reads), "switches" lists them with default and meaning (what the dashboard shows).
    /// Types are "int" (a whole number, read as 64-bit), "bool" and "string".
    /// </summary>
    public static object Describe(IRemoteConfigStore store)
    {
        // Read once, so "values" and "switches" agree even if another request writes meanwhile.
        var stored = store.GetSwitchValues();
        // A JsonNode can have only one parent. Without the clone, putting a shared default into
        // the JsonObject would attach it there, and the next call would throw. A switch that was
        // never stored falls back to its default.
        JsonNode Value(SwitchDefinition d) => stored.TryGetValue(d.Key, out var v) ? v.DeepClone() : d.DefaultValue.DeepClone();
        var values = new JsonObject();
        foreach (var d in RemoteSwitches.All)
            values[d.Key] = new JsonObject { ["type"] = RemoteSwitches.TypeName(d.Type), ["value"] = Value(d) };
        return new
        {
            values,
            switches = RemoteSwitches.All.Select(d => new
            {
                key = d.Key,
                type = RemoteSwitches.TypeName(d.Type),
                value = Value(d),
                defaultValue = d.DefaultValue.DeepClone(),
                meaning = d.Meaning,
            }),
        };
    }
}
