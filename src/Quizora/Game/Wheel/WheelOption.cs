using System.Text.Json.Serialization;
using Quizora.Engine.Graphics;

namespace Quizora.Game;

/// <summary>One prize option of the wheel, as the game settings list it; the no-prize wedges are made locally.</summary>
public sealed class WheelOption
{
    /// <summary>The prize id the server's next-win id is compared with; an id containing "empty" means no prize.</summary>
    public string id = "";

    /// <summary>The wedge's share of the full circle (0..1), not a probability.</summary>
    public float weighting;

    /// <summary>Key into <see cref="PrizeIcons"/>.</summary>
    public string spriteName = "";

    /// <summary>Filled locally from <see cref="PrizeIcons"/>; never read from JSON.</summary>
    [JsonIgnore]
    public Sprite? Icon;

    [JsonIgnore]
    public bool IsEmpty => id is not null && id.Contains("empty", StringComparison.Ordinal);

    public override string ToString() => id;
}
