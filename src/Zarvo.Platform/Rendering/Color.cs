/*
 * Holds a colour as four plain floats and converts it to and from hex text and packed pixels. The
 * constructor and the arithmetic store whatever they are given, so a channel may leave 0 to 1 in
 * between; limits apply only when ToByte makes 8-bit values for ToRgba32 and ToString. Text goes
 * the other way, from Parse through TryParse and TryParseHex to FromBytes. Text keeps 8 bits a
 * channel, so finer values do not survive a round trip.
 */
using System.Globalization;

namespace Zarvo.Platform;

/// <summary>
/// An RGBA colour with channels from 0 to 1 (straight alpha). Written in data as "#RRGGBB",
/// "#RRGGBBAA" or [r, g, b, a] with 8-bit channels.
/// </summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    /// <summary>
    /// Alpha defaults to 1 only here: default(Color) and new Color() are all zeros, which equals
    /// Clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    /// <summary>
    /// Not pure (1, 1, 0): the values are 235/255 and 4/255, so it prints as "#FFEB04FF".
    /// </summary>
    public static Color Yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>From 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha along with the rest: White * 0.5f is half transparent as well as grey.
    /// WithAlpha changes the opacity alone.
    /// </summary>
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathx.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>The same colour with another alpha.</summary>
    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Channel as an 8-bit value, rounded and clamped.</summary>
    public static byte ToByte(float channel) => (byte)(Mathx.Clamp01(channel) * 255f + 0.5f);

    /// <summary>Packs as 0xAABBGGRR (R in the lowest byte), the byte order of RGBA pixel buffers.</summary>
    public readonly uint ToRgba32() => ToByte(r) | (uint)ToByte(g) << 8 | (uint)ToByte(b) << 16 | (uint)ToByte(a) << 24;

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the '#' may be left out).</summary>
    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text.AsSpan();
        // A lone "#" leaves an empty span, which the length checks below turn down.
        if (s[0] == '#') s = s[1..];
        if (s.Length == 3)
        {
            // Doubles each digit, so "#F80" reads as "FF8800".
            Span<char> wide = stackalloc char[6] { s[0], s[0], s[1], s[1], s[2], s[2] };
            return TryParseHex(wide, out color);
        }
        return (s.Length == 6 || s.Length == 8) && TryParseHex(s, out color);
    }

    private static bool TryParseHex(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up a byte and get an opaque one: 0x112233
        // becomes 0x112233FF, the layout eight digits already have.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"'{text}' is not a colour (expected \"#RRGGBB\" or \"#RRGGBBAA\").");

    /// <summary>
    /// Compares the floats exactly, so colours that print alike may differ: Gray holds 0.5 and
    /// prints as "#808080FF", which parses back to 128/255.
    /// </summary>
    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>As "#RRGGBBAA".</summary>
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"#{ToByte(r):X2}{ToByte(g):X2}{ToByte(b):X2}{ToByte(a):X2}");
}
