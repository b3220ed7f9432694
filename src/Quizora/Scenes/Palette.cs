/*
 * Holds the colours that the scene builders share, so a change here reaches every place that reads
 * the field. The named tones are built from red, green and blue bytes; code that needs a
 * translucent tint derives one with WithAlpha and leaves the shared field as it is.
 */
using Quizora.Engine.Mathematics;

namespace Quizora.Scenes;

/// <summary>The game's one palette: deep violet night, gold for value, pink for action, light cards with ink text.</summary>
public static class Palette
{
    public static readonly Color Night = Color.FromBytes(0x1B, 0x10, 0x4A);
    public static readonly Color NightDeep = Color.FromBytes(0x0C, 0x07, 0x24);
    public static readonly Color Violet = Color.FromBytes(0x6C, 0x3C, 0xE0);
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xC8, 0x3D);
    public static readonly Color GoldDeep = Color.FromBytes(0xE0, 0x8A, 0x00);
    public static readonly Color Pink = Color.FromBytes(0xFF, 0x40, 0x92);
    public static readonly Color Mint = Color.FromBytes(0x2E, 0xD1, 0xA2);
    public static readonly Color Ink = Color.FromBytes(0x21, 0x1C, 0x42);
    public static readonly Color Card = Color.FromBytes(0xFA, 0xF7, 0xFF);
    public static readonly Color Muted = Color.FromBytes(0xB9, 0xB0, 0xE0);
    public static readonly Color Track = new(1f, 1f, 1f, 0.14f);
    /// <summary>
    /// Alpha 0.72 lets about 28 percent of the scene below show through.
    /// </summary>
    public static readonly Color Scrim = new(0.03f, 0.02f, 0.08f, 0.72f);
}
