using System.Globalization;
using System.Text.Json;
using Platform.Core;

namespace Platform.Localization;

/// <summary>
/// Localization from one JSON file per language in a folder (data/i18n): <c>&lt;Language&gt;.json</c> holding an
/// object of term to text. Tables load when first needed. A missing or broken file gives one log line and an empty
/// table; lookups fall back to English, then to the term itself.
/// </summary>
public sealed class JsonLocalization : ILocalization
{
    /// <summary>The sixteen languages in the order the language screen lists them; index 0 is the fallback.</summary>
    public static readonly IReadOnlyList<string> LanguageNames = new[]
    {
        "English", "Japanese", "Vietnamese", "Korean", "Polish", "French", "German", "Italian",
        "Portuguese", "Spanish", "Turkish", "Thai", "Russian", "Hindi", "Indonesian", "Chinese",
    };

    public const string Fallback = "English";

    readonly string _folder;
    readonly ILog _log;
    readonly Dictionary<string, Dictionary<string, string>> _tables = new(StringComparer.Ordinal);
    string _current = Fallback;

    public JsonLocalization(string folder, ILog? log = null, string language = Fallback)
    {
        _folder = folder;
        _log = log ?? NullLog.Instance;
        CurrentLanguage = language;
    }

    /// <summary>Tables from the data folder's i18n/ directory.</summary>
    public static JsonLocalization FromDataRoot(string dataRoot, ILog? log = null) => new(Path.Combine(dataRoot, "i18n"), log);

    public IReadOnlyList<string> Languages => LanguageNames;

    public event Action? LanguageChanged;

    /// <summary>Setting an unknown name logs it and keeps the current language.</summary>
    public string CurrentLanguage
    {
        get => _current;
        set
        {
            if (value == _current) return;
            if (!IsKnown(value)) { _log.Warning($"Unknown language '{value}'; keeping {_current}."); return; }
            _current = value;
            RaiseChanged();
        }
    }

    public static bool IsKnown(string name) => LanguageNames.Contains(name, StringComparer.Ordinal);

    public string Translate(string term)
    {
        if (string.IsNullOrEmpty(term)) return term ?? "";
        if (Table(_current).TryGetValue(term, out var t)) return t;
        if (_current != Fallback && Table(Fallback).TryGetValue(term, out t)) return t;
        return term;
    }

    /// <summary>The term's text in a given language (not necessarily the current one), then English, then the term.</summary>
    public string TranslateIn(string language, string term)
    {
        if (string.IsNullOrEmpty(term)) return term ?? "";
        if (IsKnown(language) && Table(language).TryGetValue(term, out var t)) return t;
        return Table(Fallback).TryGetValue(term, out t) ? t : term;
    }

    /// <summary>True when the current language or English has a text for the term.</summary>
    public bool HasTerm(string term) => Table(_current).ContainsKey(term) || Table(Fallback).ContainsKey(term);

    /// <summary>True when the given language's own table has the term (no fallback).</summary>
    public bool HasOwnTerm(string language, string term) => Table(language).ContainsKey(term);

    public string Format(string term, params object?[] args) => LocalizationText.Format(Translate(term), args);

    /// <summary>Drops the loaded tables so they are read again, then raises <see cref="LanguageChanged"/>.</summary>
    public void Refresh()
    {
        _tables.Clear();
        RaiseChanged();
    }

    /// <summary>The offered language matching a culture's neutral English name exactly (e.g. "Thai"), else English.</summary>
    public static string FromCulture(CultureInfo culture)
    {
        var c = culture;
        while (!c.IsNeutralCulture && c.Parent != CultureInfo.InvariantCulture && c != c.Parent) c = c.Parent;
        var name = c.EnglishName;
        return IsKnown(name) ? name : Fallback;
    }

    void RaiseChanged()
    {
        try { LanguageChanged?.Invoke(); }
        catch (Exception e) { _log.Error($"A language-change listener threw: {e}"); }
    }

    Dictionary<string, string> Table(string language)
    {
        if (_tables.TryGetValue(language, out var table)) return table;
        table = Load(language);
        _tables[language] = table;
        return table;
    }

    /// <summary>
    /// The language's table: the folder's own file, then every same-named file in its subfolders (ordinal order of
    /// their paths, e.g. i18n/game/English.json), a later file's text replacing an earlier one's for the same term.
    /// </summary>
    Dictionary<string, string> Load(string language)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var files = new List<string>();
        var own = Path.Combine(_folder, language + ".json");
        if (File.Exists(own)) files.Add(own);
        try
        {
            if (Directory.Exists(_folder))
            {
                var nested = Directory.GetFiles(_folder, language + ".json", SearchOption.AllDirectories)
                    .Where(f => !string.Equals(Path.GetFullPath(f), Path.GetFullPath(own), StringComparison.Ordinal)).ToList();
                nested.Sort(StringComparer.Ordinal);
                files.AddRange(nested);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Warning($"Text folders under {_folder} could not be listed ({e.Message})."); }
        if (files.Count == 0) { _log.Warning($"No text table for {language} ({own})."); return table; }
        foreach (var path in files) LoadFile(path, table);
        return table;
    }

    void LoadFile(string path, Dictionary<string, string> table)
    {
        var part = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { _log.Warning($"Text table {path} is not a JSON object; ignored."); return; }
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) part[p.Name] = p.Value.GetString()!;
                else _log.Warning($"Text table {path}: term '{p.Name}' is not a string; skipped.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Text table {path} could not be read ({e.Message}); using English.");
            return;
        }
        foreach (var kv in part) table[kv.Key] = kv.Value;
    }
}

/// <summary>A fixed in-memory localization for tests.</summary>
public sealed class MemoryLocalization : ILocalization
{
    readonly Dictionary<(string Lang, string Term), string> _texts = new();
    string _current = JsonLocalization.Fallback;

    public IReadOnlyList<string> Languages => JsonLocalization.LanguageNames;
    public event Action? LanguageChanged;
    public string CurrentLanguage { get => _current; set { if (_current == value) return; _current = value; LanguageChanged?.Invoke(); } }
    public MemoryLocalization Add(string language, string term, string text) { _texts[(language, term)] = text; return this; }
    public string Translate(string term)
        => _texts.TryGetValue((_current, term), out var t) ? t : _texts.TryGetValue((JsonLocalization.Fallback, term), out t) ? t : term;
    public bool HasTerm(string term) => _texts.ContainsKey((_current, term)) || _texts.ContainsKey((JsonLocalization.Fallback, term));
    public void Refresh() => LanguageChanged?.Invoke();
}
