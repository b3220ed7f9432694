using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;

namespace Quizora.Game;

/// <summary>One row of the radial row spinner.</summary>
public sealed class RowInformation
{
    public Sprite? rowImage;
    public float amount;
    public bool prizeWinner;
    public bool generic;
    public Color color = Color.White;
}
