using Quizora.Engine.Mathematics;

namespace Tolva.Messaging.Scenes;

/// <summary>
/// The colours the message popups are built with. The defaults are the game's own palette; a game passes its palette
/// so that the popups look like its other screens.
/// </summary>
public sealed record MessagingTheme
{
    public Color Violet { get; init; } = Color.FromBytes(0x6C, 0x3C, 0xE0);
    public Color Gold { get; init; } = Color.FromBytes(0xFF, 0xC8, 0x3D);
    public Color Pink { get; init; } = Color.FromBytes(0xFF, 0x40, 0x92);
    public Color Ink { get; init; } = Color.FromBytes(0x21, 0x1C, 0x42);
    public Color Card { get; init; } = Color.FromBytes(0xFA, 0xF7, 0xFF);
    public Color CardShade { get; init; } = Color.FromBytes(0xEE, 0xE8, 0xFF);
    public Color Scrim { get; init; } = new(0.03f, 0.02f, 0.08f, 0.72f);
}
