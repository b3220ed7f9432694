using Quizora.Engine.Scheduling;

namespace Tolva.Wallet;

public sealed partial class WithdrawScreen
{
    private GameTask? _payout;

    /// <summary>The balance the screen shows; during a payout, the count-down's value.</summary>
    public float ShownAmount { get; private set; }

    private void StartPayout(float toAmount, bool close = true, float? from = null)
    {
        StopTask(_payout);
        _payout = StartTask(PayoutCountdown.Run(Time, from ?? _amount, toAmount, FallbackPayoutDuration, WriteAmount, close));
    }
}
