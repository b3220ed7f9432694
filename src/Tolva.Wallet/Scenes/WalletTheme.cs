using Quizora.Engine.Mathematics;

namespace Tolva.Wallet.Scenes;

/// <summary>
/// The colours the wallet's screens are built with. The defaults are the game's own palette (deep violet night,
/// gold for value, pink for action, light cards with ink text); a game passes its palette so both stay one look.
/// </summary>
public sealed record WalletTheme
{
    public Color Night { get; init; } = Color.FromBytes(0x1B, 0x10, 0x4A);
    public Color NightDeep { get; init; } = Color.FromBytes(0x0C, 0x07, 0x24);
    public Color Violet { get; init; } = Color.FromBytes(0x6C, 0x3C, 0xE0);
    public Color Gold { get; init; } = Color.FromBytes(0xFF, 0xC8, 0x3D);
    public Color GoldDeep { get; init; } = Color.FromBytes(0xE0, 0x8A, 0x00);
    public Color Pink { get; init; } = Color.FromBytes(0xFF, 0x40, 0x92);
    public Color Mint { get; init; } = Color.FromBytes(0x2E, 0xD1, 0xA2);
    public Color Ink { get; init; } = Color.FromBytes(0x21, 0x1C, 0x42);
    public Color Card { get; init; } = Color.FromBytes(0xFA, 0xF7, 0xFF);
    public Color Muted { get; init; } = Color.FromBytes(0xB9, 0xB0, 0xE0);
    public Color Scrim { get; init; } = new(0.03f, 0.02f, 0.08f, 0.72f);

    /// <summary>Error texts on the dark screens.</summary>
    public Color Error { get; init; } = Color.FromBytes(0xFF, 0x7A, 0x9A);
}
