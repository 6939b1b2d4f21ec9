namespace Platform.Localization;

/// <summary>Term to text in the current language; English, then the term itself, when a text is missing.</summary>
public interface ILocalization
{
    /// <summary>The language names the game offers, e.g. "English", "Vietnamese".</summary>
    IReadOnlyList<string> Languages { get; }
    string CurrentLanguage { get; set; }
    string Translate(string term);
    bool HasTerm(string term);
    /// <summary>Raised after the current language changes.</summary>
    event Action? LanguageChanged;

    /// <summary>The translation with {0}, {1}... filled in; a malformed text comes back unformatted.</summary>
    string Format(string term, params object?[] args) => LocalizationText.Format(Translate(term), args);

    /// <summary>Re-reads the sources and tells every localized text to redraw.</summary>
    void Refresh() { }
}

/// <summary>Helpers shared by localization implementations.</summary>
public static class LocalizationText
{
    /// <summary>string.Format with the invariant culture that never throws: a bad pattern is returned as it is.</summary>
    public static string Format(string text, params object?[] args)
    {
        if (args == null || args.Length == 0) return text;
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, text, args); }
        catch (FormatException) { return text; }
    }
}
