using Quizora.Engine.Mathematics;

namespace Tolva.Notifications.Scenes;

/// <summary>
/// The colours the notification screens are built with. The defaults mirror the game's palette (deep violet night,
/// gold for value, pink for action, light cards with ink text); a game may pass its own.
/// </summary>
public sealed record NotificationTheme
{
    public Color NightDeep { get; init; } = Color.FromBytes(0x0C, 0x07, 0x24);
    public Color Violet { get; init; } = Color.FromBytes(0x6C, 0x3C, 0xE0);
    public Color Gold { get; init; } = Color.FromBytes(0xFF, 0xC8, 0x3D);
    public Color GoldDeep { get; init; } = Color.FromBytes(0xE0, 0x8A, 0x00);
    public Color Pink { get; init; } = Color.FromBytes(0xFF, 0x40, 0x92);
    public Color Mint { get; init; } = Color.FromBytes(0x2E, 0xD1, 0xA2);
    public Color Ink { get; init; } = Color.FromBytes(0x21, 0x1C, 0x42);
    public Color Card { get; init; } = Color.FromBytes(0xFA, 0xF7, 0xFF);
    public Color CardShade { get; init; } = Color.FromBytes(0xEE, 0xE8, 0xFF);
    public Color Muted { get; init; } = Color.FromBytes(0xB9, 0xB0, 0xE0);
    public Color Scrim { get; init; } = new(0.03f, 0.02f, 0.08f, 0.72f);
}
