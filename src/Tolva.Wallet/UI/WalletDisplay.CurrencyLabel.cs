using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Tolva.Wallet.UI;

public sealed partial class WalletDisplay
{
    /// <summary>The tag that names the wallet's unit when the server sends one (a practice server's "practice satoshis").</summary>
    public GameObject? CurrencyLabelObject;

    public TextLabel? CurrencyLabelText;

    /// <summary>The tag writes the unit in capitals, as the badge's other captions.</summary>
    public bool CurrencyLabelCapitals;

    /// <summary>The unit the tag names; null while the server sends none, and then the tag is hidden.</summary>
    public string? CurrencyLabel { get; private set; }

    /// <summary>Every wallet answer names its unit, so each one decides the tag: an answer without a label hides it.</summary>
    private void ShowCurrencyLabel(string? label)
    {
        CurrencyLabel = string.IsNullOrWhiteSpace(label) ? null : label.Trim();
        if (CurrencyLabelText is not null)
            CurrencyLabelText.Text = CurrencyLabel is null ? ""
                : CurrencyLabelCapitals ? CurrencyLabel.ToUpperInvariant() : CurrencyLabel;
        CurrencyLabelObject?.SetActive(CurrencyLabel is not null);
    }
}
