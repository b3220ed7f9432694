/*
 * Checks how a MessageFilters object compares a stat with its own value. Each test puts numbers
 * into the inherited Stats dictionary, builds a filter in code or from JSON, and asserts on
 * IsValid. The stat reaches the filter through the TolvaCommon hook that the base class installs,
 * so Stats and the filter share nothing but the key in prop. The mean spend is the special case:
 * its number is worked out from two other stats.
 */
namespace Tolva.Messaging.Tests.Rules;

public sealed class FilterTests : StatsTest
{
    /// <summary>
    /// The stat is the left operand, so the first row reads 5 &gt; 4. The second value for an
    /// ordering operator sits on or just past the boundary: 5 &gt; 5 fails while 5 &gt;= 5 holds.
    /// "!-" is the token for "not equal": it fails on 5 against 5 and holds on 5 against 6.
    /// </summary>
    public static TheoryData<string, float, bool> Operators => new()
    {
        // op, the filter's value, whether a stat of 5 passes.
        { ">", 4f, true },
        { ">", 5f, false },
        { ">=", 5f, true },
        { ">=", 5.5f, false },
        { "<", 6f, true },
        { "<", 5f, false },
        { "<=", 5f, true },
        { "<=", 4.5f, false },
        { "=", 5f, true },
        { "=", 5.0001f, false },
        { "!-", 5f, false },
        { "!-", 6f, true },
        // Any other text fails, even where its meaning seems plain.
        { "!=", 6f, false },
        { "==", 5f, false },
        { "", 5f, false },
        { " >", 4f, false },
    };

    [Theory]
    [MemberData(nameof(Operators))]
    public void A_filter_compares_the_stat_through_its_operator(string op, float value, bool expected)
    {
        Stats["Total_Spins"] = 5f;
        var filter = new MessageFilters { prop = "Total_Spins", op = op, value = value };

        Assert.Equal(expected, filter.IsValid());
    }

    /// <summary>
    /// Stat and value are both 5, so a missing operator that fell back to "=" or "&gt;=" would pass
    /// here.
    /// </summary>
    [Theory]
    [InlineData("""{"prop":"Total_Spins","value":5}""")]
    [InlineData("""{"prop":"Total_Spins","value":5,"op":null}""")]
    public void A_filter_without_an_operator_never_holds(string json)
    {
        Stats["Total_Spins"] = 5f;

        Assert.False(TolvaJson.Deserialize<MessageFilters>(json)!.IsValid());
    }

    [Fact]
    public void Equality_is_exact_on_floats()
    {
        Stats["Total_Spend"] = 7.3f;

        Assert.True(new MessageFilters { prop = "Total_Spend", op = "=", value = 7.3f }.IsValid());
        // The nearest float above: no tolerance.
        Assert.False(new MessageFilters { prop = "Total_Spend", op = "=", value = MathF.BitIncrement(7.3f) }.IsValid());
        // BitDecrement gives the next float below 7.3, already a different number to "!-".
        Assert.True(new MessageFilters { prop = "Total_Spend", op = "!-", value = MathF.BitDecrement(7.3f) }.IsValid());
    }

    [Fact]
    public void A_stat_that_has_no_value_counts_as_zero()
    {
        // The key is never put into Stats, so the hook answers 0: 0 = 0 holds and 0 > 0 does not.
        Assert.True(new MessageFilters { prop = "Total_Unknown", op = "=", value = 0f }.IsValid());
        Assert.False(new MessageFilters { prop = "Total_Unknown", op = ">", value = 0f }.IsValid());
    }

    /// <summary>
    /// With 4 purchases and 10 spent the mean is 2.5. In the second row the stat of 99 would pass
    /// "&gt; 3", so the false result shows that the quotient wins over the stat.
    /// </summary>
    public static TheoryData<float, float, float, string, float, bool> MeanSpendCases => new()
    {
        // purchases, money spent, the "meanSpend" stat itself, op, value, result.
        { 4f, 10f, 0f, "=", 2.5f, true },
        { 4f, 10f, 99f, ">", 3f, false },
        { 1f, 7f, 0f, ">=", 7f, true },
        // No purchases: the stat named "meanSpend" is compared, not spent / 0 nor the money spent.
        { 0f, 10f, 7f, "=", 7f, true },
        { 0f, 10f, 0f, ">", 0f, false },
        { 0f, 10f, 0f, "=", 0f, true },
    };

    [Theory]
    [MemberData(nameof(MeanSpendCases))]
    public void The_mean_spend_is_money_spent_over_purchases(float purchases, float spent, float meanSpendStat, string op, float value, bool expected)
    {
        Stats["totalPurchaseCount"] = purchases;
        Stats["totalMoneySpent"] = spent;
        Stats["meanSpend"] = meanSpendStat;

        Assert.Equal(expected, new MessageFilters { prop = "meanSpend", op = op, value = value }.IsValid());
    }

    [Fact]
    public void Filters_are_read_at_the_moment_of_the_check()
    {
        // The filter is built before the stat exists and then checked twice, so a number kept from
        // construction or from the first check would break the second assertion.
        var filter = new MessageFilters { prop = "Total_Spins", op = ">", value = 3f };
        Stats["Total_Spins"] = 2f;
        Assert.False(filter.IsValid());

        Stats["Total_Spins"] = 4f;
        Assert.True(filter.IsValid());
    }
}
