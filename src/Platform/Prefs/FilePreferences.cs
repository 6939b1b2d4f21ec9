using System.Text.Json;
using Platform.Core;

namespace Platform.Prefs;

/// <summary>
/// The preference store on disk: one JSON object of keys to 32-bit integers or texts, written atomically by
/// <see cref="Save"/> (temporary file, flush, rename, previous copy kept as <c>.bak</c>). A corrupted or truncated
/// file falls back to the backup, then to an empty store, with one log line and never an exception.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    readonly ILog _log;
    bool _dirty;

    public FilePreferences(string path, ILog? log = null)
    {
        Path = path;
        _log = log ?? NullLog.Instance;
        var loaded = AtomicFile.Read(path, Parse, _log, out var source);
        LoadedFrom = source;
        if (loaded != null) foreach (var kv in loaded) _values[kv.Key] = kv.Value;
    }

    /// <summary>The store in the persistent data folder, under its usual file name.</summary>
    public static FilePreferences InFolder(DataFolder folder, ILog? log = null) => new(folder.PathOf("prefs.json"), log);

    public string Path { get; }
    /// <summary>Where the values came from at start-up (file, backup, or nothing).</summary>
    public AtomicReadSource LoadedFrom { get; }
    public int Count => _values.Count;
    public IEnumerable<string> Keys => _values.Keys;

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var v) && v is int i && i == value) return;
        _values[key] = value; _dirty = true;
    }
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value)
    {
        value ??= "";
        if (_values.TryGetValue(key, out var v) && v is string s && s == value) return;
        _values[key] = value; _dirty = true;
    }
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) { if (_values.Remove(key)) _dirty = true; }
    public void DeleteAll() { if (_values.Count > 0) { _values.Clear(); _dirty = true; } }

    /// <summary>Writes the store if anything changed since the last save. Failures are logged, never thrown.</summary>
    public void Save()
    {
        if (!_dirty && File.Exists(Path)) return;
        try
        {
            AtomicFile.Write(Path, Serialize(), static b => Parse(b) != null);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be saved to {Path}: {e.Message}");
        }
    }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var kv in _values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                if (kv.Value is int i) w.WriteNumber(kv.Key, i);
                else w.WriteString(kv.Key, (string)kv.Value);
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>A JSON object whose values are all 32-bit integers or strings; anything else is rejected as corrupted.</summary>
    static Dictionary<string, object>? Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var result = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i): result[p.Name] = i; break;
                    case JsonValueKind.String: result[p.Name] = p.Value.GetString()!; break;
                    default: return null;
                }
            }
            return result;
        }
        catch (JsonException) { return null; }
    }
}
