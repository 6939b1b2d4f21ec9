using System.Collections.Concurrent;
using System.Text;

namespace Parvon;

/// <summary>
/// One text file under persistent folder / "data". Saves are atomic: the text goes to a temporary file
/// that is flushed to disk and renamed over the old one, whose last good version is kept as ".bak";
/// reading falls back to that backup.
/// </summary>
public sealed class PFile
{
    private static readonly ConcurrentDictionary<string, object> Gates = new(StringComparer.Ordinal);
    private static string? persistentDataPath;

    public readonly string fileName;

    public PFile(string fileName) => this.fileName = fileName;

    /// <summary>The persistent data folder; empty text when none is known.</summary>
    public static string PersistentDataPath
    {
        get => persistentDataPath ?? "";
        set => persistentDataPath = value ?? "";
    }

    private static int warnedNoFolder;

    /// <summary>Without a persistent folder the SDK keeps its data in memory only (never in the working folder).</summary>
    private static bool NoFolder()
    {
        if (!string.IsNullOrEmpty(persistentDataPath)) return false;
        if (Interlocked.Exchange(ref warnedNoFolder, 1) == 0)
            CoreLog.Warning("No persistent data folder: SDK data is kept in memory only");
        return true;
    }

    public string GetFilePath()
    {
        if (string.IsNullOrEmpty(persistentDataPath)) throw new InvalidOperationException("No persistent data folder");
        var name = fileName.EndsWith(".txt", StringComparison.Ordinal) ? fileName : fileName + ".txt";
        var path = Path.Combine(PersistentDataPath, "data", name);
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        return path;
    }

    private static object GateOf(string path) => Gates.GetOrAdd(path, _ => new object());

    /// <summary>Writes the whole text atomically; false (with one log line) on failure.</summary>
    public bool Save(string text)
    {
        if (NoFolder()) return false;
        string path;
        try { path = GetFilePath(); }
        catch (Exception e)
        {
            CoreLog.Warning($"Cannot prepare the folder of {fileName}: {e.Message}");
            return false;
        }
        var temp = path + ".tmp";
        var backup = path + ".bak";
        lock (GateOf(path))
        {
            try
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
                {
                    stream.Write(bytes, 0, bytes.Length);
                    stream.Flush(flushToDisk: true);
                }
                // The old file becomes the backup by a rename, then the new one takes its place by another:
                // at every instant either the file or its backup is a complete, valid version.
                if (File.Exists(path)) File.Move(path, backup, overwrite: true);
                File.Move(temp, path, overwrite: false);
                return true;
            }
            catch (Exception e)
            {
                CoreLog.Warning($"Saving {fileName} failed, the previous version stays: {e.Message}");
                try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                return false;
            }
        }
    }

    public bool Save<T>(T value) => Save(JsonUtil.ToJson(value));

    public void Append(string text)
    {
        if (NoFolder()) return;
        try
        {
            var path = GetFilePath();
            lock (GateOf(path)) File.AppendAllText(path, text, Encoding.UTF8);
        }
        catch (Exception e) { CoreLog.Warning($"Appending to {fileName} failed: {e.Message}"); }
    }

    public void Append<T>(T value) => Append(JsonUtil.ToJson(value));

    /// <summary>The file's text, else its backup's, else null.</summary>
    public string? Load()
    {
        var path = SafePath();
        if (path == null) return null;
        lock (GateOf(path))
            return Read(path) ?? Read(path + ".bak");
    }

    /// <summary>The file's value, else its backup's, else the default; a damaged file is reported once.</summary>
    public T? Load<T>()
    {
        var path = SafePath();
        if (path == null) return default;
        lock (GateOf(path))
        {
            var main = Read(path);
            if (main != null)
            {
                if (TryParse<T>(main, out var value)) return value;
                CoreLog.Warning($"{fileName} is damaged; reading its backup");
            }
            var backup = Read(path + ".bak");
            if (backup != null && TryParse<T>(backup, out var fromBackup)) return fromBackup;
            if (backup != null) CoreLog.Warning($"The backup of {fileName} is damaged too; starting empty");
            return default;
        }
    }

    public void Delete()
    {
        var path = GetFilePath();
        lock (GateOf(path))
        {
            File.Delete(path);
            File.Delete(path + ".bak");
        }
    }

    private string? SafePath()
    {
        if (NoFolder()) return null;
        try { return GetFilePath(); }
        catch (Exception) { return null; }
    }

    private static string? Read(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null; }
        catch (Exception) { return null; }
    }

    private static bool TryParse<T>(string text, out T? value)
    {
        try
        {
            value = JsonUtil.FromJson<T>(text);
            return value != null;
        }
        catch (Exception)
        {
            value = default;
            return false;
        }
    }
}
