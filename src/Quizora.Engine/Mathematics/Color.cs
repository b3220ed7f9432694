/*
 * Holds an immutable colour as four floats and converts it to and from bytes and hex text.
 * Construction does not clamp, so values outside 0..1 from LerpUnclamped or multiplication survive
 * until ToBytes limits them. Hex text passes through bytes both ways, so it keeps only 8 bits per
 * channel.
 */
using System.Globalization;

namespace Quizora.Engine.Mathematics;

/// <summary>A colour with red, green, blue and alpha in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 0.92f, 0.016f);

    /// <summary>From 0..255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Channels as 0..255, rounded.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Channel-wise interpolation; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Color Lerp(Color from, Color to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(from, to, t);
    }

    /// <summary>Channel-wise interpolation without clamping (overshooting easings go past the ends).</summary>
    public static Color LerpUnclamped(Color from, Color to, float t) => new(
        from.R + (to.R - from.R) * t,
        from.G + (to.G - from.G) * t,
        from.B + (to.B - from.B) * t,
        from.A + (to.A - from.A) * t);

    /// <summary>
    /// Alpha is multiplied too: tinting with white changes nothing, while a tint with alpha 0.5
    /// halves the opacity.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the '#' is optional). Returns false for anything else.
    /// </summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        // Set first so that each failing return leaves transparent black.
        color = default;
        if (text.Length > 0 && text[0] == '#')
            text = text[1..];
        if (text.Length == 3)
        {
            // Doubles each digit, so "F80" becomes "FF8800", then parses that as the six-digit
            // form.
            Span<char> wide = stackalloc char[6];
            for (var i = 0; i < 3; i++)
                wide[2 * i] = wide[2 * i + 1] = text[i];
            return TryParseHex(wide, out color);
        }
        if (text.Length != 6 && text.Length != 8)
            return false;
        // This style accepts hex digits only, with no sign, spaces or "0x" prefix.
        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            return false;
        // Six digits carry no alpha, so an opaque one is appended to match the eight-digit layout:
        // FF8800 becomes FF8800FF.
        if (text.Length == 6)
            value = (value << 8) | 0xFF;
        color = FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>"#RRGGBBAA".</summary>
    public string ToHex()
    {
        var (r, g, b, a) = ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}{a:X2}");
    }

    /// <summary>
    /// Clamping precedes the cast because a byte would wrap: 1.2 gives 306, which becomes 255
    /// instead of 50.
    /// </summary>
    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
