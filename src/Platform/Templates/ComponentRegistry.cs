using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Platform.Core;

namespace Platform.Templates;

/// <summary>Gives a component type another name in templates (its class name always works too).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TemplateNameAttribute : Attribute
{
    public TemplateNameAttribute(string name) => Name = name;
    public string Name { get; }
}

/// <summary>Lets templates set a non-public field or property (public writable ones are always settable).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateFieldAttribute : Attribute { }

/// <summary>
/// Marks a string (or list of strings) member as a picture under data/art/ ("room/door.svg", or "room/door" for
/// .svg or .png); the validator checks the file exists. Strings ending in .svg or .png are checked even unmarked.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ArtFileAttribute : Attribute { }

/// <summary>A settable member of a component type.</summary>
public sealed class TemplateMember
{
    internal TemplateMember(MemberInfo m, Type type)
    {
        Member = m; Type = type;
        IsArt = m.GetCustomAttribute<ArtFileAttribute>() != null;
        (IsReference, ElementType, IsArray) = ReferenceShape(type);
    }

    public MemberInfo Member { get; }
    public string Name => Member.Name;
    public Type Type { get; }
    public bool IsArt { get; }
    /// <summary>The member holds an object of the template (GameObject, Transform, a component) or a list of them.</summary>
    public bool IsReference { get; }
    /// <summary>For references: the referenced kind (the element type of a list or array).</summary>
    public Type? ElementType { get; }
    public bool IsArray { get; }
    public bool IsList => IsReference && ElementType != null && ElementType != Type && !IsArray;

    public void SetValue(object target, object? value)
    {
        if (Member is FieldInfo f) f.SetValue(target, value); else ((PropertyInfo)Member).SetValue(target, value);
    }

    static (bool, Type?, bool) ReferenceShape(Type t)
    {
        static bool IsRef(Type x) => x == typeof(GameObject) || x == typeof(Transform) || typeof(Component).IsAssignableFrom(x);
        if (IsRef(t)) return (true, t, false);
        if (t.IsArray && IsRef(t.GetElementType()!)) return (true, t.GetElementType(), true);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsRef(t.GetGenericArguments()[0])) return (true, t.GetGenericArguments()[0], false);
        return (false, null, false);
    }
}

/// <summary>
/// Component types by template name: every concrete <see cref="Component"/> with a public parameterless
/// constructor in the engine's assemblies and those that use it, by class name, full name or
/// <see cref="TemplateNameAttribute"/>. Values are read with System.Text.Json into the member's declared type
/// (no type names are ever read from the data).
/// </summary>
public sealed class ComponentRegistry
{
    readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);
    readonly HashSet<Assembly> _scanned = new();
    readonly ConcurrentDictionary<Type, Dictionary<string, TemplateMember>> _members = new();
    readonly object _lock = new();

    static readonly Lazy<ComponentRegistry> s_shared = new(() => new ComponentRegistry(scanLoaded: true));
    /// <summary>One registry over the loaded assemblies, rescanned when a name is not found.</summary>
    public static ComponentRegistry Shared => s_shared.Value;

    public ComponentRegistry(bool scanLoaded = true)
    {
        if (scanLoaded) ScanLoaded();
    }

    /// <summary>The options used to read field values.</summary>
    public static JsonSerializerOptions JsonOptions { get; } = CreateOptions();

    static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.Strict,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        };
        o.Converters.Add(new JsonStringEnumConverter());
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new Vector4Converter());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>Adds the component types of every loaded assembly that is the engine or refers to it.</summary>
    public void ScanLoaded()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies()) AddAssembly(asm);
    }

    public void AddAssembly(Assembly asm)
    {
        lock (_lock)
        {
            if (!_scanned.Add(asm) || asm.IsDynamic) return;
            var platform = typeof(Component).Assembly;
            if (asm != platform && !asm.GetReferencedAssemblies().Any(n => n.Name == platform.GetName().Name)) return;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types) if (IsUsable(t)) AddType(t);
        }
    }

    static bool IsUsable(Type t) => typeof(Component).IsAssignableFrom(t) && t is { IsAbstract: false, IsGenericTypeDefinition: false } && t.GetConstructor(Type.EmptyTypes) != null;

    public void Register(Type t)
    {
        if (!IsUsable(t)) throw new ArgumentException($"{t.FullName} is not a concrete component with a public parameterless constructor.", nameof(t));
        lock (_lock) AddType(t);
    }

    void AddType(Type t)
    {
        Add(t.FullName ?? t.Name, t);
        Add(t.Name, t);
        var alias = t.GetCustomAttribute<TemplateNameAttribute>();
        if (alias != null) Add(alias.Name, t);
    }

    void Add(string name, Type t)
    {
        if (_byName.TryGetValue(name, out var existing) && existing != t) { _ambiguous.Add(name); return; }
        _byName[name] = t;
    }

    /// <summary>Finds a type by name; <paramref name="error"/> says why when it cannot.</summary>
    public Type? Resolve(string name, out string? error)
    {
        error = null;
        lock (_lock)
        {
            if (!_byName.ContainsKey(name)) ScanLoaded();
            if (_ambiguous.Contains(name))
            {
                error = $"component type '{name}' is ambiguous (several types share the name); use the full name";
                return null;
            }
            if (_byName.TryGetValue(name, out var t)) return t;
        }
        error = $"unknown component type '{name}'";
        return null;
    }

    /// <summary>The members templates may set on a type, by exact name.</summary>
    public IReadOnlyDictionary<string, TemplateMember> MembersOf(Type type) => _members.GetOrAdd(type, static t =>
    {
        var result = new Dictionary<string, TemplateMember>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(flags | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                if (!f.IsPublic && f.GetCustomAttribute<TemplateFieldAttribute>() == null) continue;
                result.TryAdd(f.Name, new TemplateMember(f, f.FieldType));
            }
            foreach (var p in cur.GetProperties(flags | BindingFlags.DeclaredOnly))
            {
                if (p.GetIndexParameters().Length > 0) continue;
                var set = p.GetSetMethod(nonPublic: true);
                if (set == null) continue;
                if (!(set.IsPublic && p.GetGetMethod()?.IsPublic == true) && p.GetCustomAttribute<TemplateFieldAttribute>() == null) continue;
                result.TryAdd(p.Name, new TemplateMember(p, p.PropertyType));
            }
        }
        // Engine-managed members are not data.
        result.Remove(nameof(Component.GameObject));
        result.Remove(nameof(Component.Enabled));
        return result;
    });

    /// <summary>Finds a member by exact name, else by case-insensitive name.</summary>
    public TemplateMember? FindMember(Type type, string name)
    {
        var members = MembersOf(type);
        if (members.TryGetValue(name, out var m)) return m;
        foreach (var kv in members) if (string.Equals(kv.Key, name, StringComparison.OrdinalIgnoreCase)) return kv.Value;
        return null;
    }

    /// <summary>Reads a plain (non-reference) value; <paramref name="error"/> says why it cannot be read.</summary>
    public static object? ReadValue(JsonElement value, Type type, out string? error)
    {
        error = null;
        try { return value.Deserialize(type, JsonOptions); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException or ArgumentException)
        {
            error = $"cannot be read as {Describe(type)}: {FirstLine(e.Message)}";
            return null;
        }
    }

    static string FirstLine(string s) { int i = s.IndexOf('\n'); return i < 0 ? s : s[..i].TrimEnd(); }

    internal static string Describe(Type t)
    {
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return $"a list of {Describe(t.GetGenericArguments()[0])}";
        if (t.IsArray) return $"a list of {Describe(t.GetElementType()!)}";
        return t == typeof(int) ? "an integer" : t == typeof(float) || t == typeof(double) ? "a number" : t == typeof(string) ? "a string" : t == typeof(bool) ? "true or false" : t.Name;
    }
}

sealed class Vector2Converter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var v = VectorJson.Read(ref r, 2); return new Vector2(v.X, v.Y); }
    public override void Write(Utf8JsonWriter w, Vector2 v, JsonSerializerOptions o) { w.WriteStartArray(); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteEndArray(); }
}

sealed class Vector3Converter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var v = VectorJson.Read(ref r, 3); return new Vector3(v.X, v.Y, v.Z); }
    public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o) { w.WriteStartArray(); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z); w.WriteEndArray(); }
}

sealed class Vector4Converter : JsonConverter<Vector4>
{
    public override Vector4 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) => VectorJson.Read(ref r, 4);
    public override void Write(Utf8JsonWriter w, Vector4 v, JsonSerializerOptions o) { w.WriteStartArray(); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z); w.WriteNumberValue(v.W); w.WriteEndArray(); }
}

/// <summary>Vectors as [x, y(, z(, w))] (missing trailing parts are 0) or as {"x":..,"y":..}.</summary>
static class VectorJson
{
    public static Vector4 Read(ref Utf8JsonReader r, int max)
    {
        Span<float> f = stackalloc float[4];
        if (r.TokenType == JsonTokenType.StartArray)
        {
            int i = 0;
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                if (r.TokenType != JsonTokenType.Number || i >= max) throw new JsonException($"expected up to {max} numbers");
                f[i++] = r.GetSingle();
            }
            if (i < 2 && max > 1) throw new JsonException("expected at least 2 numbers");
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (r.TokenType == JsonTokenType.StartObject)
        {
            while (r.Read() && r.TokenType != JsonTokenType.EndObject)
            {
                var name = r.GetString()?.ToLowerInvariant();
                r.Read();
                if (r.TokenType != JsonTokenType.Number) throw new JsonException("expected a number");
                int idx = name switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => -1 };
                if (idx < 0 || idx >= max) throw new JsonException($"unknown vector part '{name}'");
                f[idx] = r.GetSingle();
            }
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        throw new JsonException("expected [x, y] numbers");
    }
}
