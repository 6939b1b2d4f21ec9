namespace Platform.Rendering;

/// <summary>
/// Finds the read-only game data folder (catalogue, art, texts) through the core's <see cref="Platform.Core.DataRoot"/>,
/// falling back to the first folder named "data" holding an "art" folder found walking up from the application folder.
/// </summary>
public static class AssetPaths
{
    static string? s_root;
    static readonly object s_lock = new();

    public static string DataRoot
    {
        get
        {
            lock (s_lock) return s_root ??= Platform.Core.DataRoot.TryFind() ?? Locate(AppContext.BaseDirectory);
        }
        set { lock (s_lock) s_root = value; }
    }

    public static string Locate(string start)
    {
        var env = Environment.GetEnvironmentVariable("BRAINYBITS_DATA_ROOT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "data");
            if (Directory.Exists(Path.Combine(candidate, "art"))) return candidate;
        }
        return Path.Combine(start, "data");
    }

    /// <summary>A path under the data folder; refuses names that climb out of it.</summary>
    public static string Resolve(string relative)
    {
        var root = Path.GetFullPath(DataRoot);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && full != root)
            throw new ArgumentException($"'{relative}' is outside the data folder.", nameof(relative));
        return full;
    }

    /// <summary>Where rasterised art is cached between runs.</summary>
    public static string CacheFolder
    {
        get
        {
            var env = Environment.GetEnvironmentVariable("BRAINYBITS_CACHE");
            if (!string.IsNullOrEmpty(env)) return env;
            var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (string.IsNullOrEmpty(baseDir)) baseDir = Path.GetTempPath();
            return Path.Combine(baseDir, "brainybits", "cache");
        }
    }
}
