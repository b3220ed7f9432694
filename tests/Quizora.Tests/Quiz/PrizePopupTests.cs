/*
 * Checks PrizeRedemptionPopup.IsValidEmail against a table of addresses, each paired with the
 * verdict it must give.
 */
using Quizora.Game;

namespace Quizora.Tests.Quiz;

/// <summary>The prize claim's address check.</summary>
public sealed class PrizePopupTests
{
    /// <summary>
    /// A quoted name and a bracketed IP address pass, while a host without a dot or with a
    /// one-letter last label is refused, as is an empty address.
    /// </summary>
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("PLAYER@EXAMPLE.COM", true)]
    [InlineData("First.Last@Mail.Example.org", true)]
    [InlineData("a+b_c-d@sub.example.co.uk", true)]
    [InlineData("\"quoted name\"@example.com", true)]
    [InlineData("user@[192.168.0.1]", true)]
    [InlineData("two..dots@example.com", false)]
    [InlineData(".leading@example.com", false)]
    [InlineData("trailing.@example.com", false)]
    [InlineData("no-at-sign.example.com", false)]
    [InlineData("user@localhost", false)]
    [InlineData("user@example.c", false)]
    [InlineData("", false)]
    public void The_claim_takes_ordinary_addresses_in_any_case_and_refuses_broken_ones(string address, bool valid) =>
        Assert.Equal(valid, PrizeRedemptionPopup.IsValidEmail(address));
}
