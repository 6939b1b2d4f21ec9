/*
 * Turns a parsed template into live objects in a fixed order of passes, driven by Instantiate.
 * Build creates one object per node and records it in a dictionary, through which the later passes
 * get from a template node to its object. Components are then created and queued with their data,
 * and Assign fills their members once the queue is complete. For reference members,
 * TemplateRefs.TryRead turns the JSON into paths, Assign looks these up, and TemplateRefs.Shape
 * packs the results into the member's declared type.
 */
using System.Collections;
using System.Text.Json;
using Platform.Core;

namespace Platform.Templates;

/// <summary>
/// Builds scene objects from a template under a parent: the whole tree first (names, tags, layers, active flags,
/// transforms), then every component with its field values and references, and only then Awake and OnEnable,
/// so every component wakes up with the complete tree around it. Bad entries are logged and skipped, never thrown.
/// </summary>
public sealed class TemplateInstantiator
{
    readonly ComponentRegistry _registry;
    /// <summary>
    /// When null, each Instantiate call logs to the log of the world it builds in.
    /// </summary>
    readonly ILog? _log;

    public TemplateInstantiator(ComponentRegistry? registry = null, ILog? log = null)
    {
        _registry = registry ?? ComponentRegistry.Shared;
        _log = log;
    }

    public GameObject Instantiate(World world, Template template, Transform? parent = null)
    {
        var log = _log ?? world.Log;
        // Only warns: the build goes on with the node's own components and children, without the
        // included content.
        if (template.Walk().Any(n => n.Node.Include != null))
            log.Warning($"{template.File}: includes other templates that were not expanded; load it through a TemplateLibrary.");
        // The lookups below use the indexer, which throws on an unknown key, so Walk and Resolve
        // must yield the nodes that Build visited.
        var objects = new Dictionary<TemplateNode, GameObject>();
        var root = Build(world, template.Root, parent, objects);

        // Field values wait here until every component is attached, because a reference may name a
        // component on a node that comes later in the walk.
        var pending = new List<(Component Component, TemplateComponent Data, string Path)>();
        foreach (var (node, path) in template.Walk())
        {
            var go = objects[node];
            foreach (var data in node.Components)
            {
                var type = _registry.Resolve(data.Type, out var error);
                if (type == null) { log.Warning($"{template.File}: {path}: {error}; skipped."); continue; }
                Component c;
                // Reflection wraps a constructor's exception, so the useful message is in
                // InnerException.
                try { c = (Component)Activator.CreateInstance(type)!; }
                catch (Exception e) { log.Error($"{template.File}: {path}: creating {data.Type} threw: {e.InnerException?.Message ?? e.Message}"); continue; }
                // The flag comes only from here: MembersOf removes Enabled from the settable
                // members, so it cannot arrive as a field value.
                if (!data.Enabled) c.Enabled = false;
                world.AddComponentDeferred(go, c);
                pending.Add((c, data, path));
            }
        }

        foreach (var (c, data, path) in pending)
            foreach (var (name, value) in data.Fields)
                Assign(template, objects, c, name, value, $"{template.File}: {path}: {data.Type}.{name}", log);

        world.AwakeTree(root);
        return root;
    }

    static GameObject Build(World world, TemplateNode node, Transform? parent, Dictionary<TemplateNode, GameObject> objects)
    {
        var go = world.CreateObject(node.Name, parent);
        go.Tag = node.Tag;
        go.Layer = node.Layer;
        go.Transform.LocalPosition = node.Position;
        go.Transform.LocalRotation = node.Rotation;
        go.Transform.LocalScale = node.Scale;
        if (!node.Active) go.SetActive(false);
        objects[node] = go;
        foreach (var child in node.Children) Build(world, child, go.Transform, objects);
        return go;
    }

    /// <summary>
    /// Sets one member. A value that cannot be read leaves the member as the constructor set it,
    /// while a well-formed reference that finds no target still assigns null.
    /// </summary>
    void Assign(Template template, Dictionary<TemplateNode, GameObject> objects, Component c, string name, JsonElement value, string where, ILog log)
    {
        var member = _registry.FindMember(c.GetType(), name);
        if (member == null) { log.Warning($"{where}: unknown field; skipped."); return; }
        object? result;
        if (member.IsReference)
        {
            if (!TemplateRefs.TryRead(value, member, out var paths, out var error)) { log.Warning($"{where}: {error}; skipped."); return; }
            var resolved = new List<object?>();
            foreach (var p in paths)
            {
                if (p == null) { resolved.Add(null); continue; }
                var node = template.Resolve(p);
                // A null keeps the place of a missing target, so three references with the second
                // one missing give [a, null, c] and later indexes do not shift.
                if (node == null) { log.Warning($"{where}: no object at '{p}'."); resolved.Add(null); continue; }
                var go = objects[node];
                object? target = member.ElementType == typeof(GameObject) ? go
                    : member.ElementType == typeof(Transform) ? go.Transform
                    : go.GetComponent(member.ElementType!);
                if (target == null) log.Warning($"{where}: '{p}' has no {member.ElementType!.Name}.");
                resolved.Add(target);
            }
            result = TemplateRefs.Shape(member, resolved);
        }
        else
        {
            result = ComponentRegistry.ReadValue(value, member.Type, out var error);
            // Tests error and not result, since a JSON null is a valid value for a string, for
            // example, and also reads as null.
            if (error != null) { log.Warning($"{where}: {error}; skipped."); return; }
        }
        try { member.SetValue(c, result); }
        catch (Exception e) { log.Warning($"{where}: could not be set: {e.InnerException?.Message ?? e.Message}"); }
    }
}

/// <summary>References in field values: {"ref": "path"} (or null), or an array of them for lists.</summary>
internal static class TemplateRefs
{
    /// <summary>
    /// A list is read whole or not at all: one malformed entry rejects the member. An empty array
    /// gives no paths, and null is accepted as an entry but not in place of the list.
    /// </summary>
    public static bool TryRead(JsonElement value, TemplateMember member, out List<string?> paths, out string? error)
    {
        paths = new List<string?>();
        error = null;
        bool many = member.IsArray || member.IsList;
        if (many)
        {
            if (value.ValueKind != JsonValueKind.Array) { error = "must be a list of {\"ref\": \"path\"}"; return false; }
            foreach (var e in value.EnumerateArray())
            {
                if (!One(e, out var p, out error)) return false;
                paths.Add(p);
            }
            return true;
        }
        if (!One(value, out var single, out error)) return false;
        paths.Add(single);
        return true;
    }

    static bool One(JsonElement e, out string? path, out string? error)
    {
        path = null; error = null;
        if (e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String)
        {
            int count = 0;
            // Counting properties rejects {"ref": "a", "x": 1}. TemplateIncludes also skips
            // objects with extra properties when it rebases paths, so accepting them here would
            // let unrebased references through.
            foreach (var _ in e.EnumerateObject()) count++;
            if (count == 1) { path = r.GetString(); return true; }
        }
        error = "a reference must be {\"ref\": \"path/of/object\"} or null";
        return false;
    }

    /// <summary>
    /// Expects the paths' targets in order. No values give an empty array or list, not null, and a
    /// list member receives a new list in place of any the component made itself.
    /// </summary>
    public static object? Shape(TemplateMember member, List<object?> values)
    {
        if (member.IsArray)
        {
            var arr = Array.CreateInstance(member.ElementType!, values.Count);
            for (int i = 0; i < values.Count; i++) arr.SetValue(values[i], i);
            return arr;
        }
        if (member.IsList)
        {
            // The element type is known only at run time, so the list is filled through the
            // non-generic IList.
            var list = (IList)Activator.CreateInstance(member.Type)!;
            foreach (var v in values) list.Add(v);
            return list;
        }
        return values.Count > 0 ? values[0] : null;
    }
}
