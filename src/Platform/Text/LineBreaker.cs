using System.Globalization;
using System.Runtime.InteropServices;

namespace Platform.Text;

/// <summary>
/// Where lines may break. Uses the system ICU line-break iterator (dictionary breaks for Thai, breaks between
/// ideographs, none inside words), found by probing the library's version suffix. Without ICU it falls back to
/// breaks after spaces, around ideographs and, for Thai, between grapheme clusters. A Devanagari conjunct
/// (consonant, virama, consonant) is never split in either path.
/// </summary>
public static unsafe class LineBreaker
{
    static readonly object s_lock = new();
    static bool s_probed;
    static delegate* unmanaged<int, byte*, char*, int, int*, IntPtr> s_open;
    static delegate* unmanaged<IntPtr, int> s_next;
    static delegate* unmanaged<IntPtr, int> s_first;
    static delegate* unmanaged<IntPtr, void> s_close;

    /// <summary>The ICU version in use (e.g. 72), or 0 when breaks come from the fallback rules.</summary>
    public static int IcuVersion { get; private set; }

    [ThreadStatic] static bool t_forceFallback;

    /// <summary>Forces the fallback rules on this thread (tests of the path used on machines without ICU).</summary>
    public static bool ForceFallback { get => t_forceFallback; set => t_forceFallback = value; }

    static void Probe()
    {
        lock (s_lock)
        {
            if (s_probed) return;
            s_probed = true;
            foreach (var name in new[] { "libicuuc.so", "icuuc" }.Concat(Enumerable.Range(50, 40).Reverse().Select(v => $"libicuuc.so.{v}")))
            {
                if (!NativeLibrary.TryLoad(name, out var lib)) continue;
                for (int v = 90; v >= 50; v--)
                {
                    if (Bind(lib, "_" + v)) { IcuVersion = v; return; }
                }
                if (Bind(lib, "")) { IcuVersion = 1; return; }
            }
        }
    }

    static bool Bind(IntPtr lib, string suffix)
    {
        if (!NativeLibrary.TryGetExport(lib, "ubrk_open" + suffix, out var open)) return false;
        if (!NativeLibrary.TryGetExport(lib, "ubrk_next" + suffix, out var next)) return false;
        if (!NativeLibrary.TryGetExport(lib, "ubrk_first" + suffix, out var first)) return false;
        if (!NativeLibrary.TryGetExport(lib, "ubrk_close" + suffix, out var close)) return false;
        s_open = (delegate* unmanaged<int, byte*, char*, int, int*, IntPtr>)open;
        s_next = (delegate* unmanaged<IntPtr, int>)next;
        s_first = (delegate* unmanaged<IntPtr, int>)first;
        s_close = (delegate* unmanaged<IntPtr, void>)close;
        return true;
    }

    /// <summary>
    /// Appends to <paramref name="breaks"/> every index in (start, end] at which a new line may begin; the end of
    /// the range is always included.
    /// </summary>
    public static void FindBreaks(string text, int start, int end, List<int> breaks, string? locale = null)
    {
        if (end <= start) return;
        Probe();
        if (!ForceFallback && s_open != null && IcuBreaks(text, start, end, breaks, locale)) return;
        FallbackBreaks(text, start, end, breaks);
    }

    static bool IcuBreaks(string text, int start, int end, List<int> breaks, string? locale)
    {
        int status = 0;
        byte* loc = stackalloc byte[16];
        var l = locale ?? "";
        int n = Math.Min(l.Length, 15);
        for (int i = 0; i < n; i++) loc[i] = (byte)l[i];
        loc[n] = 0;
        int first = breaks.Count;
        fixed (char* p = text)
        {
            var it = s_open(2 /* UBRK_LINE */, loc, p + start, end - start, &status);
            if (it == IntPtr.Zero || status > 0) return false;
            try
            {
                s_first(it);
                for (int b = s_next(it); b != -1; b = s_next(it))
                {
                    int at = start + b;
                    if (at > start && at <= end && !InsideConjunct(text, at)) breaks.Add(at);
                }
            }
            finally { s_close(it); }
        }
        if (breaks.Count == first || breaks[^1] != end) breaks.Add(end);
        return true;
    }

    static void FallbackBreaks(string text, int start, int end, List<int> breaks)
    {
        int i = start;
        while (i < end)
        {
            int len = StringInfo.GetNextTextElementLength(text.AsSpan(i, end - i));
            if (len <= 0) len = 1;
            int next = i + len;
            if (next >= end) break;
            char c = text[i], d = text[next];
            bool ok = char.IsWhiteSpace(c) && !char.IsWhiteSpace(d)
                || IsIdeographic(c) || IsIdeographic(d) && !IsClosingPunctuation(d)
                || IsThai(c) && IsThai(d) || c == '-' && char.IsLetter(d);
            if (ok && !InsideConjunct(text, next)) breaks.Add(next);
            i = next;
        }
        breaks.Add(end);
    }

    /// <summary>True when a break at <paramref name="at"/> would separate a virama from the consonant it joins.</summary>
    public static bool InsideConjunct(string text, int at)
    {
        if (at <= 0 || at >= text.Length) return false;
        char prev = text[at - 1];
        if (prev is '\u094D' or '\u200D' or '\u200C') return true;          // virama, zero-width joiners
        char c = text[at];
        // Combining marks always stay with their base.
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    /// <summary>Grapheme cluster boundaries in (start, end) that do not split a conjunct (emergency breaks of a long word).</summary>
    public static void ClusterBoundaries(string text, int start, int end, List<int> into)
    {
        int i = start;
        while (i < end)
        {
            int len = StringInfo.GetNextTextElementLength(text.AsSpan(i, end - i));
            if (len <= 0) len = 1;
            i += len;
            if (i < end && !InsideConjunct(text, i)) into.Add(i);
        }
    }

    static bool IsThai(char c) => c >= '\u0E00' && c <= '\u0E7F';
    static bool IsIdeographic(char c) => c >= '\u3040' && c <= '\u30FF' || c >= '\u3400' && c <= '\u9FFF' || c >= '\uF900' && c <= '\uFAFF';
    static bool IsClosingPunctuation(char c) => c is '。' or '、' or '，' or '！' or '？' or '」' or '）' or '：' or '；';
}
