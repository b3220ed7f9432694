/*
 * Drives the cashout screen through its input field, keys and button, and checks what it raises
 * and shows. Open sets the balance and builds a wired screen; a test that needs a server minimum
 * starts a controller first. Attempts and closing are observed through the static events, while
 * server results are injected by calling the failure delegate or raising a withdraw outcome.
 */
using Tolva.Wallet.Responses;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Tolva.Wallet.Tests.Support;

namespace Tolva.Wallet.Tests.Withdraw;

/// <summary>The cashout screen: a gamertag of more than 2 characters, errors in the border colour, the count-down to 0.</summary>
public sealed class CashoutTests : WalletTest
{
    private CashoutController Open(float balance)
    {
        // The instance is discarded because constructing it is what sets the balance: the screen
        // is handed no wallet, yet shows this amount and submits it.
        _ = new Wallet(balance);
        var go = new GameObject("Cashout", Canvas.Transform, rect: true);
        // Inactive until the texts, input and button are assigned, so the screen can hook them up
        // when it is switched on.
        go.SetActive(false);
        var cashout = go.AddComponent<CashoutController>();
        cashout.BalanceText = ScreenParts.Text(go.Transform, "Balance");
        cashout.ErrorText = ScreenParts.Text(go.Transform, "Error");
        cashout.EntryText = ScreenParts.Text(go.Transform, "Entry Text");
        cashout.EntryBorder = new GameObject("Border", go.Transform, rect: true).AddComponent<Image>();
        cashout.Input = new GameObject("Input", go.Transform, rect: true).AddComponent<InputField>();
        cashout.SubmitButton = ScreenParts.Button(go.Transform, "Submit", new System.Numerics.Vector2(0, -300));
        go.SetActive(true);
        Host.Step(1);
        return cashout;
    }

    /// <summary>
    /// The limit lies between two and three characters: "ab" is refused and "abc" accepted. The
    /// last case has a long enough tag, so the balance of 0 alone keeps submit off.
    /// </summary>
    [Theory]
    [InlineData(1000f, "ab", false)]
    [InlineData(1000f, "abc", true)]
    [InlineData(0f, "abcdef", false)]
    public void Submit_needs_a_balance_and_a_gamertag_of_more_than_two_characters(float balance, string tag, bool enabled)
    {
        var cashout = Open(balance);
        cashout.Input!.Text = tag;
        Assert.Equal(enabled, cashout.SubmitEnabled);
    }

    /// <summary>
    /// The minimum is inclusive and compared without rounding up: 499.9 against 500 is refused, 500
    /// is accepted. A minimum of -1 blocks nothing, so 50 passes.
    /// </summary>
    [Theory]
    [InlineData(50f, 500, false)]
    [InlineData(499.9f, 500, false)]
    [InlineData(500f, 500, true)]
    [InlineData(50f, -1, true)]
    public void Enter_submits_from_the_servers_minimum_up_and_Escape_closes(float balance, int minimum, bool submits)
    {
        StartWithBalance("{\"active\":true,\"currentAmount\":0,\"withdrawMin\":" + minimum + ",\"serverTime\":1000}");
        // Opened after the controller has its answer, so the new wallet's balance replaces the 0
        // from the server while the minimum from that answer stays in force.
        var cashout = Open(balance);
        var attempts = new List<(float Amount, string Tag)>();
        Event.AttemptWithdraw += (a, t) => attempts.Add((a, t));
        var closed = 0;
        Event.Transition.HideWithdraw += () => closed++;
        var sim = new Quizora.Engine.Input.InputSimulator(Host, Canvas);

        cashout.Input!.Text = "satoshi";
        Assert.Equal(submits, cashout.SubmitEnabled);
        // Both enter keys are pressed, yet one attempt at most is expected: a second press after a
        // submit must not send the withdrawal twice.
        sim.PressKey(Quizora.Engine.Input.Key.Enter).PressKey(Quizora.Engine.Input.Key.KeypadEnter);
        Assert.Equal(submits ? [(balance, "satoshi")] : [], attempts);

        // Escape has to close in all four cases, whether or not a submit went out before.
        sim.PressKey(Quizora.Engine.Input.Key.Escape);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_failure_colours_the_entry_and_success_counts_down_to_0_and_closes()
    {
        var cashout = Open(1000f);
        var loading = 0;
        TolvaCommon.ShowLoading = () => loading++;
        (float Amount, string Tag)? attempt = null;
        Event.AttemptWithdraw += (a, t) => attempt = (a, t);
        var closed = 0;
        Event.Transition.HideWithdraw += () => closed++;
        cashout.Input!.Text = "satoshi";
        // Clicks where Open placed the submit button; moving the button there means changing this
        // position too.
        new Quizora.Engine.Input.InputSimulator(Host, Canvas).Click(new System.Numerics.Vector2(0, -300));
        Assert.Equal((1000f, "satoshi"), attempt);
        Assert.Equal(1, loading);

        // The delegate is static and filled by the opened screen, so the call reaches the screen
        // under test; without one it would be null.
        CashoutController.OnCashoutFail!("No such gamertag");
        Assert.Equal("No such gamertag", cashout.ErrorText!.Text);
        Assert.Equal(cashout._wrongBorderColor, cashout.EntryBorder!.Color);
        // Editing the entry is what takes the error colour off its text again.
        cashout.Input.Text = "satoshi2";
        Assert.Equal(Color.White, cashout.EntryText!.Color);

        Event.OnWithdrawOutcome.Raise(WithdrawOutcome.Answered(new WithdrawResponse { currentAmount = 0, gamertag = "satoshi2", withdrawalAmount = 1000 }));
        // After 2.1 seconds the count must have reached 0, and the further half second covers the
        // pause before the screen closes.
        Host.Step(2.1);
        Assert.Equal("<sprite index=0 color=#FFFFFF/> 0", cashout.BalanceText!.Text);
        Host.Step(0.5);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Opening_shows_the_balance_in_the_default_number_text()
    {
        var cashout = Open(1500f);
        // The plain number text has no group separators, so 1500 reads "1500", unlike the grouped
        // amounts on the withdraw screen. The current culture is used on both sides, so the test
        // passes under any machine setting.
        Assert.Equal("<sprite index=0 color=#FFFFFF> " + 1500f.ToString(System.Globalization.CultureInfo.CurrentCulture), cashout.BalanceText!.Text);
    }
}
