using Tolva;

namespace Quizora.Monetisation;

/// <summary>
/// An ad request to the house network: the unit, its format, where it will show, and the player's spins left (-1 when
/// the game does not say) so that the backend picks a creative that fits.
/// </summary>
public sealed class AdFillPayload : BasePayload
{
    public string adUnitId = "";
    public string format = "";
    public string? placement;
    public int spinsLeft = -1;
}

/// <summary>One step of a filled ad (shown, clicked, rewarded).</summary>
public sealed class AdStepPayload : BasePayload
{
    public string impressionId = "";
    public string? placement;
}

/// <summary>Whether the consent dialog applies (the SDKs' numbering) and the country that decided it.</summary>
public sealed class AdInitAnswer
{
    public int consentDialogState;
    public string? country;
}

/// <summary>A fill, or a no-fill with its error code.</summary>
public sealed class AdFillAnswer
{
    public bool filled;
    public int errorCode;
    public string? impressionId;
    public string? creative;
    public string? networkName;
    public double revenue;
    public int durationSeconds;
}

/// <summary>Whether a step was recorded; a refusal carries the display error code.</summary>
public sealed class AdStepAnswer
{
    public bool ok;
    public int errorCode;
}
