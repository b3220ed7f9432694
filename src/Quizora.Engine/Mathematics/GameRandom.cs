namespace Quizora.Engine.Mathematics;

/// <summary>
/// The one process-wide random source of the game. Seed it for reproducible runs; the headless host seeds
/// it from its options so that the same seed and inputs give the same state.
/// Not for secrets: use a cryptographic generator for anything an attacker must not predict.
/// </summary>
public static class GameRandom
{
    private static Random _random = new();

    /// <summary>The seed last given to <see cref="Seed"/>, or null when unseeded.</summary>
    public static int? CurrentSeed { get; private set; }

    public static void Seed(int seed)
    {
        _random = new Random(seed);
        CurrentSeed = seed;
    }

    /// <summary>Back to an unseeded generator, as at process start.</summary>
    public static void Reset()
    {
        _random = new Random();
        CurrentSeed = null;
    }

    /// <summary>A float in [0, 1).</summary>
    public static float Value => _random.NextSingle();

    public static double NextDouble() => _random.NextDouble();

    /// <summary>An integer in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * _random.NextSingle();

    /// <summary>Fisher–Yates shuffle in place.</summary>
    public static void Shuffle<T>(IList<T> items)
    {
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = _random.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
