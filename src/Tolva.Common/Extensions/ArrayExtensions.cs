using Quizora.Engine.Mathematics;

namespace Tolva;

/// <summary>Array helpers drawing from the game's one random source.</summary>
public static class ArrayExtensions
{
    /// <summary>Fisher–Yates in place.</summary>
    public static void Shuffle<T>(this T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        GameRandom.Shuffle(array);
    }
}
