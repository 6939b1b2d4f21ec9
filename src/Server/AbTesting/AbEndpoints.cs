/*
 * Answers a player's configuration request and lets administrators edit the tests and base values
 * behind it. A configuration request is read under a size limit, parsed as JSON, checked by
 * ParseRequest and turned by Answer into base values overlaid with one variant's values. The admin
 * routes call the guard before they read a body or touch the store, and the writing routes check
 * the whole body before they store it. The class holds no state of its own; tests, base values and
 * assignments live in the IAbStore.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Server.Http;
using Server.Storage;

namespace Server.AbTesting;

public static class AbEndpoints
{
    public const string ConfigPath = "/zezaridivaz/abtestingservice/sdk-request/get-config";

    public static void Map(WebApplication app)
    {
        app.MapPost(ConfigPath, async (HttpRequest req, IAbStore store, ServerSettings settings, CancellationToken ct) =>
        {
            var body = await BodyReader.ReadLimitedAsync(req, settings.MaxBodyBytes, ct);
            // The document is disposed when the handler ends. ParseRequest copies strings out and
            // parses values into new JsonNode objects, so the ConfigRequest doesn't depend on the
            // document's buffer.
            using var doc = BodyReader.ParseJson(body);
            return Results.Json(Answer(ParseRequest(doc.RootElement), store));
        });

        app.MapGet("/admin/ab-tests", (HttpRequest req, IAbStore store, AdminGuard guard) =>
        {
            // The return value isn't used, so a refusal has to arrive as an exception; standing
            // first, it stops the handler before the store is read.
            guard.Check(req);
            return Results.Json(new { tests = store.ListTests(), configs = store.GetBaseConfigs() });
        });

        app.MapPut("/admin/ab-tests/{name}", async (string name, HttpRequest req, IAbStore store, AdminGuard guard, CancellationToken ct) =>
        {
            guard.Check(req);
            // Admin bodies have a fixed limit of 262,144 bytes, independent of
            // settings.MaxBodyBytes.
            var body = await BodyReader.ReadLimitedAsync(req, 256 * 1024, ct);
            using var doc = BodyReader.ParseJson(body);
            // The test's name comes from the route; a "name" property in the body is ignored.
            // ParseTest throws on bad input, so UpsertTest receives complete tests.
            var test = ParseTest(name, doc.RootElement);
            store.UpsertTest(test);
            return Results.Json(test);
        });

        app.MapPut("/admin/ab-configs", async (HttpRequest req, IAbStore store, AdminGuard guard, CancellationToken ct) =>
        {
            guard.Check(req);
            var body = await BodyReader.ReadLimitedAsync(req, 256 * 1024, ct);
            using var doc = BodyReader.ParseJson(body);
            // The kind of the root is tested first because TryGetProperty throws on an element
            // that isn't an object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                throw Errors.BadRequest("Expected a JSON object {\"values\": {\"config_key\": value, ...}}.");
            var map = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
            foreach (var p in values.EnumerateObject())
            {
                // All keys are checked before SetBaseConfigs runs, so one bad key rejects the
                // whole request and stores nothing.
                if (p.Name.Length is 0 or > 200) throw Errors.BadRequest("Configuration keys need 1 to 200 characters.");
                // A key that appears twice keeps its last value. A JSON null is stored as a null
                // node, which Answer later sends as null.
                map[p.Name] = JsonNode.Parse(p.Value.GetRawText());
            }
            store.SetBaseConfigs(map);
            return Results.Json(new { configs = store.GetBaseConfigs() });
        });
    }

    /// <summary>
    /// As built by ParseRequest, DeviceId is not blank and has at most 200 characters, and
    /// AbTestingConfigs is empty rather than null when the device reports nothing.
    /// </summary>
    public sealed record ConfigRequest(string? RunningAbTesting, string? PackageName, string DeviceId, IReadOnlyDictionary<string, JsonNode?> AbTestingConfigs);

    public static ConfigRequest ParseRequest(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Errors.BadRequest("The configuration request must be a JSON object.");
        string? running = OptionalString(root, "runningAbTesting");
        string? package = OptionalString(root, "packageName");
        var reported = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        // A missing or null "abTestingConfigs" leaves the dictionary empty, which makes
        // MatchReported give null and the hash decide. Other kinds, such as an array, are refused.
        if (root.TryGetProperty("abTestingConfigs", out var cfg))
        {
            if (cfg.ValueKind == JsonValueKind.Object)
            {
                // "$type" is left out, so an object holding nothing else counts as no reported
                // values.
                foreach (var p in cfg.EnumerateObject())
                    if (p.Name != "$type") reported[p.Name] = JsonNode.Parse(p.Value.GetRawText());
            }
            else if (cfg.ValueKind != JsonValueKind.Null) throw Errors.BadRequest("'abTestingConfigs' must be an object.");
        }
        if (!root.TryGetProperty("properties", out var props) || props.ValueKind != JsonValueKind.Object)
            throw Errors.BadRequest("The configuration request needs a 'properties' object with the device's 'deviceId'.");
        if (!props.TryGetProperty("deviceId", out var dev) || dev.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(dev.GetString()))
            throw Errors.BadRequest("'properties.deviceId' must be a non-empty text.");
        // The id is kept untrimmed: " a" and "a" hash separately and count as two devices.
        var deviceId = dev.GetString()!;
        if (deviceId.Length > 200) throw Errors.BadRequest("'properties.deviceId' is longer than 200 characters.");
        return new ConfigRequest(running, package, deviceId, reported);
    }

    /// <summary>
    /// Missing and null both give null, while an empty string comes back as it is. The element must
    /// be an object, which the callers check beforehand.
    /// </summary>
    private static string? OptionalString(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw Errors.BadRequest($"'{name}' must be a text.");
        return v.GetString();
    }

    /// <summary>
    /// The response: every configuration value outside the test, overlaid with the player's variant of the
    /// running test. The variant is decided once per device and test and then kept.
    /// </summary>
    public static object Answer(ConfigRequest request, IAbStore store)
    {
        var configs = new JsonObject();
        // A JsonNode can have only one parent, so a node that already sits in another JSON tree
        // can't be added here without DeepClone.
        foreach (var (k, v) in store.GetBaseConfigs()) configs[k] = v?.DeepClone();

        // The test for an empty variant list also protects the code below, since Choose throws
        // when there is nothing to pick from.
        var test = store.GetRunningTest(request.PackageName);
        if (test is null || test.Variants.Length == 0)
            return new { runningAbTesting = (string?)null, abTestingFields = Array.Empty<string>(), campaignMeta = new JsonObject(), configs };

        // Reported values come before the hash. With the seed test, a device that names
        // "action_log_rollout" and reports pCoreAnalyticActionLogEnable as true matches
        // "action_log_on" alone; a device that reports nothing is placed by its hash.
        var proposed = AbAssigner.MatchReported(test, request.RunningAbTesting, request.AbTestingConfigs)
                       ?? AbAssigner.Choose(test, request.DeviceId);
        // The proposal is just a candidate. The returned name decides what follows and can differ
        // from it, for instance when the test's weights changed after the device was assigned.
        var variantName = store.GetOrAssign(test.Name, request.DeviceId, proposed.Name);
        // A stored variant that the test no longer has falls back to the hashed choice (not stored again).
        var variant = test.Variants.FirstOrDefault(v => v.Name == variantName) ?? AbAssigner.Choose(test, request.DeviceId);
        // A field the variant doesn't set keeps its base value. With fields a and b and a variant
        // that sets a, b goes out with its base value, or not at all if there is none.
        foreach (var f in test.Fields)
            if (variant.Configs.TryGetValue(f, out var v)) configs[f] = v?.DeepClone();

        return new
        {
            runningAbTesting = test.Name,
            abTestingFields = test.Fields,
            campaignMeta = new JsonObject(),
            configs,
        };
    }

    /// <summary>
    /// Stops at the first broken rule and touches no store, so a rejected test leaves the stored
    /// one as it was.
    /// </summary>
    public static AbTest ParseTest(string name, JsonElement root)
    {
        if (name.Length is 0 or > 100) throw Errors.BadRequest("Test names need 1 to 100 characters.");
        if (root.ValueKind != JsonValueKind.Object) throw Errors.BadRequest("A test is a JSON object with 'fields', 'variants' and 'running'.");
        var package = OptionalString(root, "packageName");
        if (!root.TryGetProperty("fields", out var fieldsEl) || fieldsEl.ValueKind != JsonValueKind.Array)
            throw Errors.BadRequest("'fields' must be an array of configuration keys.");
        // The query runs at ToArray, which is where a bad entry throws. Distinct reduces "a", "b",
        // "a" to two fields.
        var fields = fieldsEl.EnumerateArray().Select(f => f.ValueKind == JsonValueKind.String && f.GetString()!.Length > 0
            ? f.GetString()! : throw Errors.BadRequest("Every entry of 'fields' must be a non-empty text.")).Distinct().ToArray();
        if (fields.Length == 0) throw Errors.BadRequest("'fields' needs at least one key.");

        if (!root.TryGetProperty("variants", out var varEl) || varEl.ValueKind != JsonValueKind.Array)
            throw Errors.BadRequest("'variants' must be an array of {name, weight, configs}.");
        var variants = new List<AbVariant>();
        foreach (var v in varEl.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Object) throw Errors.BadRequest("Every variant must be an object.");
            var vName = OptionalString(v, "name");
            if (string.IsNullOrEmpty(vName) || vName.Length > 100) throw Errors.BadRequest("Every variant needs a name of 1 to 100 characters.");
            var weight = 1;
            // A missing weight stays 1, and 0 is accepted. -1, 1.5 and the text "2" are refused;
            // the kind is tested first because TryGetInt32 throws on a non-number.
            if (v.TryGetProperty("weight", out var w) && !(w.ValueKind == JsonValueKind.Number && w.TryGetInt32(out weight) && weight >= 0))
                throw Errors.BadRequest($"Variant '{vName}': 'weight' must be a whole number of 0 or more.");
            var cfg = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
            if (v.TryGetProperty("configs", out var c) && c.ValueKind == JsonValueKind.Object)
                foreach (var p in c.EnumerateObject())
                {
                    // Answer copies just the keys listed in the test's fields, so a value under
                    // another key would be stored but not sent.
                    if (!fields.Contains(p.Name)) throw Errors.BadRequest($"Variant '{vName}': '{p.Name}' is not one of the test's fields.");
                    cfg[p.Name] = JsonNode.Parse(p.Value.GetRawText());
                }
            variants.Add(new AbVariant(vName, weight, cfg));
        }
        if (variants.Count == 0) throw Errors.BadRequest("'variants' needs at least one variant.");
        // Answer finds the stored variant by name and takes the first match, so a second variant
        // of the same name could not be reached. The comparison is case-sensitive.
        if (variants.Select(v => v.Name).Distinct().Count() != variants.Count) throw Errors.BadRequest("Variant names must differ.");
        // A single variant may have weight 0, but if all did, Choose would send each device to the
        // first one.
        if (variants.All(v => v.Weight == 0)) throw Errors.BadRequest("At least one variant needs a weight above 0.");
        // Only a literal true starts the test; a missing value, false or the text "true" leaves it
        // stopped.
        var running = root.TryGetProperty("running", out var r) && r.ValueKind == JsonValueKind.True;
        return new AbTest(name, package, fields, variants.ToArray(), running);
    }
}
