/*
 * Holds colours in two forms, four floats for arithmetic and four bytes for pixels, and converts
 * between them and hexadecimal text. Float results are not clamped, so sums and products may leave
 * 0..1 until they are turned into bytes. Both text parsers check length and digits themselves,
 * then share one decoder that relies on those checks. All values are immutable, and nothing here
 * keeps changing state.
 */
using System.Globalization;
using System.Numerics;

namespace Ostrand.Engine;

/// <summary>A colour of four floats, usually 0..1 (straight alpha). Equality compares all four components exactly.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);

    public Vector4 ToVector4() => new(R, G, B, A);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha along with the colour: White * 0.5f has alpha 0.5. Use WithAlpha to change
    /// opacity alone.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps t within the two ends, so a t of 1.5 gives b rather than a colour beyond it.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>A colour from bytes 0..255.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Six hexadecimal digits RRGGBB (an optional leading "#", optional AA) to a colour; false for anything else.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        color = Clear;
        // Drops one "#" at most. Short forms fail the length check below: "#F80" leaves three
        // digits.
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length is not (6 or 8)) return false;
        foreach (var c in text)
            if (!char.IsAsciiHexDigit(c)) return false;
        return TryParseWide(text, out color);
    }

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>8-bit channels, rounded and clamped.</summary>
    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Rounds before clamping, so 1.2 becomes 306 and then 255, and -0.1 becomes 0. Without the
    /// clamp the byte cast would wrap 306 to 50.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA"; gives transparent black and false for
    /// anything else.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = Clear;
        if (string.IsNullOrEmpty(text) || text[0] != '#') return false;
        var hex = text.AsSpan(1);
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        foreach (var c in hex)
            if (!char.IsAsciiHexDigit(c)) return false;
        if (hex.Length <= 4)
        {
            Span<char> wide = stackalloc char[hex.Length * 2];
            // Doubles each digit, so "F80" becomes "FF8800", which decodes to bytes 255, 136, 0.
            for (int i = 0; i < hex.Length; i++) wide[2 * i] = wide[2 * i + 1] = hex[i];
            return TryParseWide(wide, out color);
        }
        return TryParseWide(hex, out color);
    }

    /// <summary>
    /// Callers must pass six or eight hex digits; byte.Parse throws on a bad digit.
    /// </summary>
    static bool TryParseWide(ReadOnlySpan<char> hex, out Color color)
    {
        Span<byte> c = stackalloc byte[4];
        // Six digits fill only three bytes, so this preset leaves the colour opaque; eight digits
        // overwrite it.
        c[3] = 255;
        for (int i = 0; i < hex.Length / 2; i++)
            c[i] = byte.Parse(hex.Slice(2 * i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        color = new Color(c[0] / 255f, c[1] / 255f, c[2] / 255f, c[3] / 255f);
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>A colour of four bytes, the layout of texture pixels (RGBA 8 bits per channel).</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
    /// <summary>
    /// Implicit because widening loses nothing: ToColor32 gives the same bytes back.
    /// </summary>
    public static implicit operator Color(Color32 c) => c.ToColor();
}
