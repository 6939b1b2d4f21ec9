using System.Globalization;
using Game.Core;
using Platform.Core;
using Platform.Localization;
using Platform.Rendering;

namespace Game.Screens;

/// <summary>The device's system language as the platform names it in English ("Japanese", "Thai").</summary>
public interface ISystemLanguage
{
    string SystemLanguageName { get; }
}

/// <summary>
/// The desktop's interface culture, named by its neutral culture's English name: th-TH gives "Thai", ja-JP
/// "Japanese"; zh-CN gives "Chinese (Simplified)", a variant name that the language list does not hold.
/// </summary>
public sealed class CultureSystemLanguage : ISystemLanguage
{
    readonly CultureInfo _culture;
    public CultureSystemLanguage(CultureInfo? culture = null) => _culture = culture ?? CultureInfo.CurrentUICulture;

    public string SystemLanguageName
    {
        get
        {
            var c = _culture;
            if (!c.IsNeutralCulture && c.Parent != CultureInfo.InvariantCulture) c = c.Parent;
            return c.EnglishName;
        }
    }
}

/// <summary>A fixed system language (tests, and launches that name one).</summary>
public sealed class FixedSystemLanguage : ISystemLanguage
{
    public FixedSystemLanguage(string name) => SystemLanguageName = name;
    public string SystemLanguageName { get; }
}

#pragma warning disable IDE1006
/// <summary>
/// The language screen: sixteen language buttons. A choice switches the texts at once, is stored as its index in
/// <see cref="_languages"/> and closes the screen. The creation step applies the stored language, or on the first
/// run the system language when the list holds it (English otherwise).
/// </summary>
public sealed class PopupLocalization : PopupBase
{
    public static BtnLanguages? _currentBtnLanguages;
    public List<BtnLanguages> btnLanguages = new();
    public List<string> _languages = new(JsonLocalization.LanguageNames);
    public int _indexTempLanguage;
    public Sprite? _sp_unSelect, _sp_select;
    /// <summary>The close button of the panel (an art button of the kit).</summary>
    public ButtonEffectLogic? _btnCloseLanguage;

    protected override void OnCreate()
    {
        _btnCloseLanguage?.onClick.AddListener(Hide);
        Init();
    }

    public override void Init()
    {
        LoadLanguage();
        for (int i = 0; i < btnLanguages.Count; i++)
        {
            int index = i;
            btnLanguages[i]._btn?.onClick.AddListener(() => OnChooseLanguage(index));
        }
    }

    public override void Show(object? data) => base.Show(data);

    public override void Hide()
    {
        _indexTempLanguage = StoredIndex();
        ChangeLanguage();
        base.Hide();
    }

    /// <summary>The stored language, or on the first run the system language when listed (else English), stored.</summary>
    public void LoadLanguage()
    {
        _indexTempLanguage = PrefData.LanguageIndex;
        if (_indexTempLanguage < 0)
        {
            string system = "";
            try { system = (World.GetService<ISystemLanguage>() ?? new CultureSystemLanguage()).SystemLanguageName ?? ""; }
            catch (Exception e) when (e is CultureNotFoundException or InvalidOperationException) { World.Log.Warning($"System language unknown ({e.Message}); using English."); }
            _indexTempLanguage = Math.Max(0, _languages.IndexOf(system));
            PrefData.LanguageIndex = _indexTempLanguage;
        }
        else _indexTempLanguage = StoredIndex();
        ChangeLanguage();
    }

    /// <summary>The stored index; one outside the list (a damaged store) reads as English, with a log line.</summary>
    int StoredIndex()
    {
        int i = PrefData.LanguageIndex;
        if (i >= 0 && i < _languages.Count) return i;
        if (i >= 0) World.Log.Warning($"Stored language index {i} is outside the {_languages.Count} languages; using English.");
        return 0;
    }

    /// <summary>Applies <see cref="_indexTempLanguage"/>: the current language, the highlighted button, a redraw, the event.</summary>
    public void ChangeLanguage()
    {
        if (_indexTempLanguage < 0 || _indexTempLanguage >= _languages.Count) _indexTempLanguage = 0;
        var loc = World.GetService<ILocalization>();
        if (loc != null) loc.CurrentLanguage = _languages[_indexTempLanguage];
        if (_currentBtnLanguages is { IsDestroyed: false } previous) previous.UnSelect(_sp_unSelect);
        _currentBtnLanguages = _indexTempLanguage < btnLanguages.Count ? btnLanguages[_indexTempLanguage] : null;
        _currentBtnLanguages?.Select(_sp_select);
        loc?.Refresh();
        GameEvent.RaiseChangeLanguage();
    }

    public void OnChooseLanguage(int index)
    {
        _indexTempLanguage = index;
        PrefData.LanguageIndex = index;
        ChangeLanguage();
        Hide();
    }

    internal static void ResetStatics() => _currentBtnLanguages = null;

    // ---- building ---------------------------------------------------------------------------------

    public const int Columns = 2;

    public static PopupLocalization Build(GameObject go)
    {
        ResetStatics();
        var w = go.World;
        var t = go.Transform;
        ScreenKit.Backdrop(t);
        var (main, _) = ScreenKit.Panel(t, "Language", 500, 800);
        var m = main.Transform;
        var p = new PopupLocalization
        {
            _main = m,
            _sp_unSelect = ScreenKit.Sprite(w, "ui/language_button_normal"),
            _sp_select = ScreenKit.Sprite(w, "ui/language_button_selected"),
        };
        const float bw = 206, bh = 70, rowStep = 80, colStep = 222;
        for (int i = 0; i < p._languages.Count; i++)
        {
            int col = i % Columns, row = i / Columns;
            p.btnLanguages.Add(BtnLanguages.Build(m, p._languages[i], 0.5f, 1, bw, bh, (col - 0.5f) * colStep, -128 - row * rowStep));
        }
        p._btnCloseLanguage = ScreenKit.RoundButton(m, "BtnClose", "ui/icon_close", 1, 1, 64, -16, -16);
        go.AddComponent(p);
        return p;
    }
}
#pragma warning restore IDE1006
