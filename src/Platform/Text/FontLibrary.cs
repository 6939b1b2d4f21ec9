using HarfBuzzSharp;
using Platform.Core;
using SkiaSharp;

namespace Platform.Text;

/// <summary>One font face: a file (and face index inside a .ttc collection) for shaping and drawing.</summary>
public sealed class FontFace : IDisposable
{
    readonly Blob _blob;
    readonly Face _hbFace;

    internal FontFace(int id, string path, int index, string role)
    {
        Id = id; Path = path; Index = index; Role = role;
        _blob = Blob.FromFile(path);
        _hbFace = new Face(_blob, index);
        UnitsPerEm = Math.Max(1, _hbFace.UnitsPerEm);
        HbFont = new HarfBuzzSharp.Font(_hbFace);
        HbFont.SetScale(UnitsPerEm, UnitsPerEm);
        Typeface = SKTypeface.FromFile(path, index) ?? throw new IOException($"Font '{path}' face {index} could not be opened.");
        using var f = new SKFont(Typeface, 1f);
        var m = f.Metrics;
        Ascent = -m.Ascent; Descent = m.Descent;
    }

    public int Id { get; }
    public string Path { get; }
    public int Index { get; }
    /// <summary>What the face is for in the fallback chain ("latin", "thai", "devanagari", "cjk-ja", ...).</summary>
    public string Role { get; }
    public int UnitsPerEm { get; }
    internal HarfBuzzSharp.Font HbFont { get; }
    public SKTypeface Typeface { get; }
    /// <summary>Ascent and descent for a size of 1, positive.</summary>
    public float Ascent { get; }
    public float Descent { get; }
    public string FamilyName => Typeface.FamilyName;

    public bool Covers(int codepoint) => HbFont.TryGetGlyph((uint)codepoint, out uint g) && g != 0;

    public void Dispose()
    {
        HbFont.Dispose(); _hbFace.Dispose(); _blob.Dispose(); Typeface.Dispose();
    }
}

/// <summary>
/// The faces text is drawn with, loaded by path from the system font folders (the dependency-free Skia build
/// cannot look fonts up): Noto Sans for Latin (with Vietnamese) and Cyrillic, Noto Sans Thai, Noto Sans
/// Devanagari, the Noto Sans CJK collection (Japanese, Korean, simplified and traditional Chinese faces) and
/// DejaVu Sans as the last resort. A face that is missing is skipped with one log line.
/// </summary>
public sealed class FontLibrary
{
    static FontLibrary? s_shared;
    static readonly object s_lock = new();

    readonly List<FontFace> _faces = new();
    readonly Dictionary<string, FontFace> _byRole = new(StringComparer.Ordinal);

    /// <summary>The process-wide library (faces are immutable and shared by every world).</summary>
    public static FontLibrary Shared
    {
        get { lock (s_lock) return s_shared ??= new FontLibrary(ConsoleOnce.Instance); }
    }

    public static IEnumerable<string> DefaultFolders()
    {
        var env = Environment.GetEnvironmentVariable("BRAINYBITS_FONTS");
        if (!string.IsNullOrEmpty(env)) yield return env;
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
    }

    public FontLibrary(ILog? log = null, IEnumerable<string>? folders = null)
    {
        log ??= NullLog.Instance;
        var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var folder in folders ?? DefaultFolders())
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(folder, "*.tt?", SearchOption.AllDirectories)) files.TryAdd(System.IO.Path.GetFileName(f), f);
                foreach (var f in Directory.EnumerateFiles(folder, "*.otf", SearchOption.AllDirectories)) files.TryAdd(System.IO.Path.GetFileName(f), f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"Font folder '{folder}' unreadable: {e.Message}"); }
        }

        void Add(string role, int index, params string[] names)
        {
            foreach (var n in names)
            {
                if (!files.TryGetValue(n, out var path)) continue;
                try
                {
                    var face = new FontFace(_faces.Count, path, index, role);
                    _faces.Add(face);
                    _byRole[role] = face;
                    return;
                }
                catch (Exception e) { log.Warning($"Font '{path}' could not be loaded: {e.Message}"); }
            }
            log.Warning($"No font found for {role} text ({string.Join(", ", names)}); that script may show boxes.");
        }

        Add("latin", 0, "NotoSans-Regular.ttf", "DejaVuSans.ttf");
        Add("latin-bold", 0, "NotoSans-Bold.ttf", "DejaVuSans-Bold.ttf");
        Add("thai", 0, "NotoSansThai-Regular.ttf", "NotoSansThaiUI-Regular.ttf", "NotoLoopedThai-Regular.ttf");
        Add("thai-bold", 0, "NotoSansThai-Bold.ttf", "NotoLoopedThai-Bold.ttf");
        Add("devanagari", 0, "NotoSansDevanagari-Regular.ttf", "NotoSansDevanagariUI-Regular.ttf");
        Add("devanagari-bold", 0, "NotoSansDevanagari-Bold.ttf");
        // Face order of the Noto CJK collection: Japanese, Korean, simplified Chinese, traditional Chinese.
        Add("cjk-ja", 0, "NotoSansCJK-Regular.ttc", "NotoSansCJKjp-Regular.otf");
        Add("cjk-ko", 1, "NotoSansCJK-Regular.ttc", "NotoSansCJKkr-Regular.otf");
        Add("cjk-zh", 2, "NotoSansCJK-Regular.ttc", "NotoSansCJKsc-Regular.otf");
        Add("cjk-ja-bold", 0, "NotoSansCJK-Bold.ttc");
        Add("cjk-ko-bold", 1, "NotoSansCJK-Bold.ttc");
        Add("cjk-zh-bold", 2, "NotoSansCJK-Bold.ttc");
        Add("fallback", 0, "DejaVuSans.ttf");
        Add("fallback-bold", 0, "DejaVuSans-Bold.ttf");
        log.Debug($"Fonts loaded: {string.Join(", ", _faces.Select(f => f.Role + "=" + System.IO.Path.GetFileName(f.Path)))}");
    }

    public IReadOnlyList<FontFace> Faces => _faces;
    public FontFace? ByRole(string role) => _byRole.TryGetValue(role, out var f) ? f : null;

    readonly Dictionary<(string?, bool), FontFace[]> _chains = new();

    /// <summary>
    /// Faces to try, in order, for text of a language ("Japanese", "Korean", "Chinese" pick the matching CJK
    /// face for shared ideographs; anything else gets Japanese first for kana and Chinese after).
    /// </summary>
    public FontFace[] Chain(string? language, bool bold)
    {
        lock (_chains)
        {
            if (_chains.TryGetValue((language, bold), out var c)) return c;
            string cjkFirst = language switch
            {
                "Korean" or "ko" => "cjk-ko",
                "Chinese" or "zh" => "cjk-zh",
                _ => "cjk-ja",
            };
            var roles = new[] { "latin", "thai", "devanagari", cjkFirst, "cjk-ja", "cjk-zh", "cjk-ko", "fallback" };
            var list = new List<FontFace>();
            foreach (var r in roles)
            {
                var f = (bold ? ByRole(r + "-bold") : null) ?? ByRole(r);
                if (f != null && !list.Contains(f)) list.Add(f);
            }
            c = list.ToArray();
            _chains[(language, bold)] = c;
            return c;
        }
    }

    /// <summary>Logs the first font warnings to standard error, once per process.</summary>
    sealed class ConsoleOnce : ILog
    {
        public static readonly ConsoleOnce Instance = new();
        int _count;
        public void Write(LogLevel level, string message)
        {
            if (level < LogLevel.Warning || Interlocked.Increment(ref _count) > 20) return;
            Console.Error.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
        }
    }
}
