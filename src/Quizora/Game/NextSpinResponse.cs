namespace Quizora.Game;

/// <summary>
/// The next-spin answer: the outcome the following spin lands on with its amount in satoshis and the server's
/// commitment to it, and the outcome that has just become current, revealed with the salt of its commitment.
/// </summary>
public sealed class NextSpinResponse
{
    public string? nextWinId;
    public int nextPrizeAmount;
    public string? nextCommitment;
    public string? currentWinId;
    public int currentPrizeAmount;
    public string? currentSalt;
}
