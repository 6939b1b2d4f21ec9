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
}
