namespace Tolva.Wallet;

/// <summary>
/// The balance holder: the satoshis the player is shown, moved only towards what the server reported. Every change
/// raises <see cref="Event.OnWalletValueChanged"/> before it is stored; creating one installs the bus provider
/// <see cref="Event.GetWalletAmount"/>.
/// </summary>
public sealed class Wallet
{
    private float _walletAmount;

    public Wallet(float amount)
    {
        WalletAmount = amount;
        Event.GetWalletAmount = () => WalletAmount;
    }

    /// <summary>Writing a different value raises (old, new) and then stores it; writing the same value does nothing.</summary>
    public float WalletAmount
    {
        get => _walletAmount;
        set
        {
            if (value == _walletAmount)
                return;
            var old = _walletAmount;
            Event.OnWalletValueChanged.Raise(old, value);
            _walletAmount = value;
        }
    }

    public void UpdateWalletAmount(float newAmount) => WalletAmount = newAmount;
}
