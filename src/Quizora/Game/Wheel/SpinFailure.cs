namespace Quizora.Game;

/// <summary>
/// Why the server made no spin: no usable answer came (down, an error status, a time-out, a garbled reply), or it
/// answered with a refusal, whose own words are <paramref name="Reason"/> and whose kind is <paramref name="ErrorType"/>.
/// </summary>
public sealed record SpinFailure(bool Refused, string Reason, string? ErrorType = null)
{
    /// <summary>The error type of a spin refused because the day's spins are used up.</summary>
    public const string NoSpinsLeft = "NoSpinsLeft";

    public bool IsOutOfSpins => Refused && ErrorType == NoSpinsLeft;
}

/// <summary>A refusal as the server words it: its message and its kind.</summary>
public sealed class SpinRefusalAnswer
{
    public string? errorMessage;
    public string? errorType;
}
