namespace Quizora.Server.Economy;

/// <summary>
/// The next-spin request: without <c>op</c> (or with "spin") a spin, which makes the drawn outcome current and draws
/// the next; with "pending" a look at the drawn outcome that changes nothing. A spin may name itself with
/// <c>spinId</c>: asked again with the same id, the server answers the spin it made instead of making another.
/// </summary>
public sealed record NextSpinPayload
{
    public const string SpinOp = "spin";
    public const string PendingOp = "pending";

    /// <summary>Only the player's spins left, the day's ceiling and when the next free spins come; changes nothing.</summary>
    public const string AllowanceOp = "allowance";

    public string? UID { get; init; }
    public string? op { get; init; }
    public string? spinId { get; init; }
}

/// <summary>
/// The next-spin answer. Beside the two keys the game reads, it commits to the returned outcome and reveals the
/// outcome that has become current with its salt, so a player can check it against the earlier commitment; and it
/// says what the player may still spin: regular spins left today, bonus spins, the day's ceiling, and when the next
/// day's free spins come (Unix milliseconds).
/// </summary>
public sealed record NextSpinResponse(
    string nextWinId, long nextPrizeAmount, string nextCommitment,
    string? currentWinId, long currentPrizeAmount, string? currentSalt,
    int spinsLeft, int bonusSpinsLeft, int maxSpins, long nextFreeSpinsAt);

/// <summary>The answer of <c>op</c> "allowance": the allowance keys of a next-spin answer alone.</summary>
public sealed record SpinAllowanceResponse(int spinsLeft, int bonusSpinsLeft, int maxSpins, long nextFreeSpinsAt);
