/*
 * Reads the size of an SVG from its root element only, so a caller learns the bounds without
 * rendering. The path overload opens the file and hands over to the stream overload, which weighs
 * width and height against the viewBox. Unreadable files, malformed XML and unusable sizes come
 * back as null, not as exceptions.
 */
using System.Globalization;
using System.Xml;

namespace Platform.Rendering;

/// <summary>Reads an SVG's size from its root element without parsing the drawing (headless bounds).</summary>
public static class SvgInfo
{
    /// <summary>Width and height in SVG user units (px): width/height attributes, else the viewBox; null when unreadable.</summary>
    public static (float Width, float Height)? ReadSize(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return ReadSize(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public static (float Width, float Height)? ReadSize(Stream stream)
    {
        try
        {
            // Ignoring the DTD lets files with a DOCTYPE through, which the reader's default would
            // reject with an exception; the null resolver keeps it from fetching external
            // resources.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null, IgnoreComments = true };
            using var reader = XmlReader.Create(stream, settings);
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.LocalName != "svg") return null;
                float? w = Length(reader.GetAttribute("width")), h = Length(reader.GetAttribute("height"));
                var vb = reader.GetAttribute("viewBox");
                float? vw = null, vh = null;
                if (vb != null)
                {
                    var parts = vb.Split(new[] { ' ', ',', '\t', '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries);
                    // The last two of the four viewBox numbers are the size: "0 0 200 100" gives
                    // 200 by 100.
                    if (parts.Length == 4 && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
                        && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && a > 0 && b > 0)
                    { vw = a; vh = b; }
                }
                if (w is > 0 && h is > 0) return (w.Value, h.Value);
                if (vw.HasValue && vh.HasValue)
                {
                    // One explicit side with a viewBox keeps the viewBox's aspect.
                    if (w is > 0) return (w.Value, w.Value * vh.Value / vw.Value);
                    // With height 50 and a 200 by 100 viewBox, the width is 50 * 200 / 100 = 100.
                    if (h is > 0) return (h.Value * vw.Value / vh.Value, h.Value);
                    return (vw.Value, vh.Value);
                }
                return null;
            }
        }
        catch (XmlException) { }
        return null;
    }

    static float? Length(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return null;
        s = s.Trim();
        // A percentage has no absolute size, so null lets the viewBox decide; units such as "mm"
        // fail the parse below and end the same way.
        if (s.EndsWith('%')) return null;
        if (s.EndsWith("px", StringComparison.Ordinal)) s = s[..^2];
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
    }
}
