/*
 * Reads named colours from a JSON object into a dictionary that ignores case. Load always returns
 * a palette: a bad entry is skipped with a warning, and an unreadable file leaves it empty, so
 * lookups then yield the caller's fallback, or magenta through the indexer.
 */
using System.Text.Json;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>The shared colour palette (data/art/palette.json: name → "#rrggbb"), read by art and code alike.</summary>
public sealed class Palette
{
    readonly Dictionary<string, Color> _colors = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyDictionary<string, Color> Colors => _colors;

    /// <summary>The named colour, or <paramref name="fallback"/> (magenta) when the palette lacks it.</summary>
    public Color this[string name] => Get(name, new Color(1, 0, 1));
    public Color Get(string name, Color fallback) => _colors.TryGetValue(name, out var c) ? c : fallback;

    public static Palette Load(string? path = null, ILog? log = null)
    {
        var p = new Palette();
        path ??= Path.Combine(AssetPaths.DataRoot, "art", "palette.json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                // Names that differ only in case share one entry, and the later one wins. A root
                // that is not an object makes EnumerateObject throw InvalidOperationException,
                // which is caught below.
                if (prop.Value.ValueKind == JsonValueKind.String && Color.TryParseHex(prop.Value.GetString()) is { } c) p._colors[prop.Name] = c;
                else (log ?? NullLog.Instance).Warning($"Palette entry '{prop.Name}' is not a colour; skipped.");
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            (log ?? NullLog.Instance).Warning($"Palette '{path}' could not be read ({e.Message}); using built-in colours.");
        }
        return p;
    }
}
