using System.Globalization;
using Quizora.Engine.Mathematics;

namespace Tolva;

/// <summary>Colour parsing for configuration texts.</summary>
public static class ColorExtensions
{
    /// <summary>
    /// "#RRGGBB", "RRGGBBAA", "0xRRGGBB", …: every "#" and "0x" removed, then red, green and blue from the first three
    /// pairs, alpha from the fourth when exactly eight characters remain. Null gives white; fewer than six hex digits throw.
    /// </summary>
    public static Color HexToColor(this string? hexColor)
    {
        if (hexColor is null)
            return Color.White;
        var hex = hexColor.Replace("#", "", StringComparison.Ordinal).Replace("0x", "", StringComparison.Ordinal);
        var alpha = hex.Length == 8 ? Pair(hex, 6) : 255;
        return new Color(Pair(hex, 0) / 255f, Pair(hex, 2) / 255f, Pair(hex, 4) / 255f, alpha / 255f);
    }

    private static int Pair(string hex, int start) =>
        int.Parse(hex.AsSpan(start, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
}
