namespace Platform.Core;

/// <summary>Where <see cref="AtomicFile.Read{T}"/> found valid content.</summary>
public enum AtomicReadSource { None, File, Backup }

/// <summary>
/// Whole-file writes that a kill at any instant cannot tear: the new content goes to a temporary file in the same
/// folder, is flushed to disk and renamed over the old file; the previous good content is kept as <c>.bak</c>.
/// Reading falls back from the file to the backup, then to nothing, logging one line for what happened.
/// </summary>
public static class AtomicFile
{
    public static string BackupPath(string path) => path + ".bak";
    static string TempPath(string path) => path + ".tmp";

    /// <summary>
    /// Writes <paramref name="data"/> as the new content of <paramref name="path"/>. When <paramref name="isValid"/>
    /// is given, the current file becomes the backup only if it passes (a corrupted file never replaces a good backup).
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> data, Func<byte[], bool>? isValid = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = TempPath(path);
        WriteSynced(tmp, data);
        if (File.Exists(path))
        {
            byte[]? current = null;
            try { current = File.ReadAllBytes(path); } catch (IOException) { }
            if (current != null && current.Length > 0 && (isValid == null || isValid(current)))
            {
                var bakTmp = BackupPath(path) + ".tmp";
                WriteSynced(bakTmp, current);
                File.Move(bakTmp, BackupPath(path), overwrite: true);
            }
        }
        File.Move(tmp, path, overwrite: true);
    }

    public static void WriteAllText(string path, string text, Func<byte[], bool>? isValid = null)
        => Write(path, System.Text.Encoding.UTF8.GetBytes(text), isValid);

    static void WriteSynced(string path, ReadOnlySpan<byte> data)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(data);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Reads and parses the file, else its backup; <paramref name="parse"/> returns null (or throws) for content it
    /// rejects. Logs one line when the file is unreadable and the backup is used, or when neither is usable.
    /// </summary>
    public static T? Read<T>(string path, Func<byte[], T?> parse, ILog log, out AtomicReadSource source) where T : class
    {
        source = AtomicReadSource.None;
        bool mainExists = File.Exists(path);
        var main = mainExists ? TryParse(path, parse, out var mainError) : null;
        if (main != null) { source = AtomicReadSource.File; return main; }
        mainError = mainExists ? "unreadable or corrupted" : "missing";
        var bakPath = BackupPath(path);
        bool bakExists = File.Exists(bakPath);
        var bak = bakExists ? TryParse(bakPath, parse, out _) : null;
        if (bak != null)
        {
            source = AtomicReadSource.Backup;
            log.Warning($"{Path.GetFileName(path)} is {mainError}; loaded its backup {Path.GetFileName(bakPath)}.");
            return bak;
        }
        if (mainExists || bakExists)
            log.Warning($"{Path.GetFileName(path)} is {mainError} and {(bakExists ? "its backup is corrupted too" : "has no backup")}; starting empty.");
        return null;
    }

    static T? TryParse<T>(string path, Func<byte[], T?> parse, out string? error) where T : class
    {
        error = null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            return bytes.Length == 0 ? null : parse(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }
}
