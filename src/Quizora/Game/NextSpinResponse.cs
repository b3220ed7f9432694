namespace Quizora.Game;

/// <summary>The next-spin answer: the prize the following spin lands on and its amount in satoshis.</summary>
public sealed class NextSpinResponse
{
    public string? nextWinId;
    public int nextPrizeAmount;
}
