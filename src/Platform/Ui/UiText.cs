using System.Numerics;
using Platform.Localization;
using Platform.Rendering;
using Platform.Text;

namespace Platform.Ui;

public enum VerticalAlign : byte { Top, Middle, Bottom }

/// <summary>
/// A text in a rectangle: localized through <see cref="ILocalization"/> when <see cref="Term"/> is set, shaped with
/// font fallback, wrapped to the rectangle's width, aligned, optionally shrunk to fit and outlined. Shaping
/// and rasterising happen only when something changed.
/// </summary>
public sealed class UiText : UiGraphic
{
    readonly TextBlock _block = new();
    string _value = "";
    string? _term;
    string? _translated;
    bool _termDirty = true;
    ILocalization? _subscribed;
    float _lastWidth = -1, _lastHeight = -1, _lastScale = -1;
    float _fittedSize;
    int _version;
    int _laidOutVersion = -1;

    public UiText() { RaycastTarget = false; }

    /// <summary>The text shown when no term is set (or the term is missing).</summary>
    public string Value { get => _value; set { if (value != _value) { _value = value ?? ""; _version++; } } }
    /// <summary>Localization term; the shown text follows the current language.</summary>
    public string? Term { get => _term; set { if (value != _term) { _term = value; _termDirty = true; _version++; } } }
    float _size = 32;
    public float FontSize { get => _size; set { if (value != _size) { _size = value; _version++; } } }
    TextAlign _align = TextAlign.Center;
    public TextAlign Alignment { get => _align; set { if (value != _align) { _align = value; _version++; } } }
    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;
    bool _wrap = true;
    public bool Wrap { get => _wrap; set { if (value != _wrap) { _wrap = value; _version++; } } }
    bool _autoFit;
    /// <summary>Shrinks the size (down to <see cref="MinFontSize"/>) until the text fits its rectangle.</summary>
    public bool AutoFit { get => _autoFit; set { if (value != _autoFit) { _autoFit = value; _version++; } } }
    public float MinFontSize { get; set; } = 12;
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Outline thickness in canvas units (0 = none).</summary>
    public float OutlineWidth { get; set; }
    bool _bold;
    public bool Bold { get => _bold; set { if (value != _bold) { _bold = value; _version++; } } }
    string? _language;
    /// <summary>Language hint for font choice and line breaking; by default the localization's current language.</summary>
    public string? Language { get => _language; set { if (value != _language) { _language = value; _version++; } } }
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The text being shown (translated when a term is set).</summary>
    public string DisplayedText
    {
        get
        {
            if (_term == null) return _value;
            if (_termDirty) Translate();
            return _translated ?? _value;
        }
    }

    public TextBlock Block => _block;
    /// <summary>The size actually used after auto-fit, in canvas units.</summary>
    public float FittedFontSize => _fittedSize;

    protected internal override void OnEnable()
    {
        var loc = World.GetService<ILocalization>();
        if (loc != null && _subscribed == null) { _subscribed = loc; loc.LanguageChanged += OnLanguageChanged; }
        _termDirty = true;
    }

    protected internal override void OnDisable()
    {
        if (_subscribed != null) { _subscribed.LanguageChanged -= OnLanguageChanged; _subscribed = null; }
    }

    void OnLanguageChanged() { _termDirty = true; _version++; }

    void Translate()
    {
        _termDirty = false;
        var loc = World.GetService<ILocalization>();
        _translated = _term != null && loc != null ? loc.Translate(_term) : null;
    }

    string? CurrentLanguage => _language ?? World.GetService<ILocalization>()?.CurrentLanguage;

    /// <summary>Lays the text out for a rectangle (canvas units) at a canvas scale; cheap when nothing changed.</summary>
    public void Refresh(float width, float height, float scale)
    {
        if (_termDirty && _term != null) { Translate(); _version++; }
        if (_laidOutVersion == _version && width == _lastWidth && height == _lastHeight && scale == _lastScale && !ColourChanged()) return;
        _laidOutVersion = _version; _lastWidth = width; _lastHeight = height; _lastScale = scale;
        var text = DisplayedText;
        float size = _size;
        var lang = CurrentLanguage;
        if (_autoFit)
        {
            // Largest size whose layout fits the height without breaking a word.
            for (; size > MinFontSize; size -= MathF.Max(1f, size * 0.06f))
            {
                SetBlock(text, size, width, scale, lang);
                var l = _block.Layout;
                if (l.Height <= height * scale + 0.5f && !l.BrokeInsideWord && (_wrap || l.Width <= width * scale + 0.5f)) break;
            }
            size = MathF.Max(size, MinFontSize);
        }
        SetBlock(text, size, width, scale, lang);
        _fittedSize = size;
    }

    Color _lastColor, _lastOutline; float _lastOutlineWidth;
    bool ColourChanged() => _lastColor.R != Color.R || _lastColor.G != Color.G || _lastColor.B != Color.B || _lastOutline != OutlineColor || _lastOutlineWidth != OutlineWidth;

    void SetBlock(string text, float size, float width, float scale, string? lang)
    {
        _lastColor = Color; _lastOutline = OutlineColor; _lastOutlineWidth = OutlineWidth;
        var style = new TextStyle
        {
            Size = size * scale, MaxWidth = _wrap ? MathF.Max(1, width * scale) : 0, Align = _align,
            LineSpacing = LineSpacing, Bold = _bold, Language = lang,
        };
        _block.Set(text, style, Color, OutlineColor, OutlineWidth * scale);
    }

    protected internal override void DrawGraphic(UiDrawContext ctx, UiRect rect, ScreenRect screen)
    {
        Refresh(rect.Width, rect.Height, ctx.ScaleFactor);
        if (_block.Layout.GlyphCount == 0) return;
        float pad = _block.Padding;
        float w = _block.PixelWidth, h = _block.PixelHeight;
        float contentW = _wrap ? screen.Width : _block.ContentWidth;
        float x = _wrap ? screen.X : _align switch
        {
            TextAlign.Center => screen.X + (screen.Width - contentW) / 2,
            TextAlign.Right => screen.Right - contentW,
            _ => screen.X,
        };
        float ch = _block.ContentHeight;
        float y = VerticalAlignment switch
        {
            VerticalAlign.Top => screen.Y,
            VerticalAlign.Bottom => screen.Bottom - ch,
            _ => screen.Y + (screen.Height - ch) / 2,
        };
        ctx.Quad(new ScreenRect(MathF.Round(x - pad), MathF.Round(y - pad), w, h), _block, Color.White.WithAlpha(Color.A));
    }

    protected internal override void OnDestroy() => _block.Dispose();

    /// <summary>Size of the laid-out text in canvas units (for layout of neighbours).</summary>
    public Vector2 PreferredSize(float width)
    {
        Refresh(width, float.MaxValue, 1f);
        return new Vector2(_block.ContentWidth, _block.ContentHeight);
    }
}
