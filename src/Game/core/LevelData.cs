using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Platform.Core;

namespace Game.Core;

#pragma warning disable IDE1006 // field names are the data files' own names

/// <summary>One catalogue entry.</summary>
public sealed class SO_DataInfoLevel
{
    /// <summary>Its catalogue entry number (1-based), set by renumbering.</summary>
    public int index { get; set; }
    /// <summary>Icon on the home list button (art path).</summary>
    public string? so_sp_icon { get; set; }
    /// <summary>Name of the level's object template; its root carries the level component.</summary>
    public string? _objLevel { get; set; }
    /// <summary>Localization term of the level's name.</summary>
    public string? so_name { get; set; }
    public string? _so_Description { get; set; }
    /// <summary>The countdown's starting value in seconds.</summary>
    public int _so_timePlay { get; set; } = 180;
    /// <summary>False: unlocked from the start.</summary>
    public bool so_isLock { get; set; } = true;
    public bool so_useScreenshotForWin { get; set; } = true;
    /// <summary>Name of the level's step data file (without extension), when it has one.</summary>
    public string? so_dataLevel { get; set; }
}

/// <summary>The level catalogue: catalogue entry k is element k-1.</summary>
public sealed class SO_DataListLevel
{
    public List<SO_DataInfoLevel> so_dataLevelList { get; set; } = new();
    /// <summary>Editing aid: when set, entries are renumbered 1, 2, 3, ... and the flag cleared.</summary>
    public bool _setupData { get; set; }

    public int Count => so_dataLevelList.Count;

    /// <summary>The entry with this 1-based catalogue number, or null when out of range.</summary>
    public SO_DataInfoLevel? Entry(int catalogueEntry)
        => catalogueEntry >= 1 && catalogueEntry <= so_dataLevelList.Count ? so_dataLevelList[catalogueEntry - 1] : null;

    public void Renumber()
    {
        for (int i = 0; i < so_dataLevelList.Count; i++) so_dataLevelList[i].index = i + 1;
        _setupData = false;
    }

    static readonly Regex s_levelId = new(@"G(\d+)", RegexOptions.CultureInvariant);

    /// <summary>The number after the first "G" followed by digits, or 0.</summary>
    public static int GetIndexLevel(string? input)
    {
        if (string.IsNullOrEmpty(input)) return 0;
        var m = s_levelId.Match(input);
        return m.Success && int.TryParse(m.Groups[1].Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
    }
}

/// <summary>One step of a level: hint term, description term and voice clip.</summary>
public sealed class DataStepLevel
{
    public int so_index { get; set; }
    public string? so_tutorial { get; set; }
    public string? so_describes { get; set; }
    public string? so_clipSpeech { get; set; }
}

/// <summary>Per-level step data; the object with id n uses step n - 1.</summary>
public sealed class SO_DataLevelBase
{
    public bool _reset { get; set; }
    public string? so_SpeechStart { get; set; }
    public string? so_SpeechFinishTrue { get; set; }
    public string? so_SpeechFinishFail { get; set; }
    public List<DataStepLevel> dataStepLevels { get; set; } = new();

    public DataStepLevel? DataStepLevel(int index) => index >= 0 && index < dataStepLevels.Count ? dataStepLevels[index] : null;
    public string GetStepTutorial(int index) => GameText.Get(DataStepLevel(index)?.so_tutorial ?? "");
    public string GetStepDescribes(int index) => GameText.Get(DataStepLevel(index)?.so_describes ?? "");
    public string? GetStepClipSpeech(int index) => DataStepLevel(index)?.so_clipSpeech;

    /// <summary>Editing aid for copying a level's data: "G14" becomes "G29" in every step's terms.</summary>
    public void ApplyReset()
    {
        if (!_reset) return;
        foreach (var s in dataStepLevels)
        {
            s.so_tutorial = s.so_tutorial?.Replace("G14", "G29", StringComparison.Ordinal);
            s.so_describes = s.so_describes?.Replace("G14", "G29", StringComparison.Ordinal);
        }
        _reset = false;
    }
}

/// <summary>
/// Reads the catalogue and step data from the data folder's JSON files. A missing or malformed file is logged
/// once and yields an empty catalogue or no step data, so the game still starts.
/// </summary>
public static class LevelDataLoader
{
    static readonly JsonSerializerOptions s_json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>The game's data folder (the engine's data root), or the first data/ with levels/ found upwards.</summary>
    public static string FindDataRoot()
    {
        var root = DataRoot.TryFind();
        if (root != null && Directory.Exists(Path.Combine(root, "levels"))) return root;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "data");
            if (Directory.Exists(Path.Combine(candidate, "levels"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "data");
    }

    public static SO_DataListLevel LoadCatalogue(string dataRoot, ILog? log = null)
    {
        var path = Path.Combine(dataRoot, "levels", "catalogue.json");
        var cat = Read<SO_DataListLevel>(path, log) ?? new SO_DataListLevel();
        cat.so_dataLevelList.RemoveAll(e => e == null);
        if (cat.so_dataLevelList.Count > 33)
        {
            log?.Warning($"Level catalogue {path} holds {cat.so_dataLevelList.Count} entries; only the first 33 are used.");
            cat.so_dataLevelList.RemoveRange(33, cat.so_dataLevelList.Count - 33);
        }
        if (cat._setupData) cat.Renumber();
        return cat;
    }

    public static SO_DataLevelBase? LoadSteps(string dataRoot, string name, ILog? log = null)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(new[] { '/', '\\' }) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            log?.Warning($"Step data name '{name}' is not a plain file name; no step data.");
            return null;
        }
        var path = Path.GetFullPath(Path.Combine(dataRoot, "levels", "steps", name + ".json"));
        lock (s_steps) if (s_steps.TryGetValue(path, out var cached)) return cached;
        var data = Read<SO_DataLevelBase>(path, log);
        if (data != null)
        {
            data.dataStepLevels.RemoveAll(s => s == null);
            data.ApplyReset();
        }
        lock (s_steps) s_steps[path] = data;
        return data;
    }

    // Step data is read once per file and shared read-only by every play of the level.
    static readonly Dictionary<string, SO_DataLevelBase?> s_steps = new(StringComparer.Ordinal);

    public static T? Parse<T>(string json) where T : class => JsonSerializer.Deserialize<T>(json, s_json);

    static T? Read<T>(string path, ILog? log) where T : class
    {
        try
        {
            if (!File.Exists(path)) { log?.Warning($"Level data file {path} is missing."); return null; }
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), s_json);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log?.Error($"Level data file {path} is unreadable ({e.Message}); using none.");
            return null;
        }
    }
}
#pragma warning restore IDE1006
