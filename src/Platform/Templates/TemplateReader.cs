/*
 * Turns template JSON into a Template tree while collecting problems in a list the caller owns.
 * Load reads the file and hands its text to Parse, which checks the top level and lets ReadNode
 * build the tree, recursing into children and calling ReadComponent for each component. A null
 * result means there was no usable root. A non-null result may still be incomplete, because a bad
 * property adds an error and keeps its default, so callers must look at the error list as well.
 * Component types and field values are only stored here, not checked against a registry.
 */
using System.Numerics;
using System.Text.Json;

namespace Platform.Templates;

/// <summary>
/// Reads the template format:
/// <code>
/// { "root": { "name": "Room", "tag": "Untagged", "layer": 0, "active": true,
///             "position": [0, 0, 0], "rotation": 0, "scale": [1, 1, 1],
///             "components": [ { "type": "Door", "enabled": true, "fields": { "speed": 2, "key": { "ref": "Drawer/Key" } } } ],
///             "children": [ ... ] } }
/// </code>
/// Every problem is reported with the object path and field; the reader never throws on bad input.
/// </summary>
public static class TemplateReader
{
    /// <summary>
    /// Lets hand-edited templates contain comments and trailing commas, both of which JsonDocument
    /// rejects by default.
    /// </summary>
    static readonly JsonDocumentOptions s_docOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Returns null only for invalid JSON, a top level that is not an object, or a missing or
    /// non-object root. Anything wrong deeper down leaves a template behind together with its
    /// errors.
    /// </summary>
    public static Template? Parse(string json, string file, List<DataError> errors)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, s_docOptions); }
        catch (JsonException e) { errors.Add(new DataError(file, "", "", $"not valid JSON: {e.Message}")); return null; }
        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object) { errors.Add(new DataError(file, "", "", "a template is a JSON object with a \"root\" object")); return null; }
            JsonElement rootEl = default;
            bool hasRoot = false;
            // Walks all properties instead of looking up "root" directly, so that misspelled names
            // are reported. If "root" occurs twice, the last one wins.
            foreach (var p in top.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "root": rootEl = p.Value.Clone(); hasRoot = true; break;
                    case "format": case "comment": break;
                    default: errors.Add(new DataError(file, "", p.Name, "unknown property")); break;
                }
            }
            if (!hasRoot || rootEl.ValueKind != JsonValueKind.Object) { errors.Add(new DataError(file, "", "root", "missing or not an object")); return null; }
            // The empty parent path marks the root, whose own path is then just its name.
            var root = ReadNode(rootEl, file, "", errors);
            return new Template(file, root);
        }
    }

    /// <summary>
    /// Opens path but labels errors and the resulting Template with displayName, so messages can
    /// show a path relative to the data folder.
    /// </summary>
    public static Template? Load(string path, string displayName, List<DataError> errors)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { errors.Add(new DataError(displayName, "", "", $"cannot be read: {e.Message}")); return null; }
        return Parse(json, displayName, errors);
    }

    /// <summary>
    /// Reads one object and, depth first, its children. The caller must have checked that el is a
    /// JSON object. Recursion is bounded because JsonDocument refuses input nested deeper than its
    /// default limit of 64.
    /// </summary>
    static TemplateNode ReadNode(JsonElement el, string file, string parentPath, List<DataError> errors)
    {
        var node = new TemplateNode();
        // The name is read ahead of the loop because each error below carries the object's path,
        // and "name" may come after other properties in the file. A child "Door" of "Room" reports
        // as "Room/Door".
        if (el.TryGetProperty("name", out var nameEl) && nameEl.ValueKind == JsonValueKind.String) node.Name = nameEl.GetString()!;
        string path = parentPath.Length == 0 ? node.Name : parentPath + "/" + node.Name;
        void Err(string field, string msg) => errors.Add(new DataError(file, path, field, msg));

        foreach (var p in el.EnumerateObject())
        {
            var v = p.Value;
            // Records the name before its value is checked, so a property with an invalid or
            // unknown value also counts as specified.
            node.Specified.Add(p.Name);
            switch (p.Name)
            {
                // The value was already taken above, so only a wrong type is left to report.
                case "name": if (v.ValueKind != JsonValueKind.String) Err("name", "must be a string"); break;
                case "template":
                    if (v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0) node.Include = v.GetString()!.Replace('\\', '/');
                    else Err("template", "must be the path of a template under the data folder");
                    break;
                case "tag": if (v.ValueKind == JsonValueKind.String) node.Tag = v.GetString()!; else Err("tag", "must be a string"); break;
                // TryGetInt32 fails on fractions and on numbers beyond int, so 2.5 and 32 both end
                // in the error and leave layer 0, while 31 is accepted.
                case "layer": if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var layer) && layer is >= 0 and < 32) node.Layer = layer; else Err("layer", "must be an integer from 0 to 31"); break;
                case "active": if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) node.Active = v.GetBoolean(); else Err("active", "must be true or false"); break;
                case "position": if (TryVector(v, 0f, out var pos)) node.Position = pos; else Err("position", "must be [x, y] or [x, y, z]"); break;
                case "rotation": if (v.ValueKind == JsonValueKind.Number) node.Rotation = v.GetSingle(); else Err("rotation", "must be a number of degrees"); break;
                // A single number scales all three axes: 2 becomes (2, 2, 2). An array of two gets
                // z = 1, so [2, 3] becomes (2, 3, 1) and depth is not flattened to zero.
                case "scale":
                    if (v.ValueKind == JsonValueKind.Number) { float s = v.GetSingle(); node.Scale = new Vector3(s, s, s); }
                    else if (TryVector(v, 1f, out var sc)) node.Scale = sc;
                    else Err("scale", "must be a number, [x, y] or [x, y, z]");
                    break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array) { Err("components", "must be an array"); break; }
                    int ci = 0;
                    // The index advances for rejected components too, so "components[2]" in an
                    // error is the position in the file, not in node.Components.
                    foreach (var c in v.EnumerateArray()) { var comp = ReadComponent(c, file, path, ci++, errors); if (comp != null) node.Components.Add(comp); }
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) { Err("children", "must be an array"); break; }
                    foreach (var c in v.EnumerateArray())
                    {
                        // A child that is not an object is dropped with an error, and its siblings
                        // are still read.
                        if (c.ValueKind != JsonValueKind.Object) { Err("children", "every child must be an object"); continue; }
                        node.Children.Add(ReadNode(c, file, path, errors));
                    }
                    break;
                case "comment": break;
                default: Err(p.Name, "unknown property"); break;
            }
        }
        // An object with an include may omit its name, since the included root can supply it. A
        // '/' is refused because Template.Resolve splits paths on it, so such an object could not
        // be referenced.
        if (node.Name.Length == 0 && node.Include == null) Err("name", "every object needs a non-empty name");
        else if (node.Name.Contains('/')) Err("name", "a name cannot contain '/'");
        return node;
    }

    /// <summary>
    /// Returns null, after adding an error, when the element is not an object or has no type. Other
    /// mistakes keep the component with defaults.
    /// </summary>
    static TemplateComponent? ReadComponent(JsonElement el, string file, string path, int index, List<DataError> errors)
    {
        if (el.ValueKind != JsonValueKind.Object) { errors.Add(new DataError(file, path, $"components[{index}]", "must be an object")); return null; }
        var comp = new TemplateComponent();
        foreach (var p in el.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type":
                    // A type that is not a string is passed over here, leaving Type empty, so the
                    // check after the loop reports it once.
                    if (p.Value.ValueKind == JsonValueKind.String) comp.Type = p.Value.GetString()!;
                    break;
                case "enabled":
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) comp.Enabled = p.Value.GetBoolean();
                    else errors.Add(new DataError(file, path, $"components[{index}].enabled", "must be true or false"));
                    break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) { errors.Add(new DataError(file, path, $"components[{index}].fields", "must be an object")); break; }
                    // Values are cloned because they are kept in the template after Parse disposes
                    // the JsonDocument. Repeated field names are all kept, in file order.
                    foreach (var f in p.Value.EnumerateObject()) comp.Fields.Add(new(f.Name, f.Value.Clone()));
                    break;
                case "comment": break;
                default: errors.Add(new DataError(file, path, $"components[{index}].{p.Name}", "unknown property")); break;
            }
        }
        if (comp.Type.Length == 0) { errors.Add(new DataError(file, path, $"components[{index}].type", "missing component type")); return null; }
        return comp;
    }

    /// <summary>
    /// Accepts arrays of two or three numbers and fills a missing z with defaultZ: [1, 2] with 0
    /// gives (1, 2, 0). On failure result stays at zero, even if the bad element comes last.
    /// </summary>
    internal static bool TryVector(JsonElement v, float defaultZ, out Vector3 result)
    {
        result = default;
        if (v.ValueKind != JsonValueKind.Array) return false;
        int n = v.GetArrayLength();
        if (n is < 2 or > 3) return false;
        Span<float> f = stackalloc float[3];
        f[2] = defaultZ;
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) return false;
            f[i++] = e.GetSingle();
        }
        result = new Vector3(f[0], f[1], f[2]);
        return true;
    }
}
