namespace Quizora.Game;

/// <summary>
/// The next-spin answer: the outcome the following spin lands on with its amount in satoshis and the server's
/// commitment to it, and the outcome that has just become current, revealed with the salt of its commitment; and
/// what the player may still spin, which the lobby shows.
/// </summary>
public sealed class NextSpinResponse
{
    public string? nextWinId;
    public int nextPrizeAmount;
    public string? nextCommitment;
    public string? currentWinId;
    public int currentPrizeAmount;
    public string? currentSalt;
    public int? spinsLeft;
    public int? bonusSpinsLeft;
    public int? maxSpins;
    public long? nextFreeSpinsAt;

    public SpinAllowance? Allowance => SpinAllowance.From(spinsLeft, bonusSpinsLeft, maxSpins, nextFreeSpinsAt);
}
