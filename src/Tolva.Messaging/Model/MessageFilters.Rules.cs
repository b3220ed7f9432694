namespace Tolva.Messaging;

public partial class MessageFilters
{
    /// <summary>The pseudo-stat for the mean purchase: money spent over the number of purchases.</summary>
    public const string MeanSpend = "meanSpend";

    /// <summary>
    /// Whether the stat's value now stands in the named relation to <see cref="value"/>; an operator this filter does
    /// not know, or none, never holds.
    /// </summary>
    public bool IsValid() => StatValue().CheckOperand(op, value);

    private float StatValue()
    {
        if (prop != MeanSpend)
            return TolvaCommon.GetCurrentStatValue(prop ?? "");
        var purchases = TolvaCommon.GetCurrentStatValue("totalPurchaseCount");
        // With no purchases there is no mean to take; a stat that is itself named so stands in.
        return purchases > 0
            ? TolvaCommon.GetCurrentStatValue("totalMoneySpent") / purchases
            : TolvaCommon.GetCurrentStatValue(MeanSpend);
    }
}
