using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Particles;

/// <summary>A value picked at random between <see cref="Min"/> and <see cref="Max"/> for each particle; a plain float converts to a constant.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static FloatRange Constant(float value) => new(value, value);

    public static implicit operator FloatRange(float value) => new(value, value);

    /// <summary>A value in [Min, Max] from the game's random source.</summary>
    public float Pick() => Min == Max ? Min : GameRandom.Range(Min, Max);
}
