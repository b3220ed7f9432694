namespace Quizora.Game;

/// <summary>The answer of the next-spin function's "allowance" op: what the player may still spin, and nothing else.</summary>
public sealed class SpinAllowanceResponse
{
    public int? spinsLeft;
    public int? bonusSpinsLeft;
    public int? maxSpins;
    public long? nextFreeSpinsAt;

    public SpinAllowance? Allowance => SpinAllowance.From(spinsLeft, bonusSpinsLeft, maxSpins, nextFreeSpinsAt);
}
