using System.Text.Json;

namespace Platform.Templates;

/// <summary>
/// Expands nodes that name another template (<c>"template": "templates/props/lamp.template.json"</c>): the node
/// becomes a copy of that template's root, keeping the properties the node gives itself (name, transform, tag,
/// layer, active), with the node's own components and children added after the included ones. References inside
/// the included tree stay relative to its root; references from outside reach into it by path as usual.
/// </summary>
public static class TemplateIncludes
{
    const int MaxDepth = 16;

    /// <summary>
    /// Returns the template with every include expanded (the same object when it has none).
    /// <paramref name="load"/> gives the already-parsed template of a data-relative path, or null when it cannot.
    /// </summary>
    public static Template Expand(Template t, Func<string, Template?> load, List<DataError> errors)
    {
        if (!HasIncludes(t.Root)) return t;
        var root = t.Root.DeepClone();
        ExpandNode(root, "", true, t.File, root.Name, load, errors, new Stack<string>(new[] { t.File }));
        return new Template(t.File, root);
    }

    static bool HasIncludes(TemplateNode n) => n.Include != null || n.Children.Any(HasIncludes);

    static void ExpandNode(TemplateNode node, string parentRel, bool isRoot, string file, string shownPath, Func<string, Template?> load, List<DataError> errors, Stack<string> chain)
    {
        if (node.Include != null)
        {
            var include = node.Include;
            node.Include = null;
            if (chain.Contains(include) || chain.Count > MaxDepth)
                errors.Add(new DataError(file, shownPath, "template", $"'{include}' includes itself (through {string.Join(" -> ", chain.Reverse())})"));
            else
            {
                var inner = load(include);
                if (inner == null) errors.Add(new DataError(file, shownPath, "template", $"included template '{include}' cannot be loaded"));
                else
                {
                    chain.Push(include);
                    var copy = inner.Root.DeepClone();
                    // Problems are reported against the outer file, at the path in the expanded tree.
                    ExpandNode(copy, "", true, file, shownPath, load, errors, chain);
                    chain.Pop();
                    var name = node.Specified.Contains("name") && node.Name.Length > 0 ? node.Name : copy.Name;
                    Merge(node, copy, isRoot ? "" : JoinName(parentRel, name));
                }
            }
        }
        var rel = isRoot ? "" : JoinName(parentRel, node.Name);
        foreach (var child in node.Children.ToList())
            ExpandNode(child, rel, false, file, shownPath + "/" + (child.Name.Length > 0 ? child.Name : "?"), load, errors, chain);
    }

    static string JoinName(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    static void Merge(TemplateNode node, TemplateNode included, string prefix)
    {
        // References of the included tree were relative to its root: make them relative to the outer root.
        Rebase(included, prefix);
        if (!node.Specified.Contains("name") || node.Name.Length == 0) node.Name = included.Name;
        if (!node.Specified.Contains("tag")) node.Tag = included.Tag;
        if (!node.Specified.Contains("layer")) node.Layer = included.Layer;
        if (!node.Specified.Contains("active")) node.Active = included.Active;
        if (!node.Specified.Contains("position")) node.Position = included.Position;
        if (!node.Specified.Contains("rotation")) node.Rotation = included.Rotation;
        if (!node.Specified.Contains("scale")) node.Scale = included.Scale;
        node.Components.InsertRange(0, included.Components);
        node.Children.InsertRange(0, included.Children);
    }

    static void Rebase(TemplateNode n, string prefix)
    {
        if (prefix.Length > 0)
            foreach (var c in n.Components)
                for (int i = 0; i < c.Fields.Count; i++)
                {
                    var (name, value) = c.Fields[i];
                    if (TryRebase(value, prefix, out var rebased)) c.Fields[i] = new(name, rebased);
                }
        foreach (var child in n.Children) Rebase(child, prefix);
    }

    static bool TryRebase(JsonElement v, string prefix, out JsonElement result)
    {
        result = v;
        if (IsRef(v, out var path)) { result = RefElement(Join(prefix, path)); return true; }
        if (v.ValueKind != JsonValueKind.Array || !v.EnumerateArray().Any(e => IsRef(e, out _))) return false;
        var items = new List<JsonElement>();
        foreach (var e in v.EnumerateArray()) items.Add(IsRef(e, out var p) ? RefElement(Join(prefix, p)) : e);
        result = JsonSerializer.SerializeToElement(items);
        return true;
    }

    static bool IsRef(JsonElement e, out string path)
    {
        path = "";
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String) return false;
        foreach (var p in e.EnumerateObject()) if (p.Name != "ref") return false;
        path = r.GetString()!;
        return true;
    }

    static string Join(string prefix, string path)
    {
        var rest = string.Join('/', path.Split('/', StringSplitOptions.RemoveEmptyEntries).Where(p => p != "."));
        return rest.Length == 0 ? prefix : prefix + "/" + rest;
    }

    static JsonElement RefElement(string path) => JsonSerializer.SerializeToElement(new Dictionary<string, string> { ["ref"] = path });
}
