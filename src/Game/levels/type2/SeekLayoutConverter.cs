/*
 * Converts scene layouts, written as JSON, into the three things a level needs: a template tree of
 * named nodes with components, a step list and a catalogue entry. Convert works on text alone and
 * touches no disk; it checks the names and ids first, then builds the nodes through small helpers
 * that read values or throw FormatException. ConvertAll finds the layouts under the data folder,
 * runs Convert on each, writes the template and step files, and merges the entries into the
 * catalogue, which is saved last. Nodes point to each other by name, so a name used in a Ref must
 * match the node built for it.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Core;

namespace Game.Levels.Type2;

/// <summary>
/// Turns a seek-and-store scene layout (levels/&lt;key&gt;/layout.json) into the level's template, its step data and
/// its catalogue entry. Layout art paths are relative to the data folder; template art paths are relative to
/// data/art/. The committed templates are this converter's output (a test keeps them in step).
/// </summary>
public static class SeekLayoutConverter
{
    /// <summary>
    /// Convert demands this exact value in the "format" field, while LayoutFiles only looks for it
    /// somewhere in the text to pick its candidates.
    /// </summary>
    public const string LayoutFormat = "seek-layout/1";
    public const string TemplateFolder = "templates/levels";
    /// <summary>Sorting order of the found overlays, the hint ring and the find burst (above every object).</summary>
    public const int FoundOrder = 40, RingOrder = 55, BurstOrder = 60;

    static readonly JsonSerializerOptions s_write = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The two JSON strings are ready to save as they are; Entry stays an object because ConvertAll
    /// still has to merge it with the catalogue's existing entry.
    /// </summary>
    public sealed record Result(string LevelName, string TemplateJson, string StepsJson, SO_DataInfoLevel Entry);

    /// <summary>Converts one layout; throws <see cref="FormatException"/> with a clear message on a malformed layout.</summary>
    public static Result Convert(string layoutJson)
    {
        JsonNode? doc;
        try { doc = JsonNode.Parse(layoutJson, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new FormatException($"layout is not JSON: {e.Message}"); }
        // The JSON text "null" parses without an exception to a null node, so this test catches it
        // along with arrays and plain values.
        if (doc is not JsonObject l) throw new FormatException("layout is not an object");
        if (Str(l, "format") != LayoutFormat) throw new FormatException($"layout format is not {LayoutFormat}");
        // The level name is used as the root node's name, as the type of its level component, as
        // the catalogue key and as the output file name, so these change together.
        string level = Req(l, "level");
        var objects = l["objects"] as JsonArray ?? throw new FormatException("layout has no objects");
        // Names are compared by exact case. They must be unique because references between nodes
        // and the container lookup go by name.
        var byName = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        foreach (var n in objects)
        {
            if (n is not JsonObject o) throw new FormatException("an object entry is not an object");
            var name = Req(o, "name");
            if (!byName.TryAdd(name, o)) throw new FormatException($"object name '{name}' is used twice");
        }
        // Containers and other kinds take no part in the numbering. A missing id reads as 0, sorts
        // first and fails the check below.
        var findable = byName.Values.Where(o => Str(o, "kind") is "seek" or "stored")
            .OrderBy(o => Int(o, "id")).ToList();
        // Sorted ids must equal their position plus one, which rejects gaps and duplicates alike:
        // 1, 3 fails at the second entry, and 1, 2, 2 fails at the third.
        for (int i = 0; i < findable.Count; i++)
            if (Int(findable[i], "id") != i + 1) throw new FormatException($"findable ids must run 1..{findable.Count}; '{Str(findable[i], "name")}' has {Int(findable[i], "id")}");

        var children = new JsonArray();
        var bg = l["background"] as JsonObject ?? throw new FormatException("layout has no background");
        children.Add(Picture(bg));
        // The cast cannot fail, as the loop above has rejected entries that are not objects.
        // Children keep the layout's order, not the id order.
        foreach (var o in objects.Cast<JsonObject>()) children.Add(ObjectNode(o, byName, Art(Req(l, "foundMarker"))));
        if (l["colorPicture"] is JsonObject cp)
        {
            var win = Picture(cp);
            // The colour picture starts hidden; the level component gets a reference to it in
            // _colorPicture below.
            win["active"] = false;
            children.Add(win);
        }
        var hint = l["hint"] as JsonObject;
        // The name must stay equal to the Ref given to Type_2_Hint below. A layout without a hint
        // section, or without a ring in it, gets the default ring art.
        children.Add(new JsonObject
        {
            ["name"] = "HintRing", ["active"] = false, ["scale"] = 0.9,
            ["components"] = new JsonArray(
                Comp("SpriteRenderer", new JsonObject { ["SortingOrder"] = RingOrder }),
                Comp("LevelArt", new JsonObject { ["art"] = Art(Str(hint, "ring") ?? "art/ui/hint_ring.svg") }),
                Comp("HintPulse", null)),
        });
        // Unlike the ring this node starts active, but its particle system neither plays on awake
        // nor emits by itself. The level component refers to it by this name.
        children.Add(new JsonObject
        {
            ["name"] = "FindBurst",
            ["components"] = new JsonArray(
                Comp("ParticleSystem", new JsonObject { ["PlayOnAwake"] = false, ["Looping"] = false, ["EmissionRate"] = 0 }),
                Comp("SeekBurst", new JsonObject { ["sortingOrder"] = BurstOrder })),
        });

        var camera = l["camera"] as JsonObject;
        var size = l["sceneSize"] as JsonObject;
        // The camera numbers only decide whether the scene pans; they are not copied to the
        // template. Missing ones read as 0, so a camera with no limits counts as fixed, while minX
        // -2 with maxX 2 pans.
        bool pans = camera != null && (Num(camera, "minX") != Num(camera, "maxX") || Num(camera, "minY") != Num(camera, "maxY"));
        if (pans && size != null)
        {
            // The follower works in world units: the scene's half size at the level's display scale.
            float hx = Round(Num(size, "w") * 0.5f * LevelManager.LevelScale), hy = Round(Num(size, "h") * 0.5f * LevelManager.LevelScale);
            // The bounds are symmetric about the origin and come from sceneSize: a width of 20
            // gives 10 times LevelScale on either side. Without a sceneSize no follower is added,
            // even if the camera pans.
            children.Add(new JsonObject
            {
                ["name"] = "CameraFollower",
                ["components"] = new JsonArray(
                    Comp("CameraMoveSmooth", null),
                    Comp("CameraController", new JsonObject { ["minBounds"] = Vec(-hx, -hy), ["maxBounds"] = Vec(hx, hy), ["_cameraMoveSmooth"] = Ref("CameraFollower") })),
            });
        }

        // The required objects are listed in id order, the same order as the steps below, and
        // _totalSelects is the length of that list.
        var levelFields = new JsonObject
        {
            ["_requiredObjectSeeks"] = new JsonArray(findable.Select(o => (JsonNode)Ref(Req(o, "name"))).ToArray()),
            ["_hintBase"] = Ref("."),
            ["_particleShowObj"] = Ref("FindBurst"),
            ["_totalSelects"] = findable.Count,
        };
        if (l["colorPicture"] is JsonObject cp2) levelFields["_colorPicture"] = Ref(Req(cp2, "name"));
        // Convert does not know the layout's path, so the comment takes the folder from the icon:
        // "art/levels/farm/icon.svg" becomes "levels/farm/icon.svg", whose folder name is "farm".
        var template = new JsonObject
        {
            ["format"] = 1,
            ["comment"] = $"Generated from levels/{Path.GetFileName(Path.GetDirectoryName(Art(Req(l, "icon"))) ?? "")}/layout.json by --convert-layouts; edit the layout, not this file.",
            ["root"] = new JsonObject
            {
                ["name"] = level,
                ["active"] = false,
                ["components"] = new JsonArray(
                    Comp("Type_2_Hint", new JsonObject { ["_suggestionCircle"] = Ref("HintRing") }),
                    Comp(level, levelFields)),
                ["children"] = children,
            },
        };

        var steps = new JsonObject
        {
            ["_reset"] = false,
            ["so_SpeechStart"] = null,
            ["so_SpeechFinishTrue"] = null,
            ["so_SpeechFinishFail"] = null,
            ["dataStepLevels"] = new JsonArray(findable.Select(o => (JsonNode)new JsonObject
            {
                // Ids start at 1 and step indexes at 0, so id 1 gets index 0, matching its place
                // in _requiredObjectSeeks.
                ["so_index"] = Int(o, "id") - 1,
                ["so_tutorial"] = Req(o, "hintTerm"),
                ["so_describes"] = Req(o, "descTerm"),
                ["so_clipSpeech"] = VoiceLines.ClipPrefix + Req(o, "descTerm"),
            }).ToArray()),
        };
        // A timePlay that is missing, zero or negative becomes 180. The lock starts as false here,
        // and ConvertAll replaces it with the catalogue's flag when there is one.
        var entry = new SO_DataInfoLevel
        {
            so_sp_icon = Req(l, "icon"),
            _objLevel = level,
            so_name = Req(l, "nameTerm"),
            _so_Description = Req(l, "descriptionTerm"),
            _so_timePlay = Int(l, "timePlay") is > 0 and var t ? t : 180,
            so_isLock = false,
            so_useScreenshotForWin = true,
            so_dataLevel = level,
        };
        return new Result(level, template.ToJsonString(s_write) + "\n", steps.ToJsonString(s_write) + "\n", entry);
    }

    /// <summary>
    /// Builds the parts shared by all kinds first, then adds what the kind needs. The collider is
    /// required even for a stored object that starts hidden.
    /// </summary>
    static JsonObject ObjectNode(JsonObject o, Dictionary<string, JsonObject> byName, string foundArt)
    {
        string name = Req(o, "name"), kind = Req(o, "kind");
        int order = Int(o, "sortingOrder");
        var comps = new JsonArray(
            Comp("SpriteRenderer", new JsonObject { ["SortingOrder"] = order }),
            Comp("LevelArt", new JsonObject { ["art"] = Art(Req(o, "art")) }),
            Collider(o));
        var node = Place(o, name);
        var kids = new JsonArray();
        switch (kind)
        {
            case "seek":
            case "stored":
                // Both findable kinds use the same component and differ in the starting state.
                // tLastSelect points to the "Found" child added below, so that path and the
                // child's name must agree.
                comps.Add(Comp("Type_2_SeekObject", new JsonObject
                {
                    ["idObject"] = Int(o, "id"),
                    ["_currentAction"] = "Tap",
                    ["_currentState"] = kind == "seek" ? "Usable" : "Stored",
                    ["tLastSelect"] = Ref(name + "/Found"),
                }));
                if (kind == "stored")
                {
                    // A stored object starts inactive; its container refers to it through
                    // _StoredObject.
                    node["active"] = false;
                    comps.Add(Comp("FxFadeObject", new JsonObject { ["_duration"] = 0.3, ["renderers"] = new JsonArray(Ref(name)) }));
                }
                // A scale of 0 is treated as 1 in the division below, which avoids an infinite
                // marker scale.
                float s = Num(o, "scale", 1f);
                float ms = Num(o, "foundMarkerScale", 1f);
                // The child inherits its parent's transform, so the inverse is written: an object
                // at scale 0.5 and rotation 30 with marker scale 1 gets a child at scale 2 and
                // rotation -30, and the marker appears upright at scale 1.
                kids.Add(new JsonObject
                {
                    ["name"] = "Found", ["active"] = false,
                    // The overlay's scale is given in scene terms; undo the object's own scale and rotation.
                    ["rotation"] = -Num(o, "rotation"),
                    ["scale"] = Round(ms / (s == 0 ? 1f : s)),
                    ["components"] = new JsonArray(
                        Comp("SpriteRenderer", new JsonObject { ["SortingOrder"] = FoundOrder }),
                        Comp("LevelArt", new JsonObject { ["art"] = foundArt }),
                        Comp("FxFadeObject", new JsonObject { ["_duration"] = 0.3, ["renderers"] = new JsonArray(Ref(name + "/Found")) })),
                });
                break;
            case "container":
                var stores = Req(o, "stores");
                // The lookup uses the map of all objects, filled before any node is built, so a
                // container may stand before the object it stores.
                if (!byName.ContainsKey(stores)) throw new FormatException($"container '{name}' stores unknown '{stores}'");
                var fields = new JsonObject
                {
                    ["_currentAction"] = "Tap",
                    ["_currentState"] = "Usable",
                    ["_StoredObject"] = Ref(stores),
                    ["_delayShowStored"] = Num(o, "delayShowStored", 0.5f),
                };
                // Open art is optional; without it the field is left out of the template.
                if (Str(o, "openArt") is { } open) fields["_openArt"] = Art(open);
                comps.Add(Comp("Type_2_StorObject", fields));
                break;
            default:
                throw new FormatException($"object '{name}' has unknown kind '{kind}'");
        }
        node["components"] = comps;
        if (kids.Count > 0) node["children"] = kids;
        return node;
    }

    static JsonObject Picture(JsonObject p)
    {
        var node = Place(p, Req(p, "name"));
        node["components"] = new JsonArray(
            Comp("SpriteRenderer", new JsonObject { ["SortingOrder"] = Int(p, "sortingOrder") }),
            Comp("LevelArt", new JsonObject { ["art"] = Art(Req(p, "art")) }));
        return node;
    }

    /// <summary>
    /// Position is always written, as (0, 0) when missing. Rotation and scale are written only when
    /// they differ from 0 and 1, which keeps the templates short.
    /// </summary>
    static JsonObject Place(JsonObject o, string name)
    {
        var node = new JsonObject { ["name"] = name };
        var pos = o["position"] as JsonObject;
        node["position"] = Vec(Num(pos, "x"), Num(pos, "y"));
        float rot = Num(o, "rotation");
        if (rot != 0) node["rotation"] = rot;
        float s = Num(o, "scale", 1f);
        if (s != 1f) node["scale"] = s;
        return node;
    }

    /// <summary>
    /// A missing collider, or a type other than box or circle, stops the conversion. Missing sizes
    /// read as 0 and are not rejected.
    /// </summary>
    static JsonObject Collider(JsonObject o)
    {
        var c = o["collider"] as JsonObject ?? throw new FormatException($"object '{Str(o, "name")}' has no collider");
        return Str(c, "type") switch
        {
            "box" => Comp("BoxCollider2D", new JsonObject { ["Size"] = Vec(Num(c, "w"), Num(c, "h")) }),
            "circle" => Comp("CircleCollider2D", new JsonObject { ["Radius"] = Num(c, "radius") }),
            var t => throw new FormatException($"object '{Str(o, "name")}' has collider type '{t}'"),
        };
    }

    /// <summary>"art/levels/x.svg" (relative to the data folder) becomes "levels/x.svg" (relative to data/art/).</summary>
    public static string Art(string dataPath) => dataPath.StartsWith("art/", StringComparison.Ordinal) ? dataPath[4..] : dataPath;

    static JsonObject Comp(string type, JsonObject? fields)
    {
        var c = new JsonObject { ["type"] = type };
        if (fields != null) c["fields"] = fields;
        return c;
    }

    /// <summary>
    /// Makes a new node on each call, which matters because a JsonNode can have only one parent and
    /// adding the same one twice throws.
    /// </summary>
    static JsonObject Ref(string path) => new() { ["ref"] = path };
    static JsonArray Vec(float x, float y) => new(Round(x), Round(y));
    /// <summary>
    /// Four decimals keep float noise out of the files: 1.23456 is written as 1.2346.
    /// </summary>
    static float Round(float v) => MathF.Round(v, 4);

    /// <summary>
    /// A value of another type gives null just as an absent key does, so Req reports a number in a
    /// text field as missing. An empty string passes.
    /// </summary>
    static string? Str(JsonObject? o, string key) => o?[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
    static string Req(JsonObject o, string key) => Str(o, key) ?? throw new FormatException($"'{key}' is missing{(Str(o, "name") is { } n ? $" on '{n}'" : "")}");
    /// <summary>
    /// Numbers that do not read as an int go through Num and lose their fraction, so 2.7 becomes 2.
    /// Absent or non-numeric values give 0.
    /// </summary>
    static int Int(JsonObject? o, string key) => o?[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : (int)Num(o, key);
    /// <summary>
    /// The fallback covers an absent parent, an absent key and a value that is not a number, so
    /// optional fields need no checks by the caller.
    /// </summary>
    static float Num(JsonObject? o, string key, float fallback = 0f)
    {
        if (o?[key] is not JsonValue v) return fallback;
        if (v.TryGetValue<double>(out var d)) return (float)d;
        if (v.TryGetValue<int>(out var i)) return i;
        return fallback;
    }

    /// <summary>Writes the template, the steps and the catalogue entry of every layout under the data folder.</summary>
    public static List<string> ConvertAll(string dataRoot)
    {
        var written = new List<string>();
        var catPath = Path.Combine(dataRoot, "levels", "catalogue.json");
        // Comments in the catalogue are skipped on reading, so the rewritten file does not contain
        // them.
        var cat = JsonNode.Parse(File.ReadAllText(catPath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
            ?? throw new FormatException("catalogue is not an object");
        var list = cat["so_dataLevelList"] as JsonArray ?? new JsonArray();
        // Attaches the new array when the catalogue had none; otherwise the entries added below
        // would not be saved.
        cat["so_dataLevelList"] = list;
        foreach (var layout in LayoutFiles(dataRoot))
        {
            var r = Convert(File.ReadAllText(layout));
            Directory.CreateDirectory(Path.Combine(dataRoot, TemplateFolder));
            var t = Path.Combine(dataRoot, TemplateFolder, r.LevelName + ".template.json");
            File.WriteAllText(t, r.TemplateJson);
            // Only the template folder is created above, so levels/steps must already exist.
            var s = Path.Combine(dataRoot, "levels", "steps", r.LevelName + ".json");
            File.WriteAllText(s, r.StepsJson);
            written.Add(t); written.Add(s);
            // The new entry replaces the old one whole; apart from the lock flag, values edited by
            // hand in the catalogue are not kept.
            var entry = JsonSerializer.SerializeToNode(r.Entry) as JsonObject ?? new JsonObject();
            entry.Remove("index");
            // Stays -1 when the level is not listed yet; if several entries carry the name, the
            // last one is used.
            int at = -1;
            for (int i = 0; i < list.Count; i++) if (list[i] is JsonObject e && Str(e, "_objLevel") == r.LevelName) at = i;
            // The lock flag is the catalogue's own choice and survives a conversion.
            if (at >= 0 && list[at] is JsonObject old && old["so_isLock"] is JsonValue lockFlag) entry["so_isLock"] = lockFlag.DeepClone();
            // A known level keeps its place in the list and a new one goes to the end, so
            // converting again does not reorder the levels.
            if (at >= 0) list[at] = entry; else list.Add(entry);
        }
        // Saved once after the loop. A malformed layout throws before this point, leaving the
        // catalogue untouched although files of earlier layouts have been written.
        File.WriteAllText(catPath, cat.ToJsonString(s_write) + "\n");
        written.Add(catPath);
        return written;
    }

    /// <summary>Every seek-and-store layout of the data folder, in a stable order.</summary>
    public static IEnumerable<string> LayoutFiles(string dataRoot)
    {
        var dir = Path.Combine(dataRoot, "levels");
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        // Looks only in the direct subfolders of levels. The text test leaves out layouts of other
        // formats, which Convert would reject with an exception, and the ordinal sort does not
        // depend on the machine's culture.
        return Directory.GetDirectories(dir).Select(d => Path.Combine(d, "layout.json")).Where(File.Exists)
            .Where(f => File.ReadAllText(f).Contains(LayoutFormat, StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal).ToList();
    }
}
