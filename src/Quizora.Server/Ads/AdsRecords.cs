namespace Quizora.Server.Ads;

/// <summary>Consent-dialog states as the mediation SDKs number them.</summary>
public static class ConsentDialogStates
{
    public const int Unknown = 0;
    public const int Applies = 1;
    public const int DoesNotApply = 2;
}

/// <summary>The answer of <c>/live/ads/init</c>: whether this player is asked for consent, and the country that decided it.</summary>
public sealed record AdInitResponse(int consentDialogState, string country);

/// <summary>
/// An ad request: which unit, which format, for which placement, and the player's spins left as a hint for the
/// creative (absent or negative when the game does not say); the identity fields of the base payload too.
/// </summary>
public sealed record AdFillRequest
{
    public string? UID { get; init; }
    public string? adUnitId { get; init; }
    public string? format { get; init; }
    public string? placement { get; init; }
    public int? spinsLeft { get; init; }
}

/// <summary>
/// A fill (an impression id, the creative to draw, the network, the revenue and how long it runs) or a no-fill with
/// its error code.
/// </summary>
public sealed record AdFillResponse
{
    public bool filled { get; init; }
    public int errorCode { get; init; }
    public string? impressionId { get; init; }
    public string? creative { get; init; }
    public string? networkName { get; init; }
    public double revenue { get; init; }
    public int durationSeconds { get; init; }
}

/// <summary>A step of a filled ad: shown, clicked or rewarded.</summary>
public sealed record AdEventRequest
{
    public string? UID { get; init; }
    public string? impressionId { get; init; }
    public string? placement { get; init; }
}

/// <summary>The answer to a step: done, or the display error code when it was refused.</summary>
public sealed record AdEventResponse(bool ok, int errorCode);
