namespace Quizora.Game;

/// <summary>One outcome the server drew: the prize id a spin lands on (null when none was drawn) and its satoshis.</summary>
public sealed record SpinOutcome(string? Id, int Amount);

/// <summary>
/// The spin outcomes of a running game, in one holder. The outcome a spin is played for is taken once, when the
/// server makes that spin, and stays until the next spin is taken: the wheel lands on it, the prize screen shows it
/// and the quiz is played for it. The outcome drawn for the spin after it is prefetched beside it, so an answer that
/// arrives while a spin is being played cannot change that spin, whatever order the two are read or written in.
/// </summary>
public sealed class SpinOutcomes
{
    /// <summary>The spin in play; null before the first spin of the run.</summary>
    public SpinOutcome? ThisSpin { get; private set; }

    /// <summary>What the server drew for the next spin; null before its first answer.</summary>
    public SpinOutcome? Next { get; private set; }

    /// <summary>The server's commitment to <see cref="Next"/>, checked when that spin reveals its salt.</summary>
    public string? NextCommitment { get; private set; }

    /// <summary>Keeps the outcome drawn for the next spin; the spin in play is not touched.</summary>
    public void Prefetch(SpinOutcome next, string? commitment)
    {
        ArgumentNullException.ThrowIfNull(next);
        Next = next;
        NextCommitment = commitment;
    }

    /// <summary>The server made a spin: <paramref name="made"/> is now the spin in play, <paramref name="next"/> the one after.</summary>
    public SpinOutcome Take(SpinOutcome made, SpinOutcome next, string? nextCommitment)
    {
        ArgumentNullException.ThrowIfNull(made);
        ThisSpin = made;
        Prefetch(next, nextCommitment);
        return made;
    }

    /// <summary>The server's word on the prize being played for, as when a quiz is resumed or settled.</summary>
    public void PlayFor(SpinOutcome outcome)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        ThisSpin = outcome;
    }

    /// <summary>Forgets both outcomes, as a fresh run has them.</summary>
    public void Clear()
    {
        ThisSpin = null;
        Next = null;
        NextCommitment = null;
    }
}
