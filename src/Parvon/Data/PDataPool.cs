namespace Parvon;

/// <summary>
/// The SDK's key-value store: key → JSON text of the value, in memory as a concurrent map and written
/// whole (atomically, with a backup) to persistent folder / data / Sdk / Data.txt when the app stops.
/// </summary>
public sealed class PDataPool : PSingleton<PDataPool>, ITerminalService
{
    private readonly PConcurrentDict<string, string> map;
    private readonly PFile file = new("Sdk" + Path.DirectorySeparatorChar + "Data");
    private readonly object saveGate = new();

    private PDataPool()
    {
        var stored = file.Load<Dictionary<string, string?>>();
        map = new PConcurrentDict<string, string>(StringComparer.Ordinal);
        if (stored == null) return;
        foreach (var (key, value) in stored)
            if (value != null) map[key] = value;
    }

    /// <summary>The terminal-service instance found at start-up delegates to the singleton.</summary>
    public void OnPostStop() => Instance.SaveData();

    public int Count => map.Count;
    public bool HasKey(string key) => map.ContainsKey(key);

    /// <summary>The stored raw JSON text, or null.</summary>
    public string? GetRaw(string key) => map.TryGetValue(key, out var v) ? v : null;

    public T GetOrDefault<T>(string key, T defaultValue)
    {
        if (!map.TryGetValue(key, out var text)) return defaultValue;
        try
        {
            var value = JsonUtil.FromJson<T>(text);
            return value is null && defaultValue is not null ? defaultValue : value!;
        }
        catch (Exception) { return defaultValue; }
    }

    public T GetOrSet<T>(string key, T value)
    {
        var text = map.GetOrSet(key, JsonUtil.ToJson(value));
        return JsonUtil.FromJson<T>(text)!;
    }

    public void Save<T>(string key, T value) => map[key] = JsonUtil.ToJson(value);

    public T Compute<T>(string key, Func<bool, T, T> f)
    {
        T result = default!;
        map.Compute(key, (has, old) =>
        {
            var current = has ? JsonUtil.FromJson<T>(old)! : default!;
            result = f(has, current);
            return result is null ? null! : JsonUtil.ToJson(result);
        });
        return result;
    }

    public (bool, T) ComputeIfPresent<T>(string key, Func<T, T> f)
    {
        T result = default!;
        var (done, _) = map.ComputeIfPresent(key, old =>
        {
            result = f(JsonUtil.FromJson<T>(old)!);
            return result is null ? null! : JsonUtil.ToJson(result);
        });
        return (done, done ? result : default!);
    }

    public bool ComputeIfPresent<T>(string key, Action<T> action) =>
        map.ComputeIfPresent(key, old => action(JsonUtil.FromJson<T>(old)!));

    public (bool, T) ComputeIfAbsent<T>(string key, Func<T> f)
    {
        var (done, text) = map.ComputeIfAbsent(key, () => f() is { } v ? JsonUtil.ToJson(v) : null!);
        return (done, text is null ? default! : JsonUtil.FromJson<T>(text)!);
    }

    /// <summary>The raw-text form: stores f() only when the key is absent.</summary>
    public (bool, string) ComputeIfAbsent(string key, Func<string> f) => map.ComputeIfAbsent(key, f);

    /// <summary>Atomically removes the key and returns its value (default when absent or unreadable).</summary>
    public T? Take<T>(string key)
    {
        string? taken = null;
        map.ComputeIfPresent(key, old =>
        {
            taken = old;
            return null!;
        });
        if (taken == null) return default;
        try { return JsonUtil.FromJson<T>(taken); }
        catch (Exception e)
        {
            CoreLog.Warning($"Stored value of {key} is unreadable and was dropped: {e.Message}");
            return default;
        }
    }

    public void Delete(string key) => map.Remove(key);

    /// <summary>Writes the whole map to the file; saves never interleave.</summary>
    public bool SaveData()
    {
        lock (saveGate)
        {
            var snapshot = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in map.ToArray()) snapshot[key] = value;
            return file.Save(snapshot);
        }
    }

    internal string FilePath => file.GetFilePath();
}
