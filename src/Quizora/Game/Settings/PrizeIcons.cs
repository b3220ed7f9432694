using Quizora.Engine.Graphics;

namespace Quizora.Game;

/// <summary>The prize icons by sprite name. A name it does not hold gets <see cref="DefaultIcon"/>, so a new prize on the server still shows something.</summary>
public sealed class PrizeIcons
{
    public Dictionary<string, Sprite> _prizeIcons { get; } = new(StringComparer.Ordinal);

    /// <summary>The icon for a sprite name with no entry.</summary>
    public Sprite? DefaultIcon { get; set; }

    public Sprite? GetPrizeIcon(string? id) =>
        id is not null && _prizeIcons.TryGetValue(id, out var sprite) ? sprite : DefaultIcon;
}
