using Quizora.Engine.Graphics;

namespace Quizora.Engine.Text;

/// <summary>The sprites <c>&lt;sprite index=N&gt;</c> refers to, by index.</summary>
public sealed class TextSpriteAtlas
{
    /// <summary>The satoshi coin.</summary>
    public const int SatoshiCoin = 0;

    /// <summary>The satoshi symbol (the font has no ₿, so it is drawn as a sprite).</summary>
    public const int SatoshiSymbol = 1;

    public List<Sprite> Sprites { get; } = [];

    /// <summary>The sprite at an index, or null when there is none (nothing is drawn then).</summary>
    public Sprite? Get(int index) => (uint)index < (uint)Sprites.Count ? Sprites[index] : null;
}
