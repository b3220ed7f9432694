/*
 * Checks that two hosts started one after the other with the same seed give the same random
 * numbers.
 */
using Quizora.Engine.Hosting;

namespace Quizora.Engine.Tests.Hosting;

/// <summary>The random source is process-wide, so tests that depend on its sequence run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SeededRandomCollection
{
    public const string Name = "Seeded random";
}

[Collection(SeededRandomCollection.Name)]
public sealed class SeededRandomTests
{
    [Fact]
    public void The_same_seed_gives_the_same_random_sequence()
    {
        // ToArray draws the eight numbers before the using disposes the host. The second call must
        // restart the sequence, not continue it.
        int[] Draw()
        {
            using var host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true, RandomSeed = 42 });
            return Enumerable.Range(0, 8).Select(_ => Mathematics.GameRandom.Range(0, 1000)).ToArray();
        }
        Assert.Equal(Draw(), Draw());
    }
}
