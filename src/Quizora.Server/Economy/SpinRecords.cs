namespace Quizora.Server.Economy;

/// <summary>
/// The next-spin answer. Beside the two keys the game reads, it commits to the returned outcome and reveals the
/// outcome that has just become current with its salt, so a player can check it against the earlier commitment.
/// </summary>
public sealed record NextSpinResponse(
    string nextWinId, long nextPrizeAmount, string nextCommitment,
    string? currentWinId, long currentPrizeAmount, string? currentSalt);
