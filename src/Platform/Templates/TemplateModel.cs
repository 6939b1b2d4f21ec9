using System.Numerics;
using System.Text.Json;

namespace Platform.Templates;

/// <summary>A parsed template: a tree of object descriptions read from a <c>*.template.json</c> file.</summary>
public sealed class Template
{
    public Template(string file, TemplateNode root) { File = file; Root = root; }
    /// <summary>Where it was read from (relative to the data folder when loaded from there).</summary>
    public string File { get; }
    public TemplateNode Root { get; }

    /// <summary>Every node with its path of names from the root (the root's own path is its name).</summary>
    public IEnumerable<(TemplateNode Node, string Path)> Walk()
    {
        var stack = new Stack<(TemplateNode, string)>();
        stack.Push((Root, Root.Name));
        while (stack.Count > 0)
        {
            var (n, p) = stack.Pop();
            yield return (n, p);
            for (int i = n.Children.Count - 1; i >= 0; i--) stack.Push((n.Children[i], p + "/" + n.Children[i].Name));
        }
    }

    /// <summary>Resolves a reference path relative to the root ("." or "" is the root, "Room/Key" a descendant).</summary>
    public TemplateNode? Resolve(string path)
    {
        var node = Root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            TemplateNode? next = null;
            foreach (var c in node.Children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>True when two siblings on the path share the name (the reference would be ambiguous).</summary>
    public bool IsAmbiguous(string path)
    {
        var node = Root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            int count = 0; TemplateNode? next = null;
            foreach (var c in node.Children) if (c.Name == part) { count++; next ??= c; }
            if (count > 1) return true;
            if (next == null) return false;
            node = next;
        }
        return false;
    }
}

/// <summary>One object of a template.</summary>
public sealed class TemplateNode
{
    public string Name { get; set; } = "";
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public bool Active { get; set; } = true;
    public Vector3 Position { get; set; }
    /// <summary>Degrees about z.</summary>
    public float Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<TemplateComponent> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();
    /// <summary>Another template (path under the data folder) whose tree this node stands for, or null.</summary>
    public string? Include { get; set; }
    /// <summary>The properties the file gave explicitly (an include keeps the included root's others).</summary>
    public HashSet<string> Specified { get; } = new(StringComparer.Ordinal);

    internal TemplateNode DeepClone()
    {
        var n = new TemplateNode { Name = Name, Tag = Tag, Layer = Layer, Active = Active, Position = Position, Rotation = Rotation, Scale = Scale, Include = Include };
        n.Specified.UnionWith(Specified);
        foreach (var c in Components) n.Components.Add(c.Clone());
        foreach (var c in Children) n.Children.Add(c.DeepClone());
        return n;
    }
}

/// <summary>A component of a template object: its registered type name and its field values as JSON.</summary>
public sealed class TemplateComponent
{
    public string Type { get; set; } = "";
    public bool Enabled { get; set; } = true;
    /// <summary>Field name to JSON value, in file order. References are objects of the form {"ref": "path"}.</summary>
    public List<KeyValuePair<string, JsonElement>> Fields { get; } = new();

    internal TemplateComponent Clone()
    {
        var c = new TemplateComponent { Type = Type, Enabled = Enabled };
        c.Fields.AddRange(Fields);
        return c;
    }
}

/// <summary>One problem found in the data: file, object path and field (when it concerns one), and what is wrong.</summary>
public sealed record DataError(string File, string ObjectPath, string Field, string Message)
{
    public override string ToString()
    {
        var where = ObjectPath.Length == 0 ? File : $"{File}: {ObjectPath}";
        return Field.Length == 0 ? $"{where}: {Message}" : $"{where}: {Field}: {Message}";
    }
}
