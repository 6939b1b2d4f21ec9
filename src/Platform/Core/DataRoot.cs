namespace Platform.Core;

/// <summary>
/// Locates the game's read-only <c>data/</c> folder (catalogue, templates, art, texts) at run time: the folder
/// named by BRAINYBITS_DATA_ROOT when set, else the first <c>data/</c> holding <c>i18n/</c> found walking up from
/// the app's base directory (so builds under bin/ find the repository's data).
/// </summary>
public static class DataRoot
{
    public const string EnvironmentVariable = "BRAINYBITS_DATA_ROOT";

    /// <summary>The data folder, or null when none is found.</summary>
    public static string? TryFind(string? startDirectory = null)
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Directory.Exists(env) ? Path.GetFullPath(env) : null;
        for (var dir = new DirectoryInfo(startDirectory ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "data");
            if (Directory.Exists(Path.Combine(candidate, "i18n"))) return candidate;
        }
        return null;
    }

    /// <summary>The data folder; throws with the places searched when there is none.</summary>
    public static string Find(string? startDirectory = null)
        => TryFind(startDirectory) ?? throw new DirectoryNotFoundException(
            $"No data folder: set {EnvironmentVariable} or run from inside the repository (searched up from {startDirectory ?? AppContext.BaseDirectory}).");

    /// <summary>A path under the data folder from a relative one with forward slashes; refuses paths that escape it.</summary>
    public static string Combine(string root, string relative)
    {
        var full = Path.GetFullPath(Path.Combine(root, relative.Replace('\\', '/')));
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootFull, StringComparison.Ordinal)) throw new ArgumentException($"'{relative}' is outside the data folder.", nameof(relative));
        return full;
    }
}
