namespace Platform.Core;

/// <summary>Files under the app's persistent data folder (overridable for tests).</summary>
public sealed class DataFolder
{
    public DataFolder(string? root = null)
    {
        Root = root ?? Environment.GetEnvironmentVariable("BRAINYBITS_DATA")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "brainybits");
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>A path inside the data folder; refuses names that would escape it.</summary>
    public string PathOf(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var root = Path.GetFullPath(Root) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal)) throw new ArgumentException($"'{relative}' is outside the data folder.", nameof(relative));
        return full;
    }
}
