namespace Tolva.Wallet;

public static partial class Event
{
    /// <summary>
    /// The one answer to a withdrawal: raised once per answer, before the older buses that carry parts of it
    /// (<see cref="OnWithdrawResponse"/>, <see cref="OnServerResponse"/>, <see cref="OnRawServerResponse"/>,
    /// <see cref="OnWalletValueChanged"/>), which the wallet controller raises from it.
    /// </summary>
    public static Action<WithdrawOutcome>? OnWithdrawOutcome { get => Live.OnWithdrawOutcome; set => Live.OnWithdrawOutcome = value; }
}
