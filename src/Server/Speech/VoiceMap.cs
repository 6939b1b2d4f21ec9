/*
 * Resolves a language code to a voice name in two steps: the full code first, then the part before
 * the first dash. Keys compare without regard to case, and an unknown language gives null, which
 * the speech endpoint answers with 400.
 */
namespace Server.Speech;

/// <summary>Maps a language code as the game sends it ("fr-FR", "ja", "pt_BR") to an espeak-ng voice.</summary>
public static class VoiceMap
{
    // Region-specific voices first; otherwise the primary language decides.
    private static readonly Dictionary<string, string> Voices = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = "en-us", ["en-us"] = "en-us", ["en-gb"] = "en-gb",
        ["ja"] = "ja",
        ["vi"] = "vi",
        ["ko"] = "ko",
        ["pl"] = "pl",
        ["fr"] = "fr-fr", ["fr-be"] = "fr-be", ["fr-ch"] = "fr-ch",
        ["de"] = "de",
        ["it"] = "it",
        ["pt"] = "pt-br", ["pt-pt"] = "pt", ["pt-br"] = "pt-br",
        ["es"] = "es", ["es-419"] = "es-419", ["es-mx"] = "es-419", ["es-us"] = "es-419", ["es-ar"] = "es-419",
        ["tr"] = "tr",
        ["th"] = "th",
        ["ru"] = "ru",
        ["hi"] = "hi",
        ["id"] = "id", ["in"] = "id",
        ["zh"] = "cmn", ["zh-cn"] = "cmn", ["zh-hans"] = "cmn", ["zh-tw"] = "cmn", ["zh-hant"] = "cmn", ["zh-hk"] = "yue",
        ["nl"] = "nl", ["sv"] = "sv", ["uk"] = "uk", ["ar"] = "ar", ["ms"] = "ms",
    };

    /// <summary>
    /// Includes aliases, so "id" and "in" both appear although they share a voice.
    /// </summary>
    public static IEnumerable<string> Languages => Voices.Keys;

    public static string? Find(string? languageCode)
    {
        // The length is measured before trimming.
        if (string.IsNullOrWhiteSpace(languageCode) || languageCode.Length > 35) return null;
        var code = languageCode.Trim().Replace('_', '-');
        if (Voices.TryGetValue(code, out var v)) return v;
        var dash = code.IndexOf('-');
        // "pt_BR" becomes "pt-BR" and matches directly, while "fr-FR" has no entry and falls back
        // to "fr", giving "fr-fr". A code starting with a dash has no primary part and gives null.
        return dash > 0 && Voices.TryGetValue(code[..dash], out v) ? v : null;
    }
}
