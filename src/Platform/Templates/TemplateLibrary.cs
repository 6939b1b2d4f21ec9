using Platform.Core;

namespace Platform.Templates;

/// <summary>
/// Templates of the data folder by relative path (e.g. "templates/sample-room.template.json"), parsed once and
/// cached. A file that cannot be read or parsed is logged once and gives null.
/// </summary>
public sealed class TemplateLibrary
{
    readonly Dictionary<string, Template?> _cache = new(StringComparer.Ordinal);
    readonly ILog _log;
    readonly TemplateInstantiator _instantiator;

    public TemplateLibrary(string dataRoot, ComponentRegistry? registry = null, ILog? log = null)
    {
        DataRoot = dataRoot;
        _log = log ?? NullLog.Instance;
        _instantiator = new TemplateInstantiator(registry, log);
    }

    public string DataRoot { get; }

    public Template? Get(string relativePath)
    {
        var key = relativePath.Replace('\\', '/');
        if (_cache.TryGetValue(key, out var cached)) return cached;
        var errors = new List<DataError>();
        Template? t = null;
        try { t = TemplateReader.Load(Core.DataRoot.Combine(DataRoot, key), key, errors); }
        catch (ArgumentException e) { errors.Add(new DataError(key, "", "", e.Message)); }
        if (t != null)
        {
            _cache[key] = null; // an include of itself finds nothing instead of looping
            t = TemplateIncludes.Expand(t, Get, errors);
        }
        foreach (var e in errors) _log.Warning($"Template {e}");
        if (t == null) _log.Error($"Template {key} could not be loaded.");
        _cache[key] = t;
        return t;
    }

    /// <summary>Instantiates a template under <paramref name="parent"/>; null when it cannot be loaded.</summary>
    public GameObject? Instantiate(World world, string relativePath, Transform? parent = null)
    {
        var t = Get(relativePath);
        return t == null ? null : _instantiator.Instantiate(world, t, parent);
    }
}
