/*
 * Stores colours as plain floats and converts them to and from the forms used around it: hex text
 * coming in, packed premultiplied bytes going out. The constructor keeps values outside 0..1 as
 * they are; only ToPremultipliedRgba clamps them, so a product or tint may exceed the range until
 * it is packed.
 */
using System.Globalization;
using System.Numerics;

namespace Platform.Rendering;

/// <summary>A straight (not premultiplied) RGBA colour with float channels in 0..1.</summary>
public readonly struct Color : IEquatable<Color>
{
    public readonly float R, G, B, A;
    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float a) => new(R, G, B, a);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Packs as premultiplied RGBA bytes, the form every draw is blended in.</summary>
    public uint ToPremultipliedRgba()
    {
        // Red lands in the lowest byte and alpha in the highest, and adding 0.5 rounds to the
        // nearest byte. For example (1, 0.5, 0, 0.5) gives the bytes 128, 64, 0, 128, packed as
        // 0x80004080.
        float a = Math.Clamp(A, 0f, 1f);
        byte r = (byte)(Math.Clamp(R, 0f, 1f) * a * 255f + 0.5f);
        byte g = (byte)(Math.Clamp(G, 0f, 1f) * a * 255f + 0.5f);
        byte b = (byte)(Math.Clamp(B, 0f, 1f) * a * 255f + 0.5f);
        byte aa = (byte)(a * 255f + 0.5f);
        return (uint)(r | g << 8 | b << 16 | aa << 24);
    }

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>Parses "#rgb", "#rrggbb" or "#rrggbbaa"; null when malformed.</summary>
    public static Color? TryParseHex(string? hex)
    {
        if (string.IsNullOrWhiteSpace(hex)) return null;
        var s = hex.Trim().TrimStart('#');
        // The short form doubles each digit, so "#f80" becomes "ff8800". Six digits then get an
        // opaque alpha byte appended, giving 0xff8800ff, so both lengths unpack by the same
        // shifts.
        if (s.Length == 3) s = string.Concat(s[0], s[0], s[1], s[1], s[2], s[2]);
        if (s.Length != 6 && s.Length != 8) return null;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return null;
        if (s.Length == 6) v = v << 8 | 0xff;
        return new Color((v >> 24 & 0xff) / 255f, (v >> 16 & 0xff) / 255f, (v >> 8 & 0xff) / 255f, (v & 0xff) / 255f);
    }

    public static Color FromHex(string hex) => TryParseHex(hex) ?? throw new FormatException($"'{hex}' is not a colour.");

    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override string ToString() => $"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
