namespace Quizora.Game;

/// <summary>
/// Why the server made no spin: no usable answer came (down, an error status, a time-out, a garbled reply), or it
/// answered with a refusal, whose own words are <paramref name="Reason"/>.
/// </summary>
public sealed record SpinFailure(bool Refused, string Reason);
