using Quizora.Engine.Input;
using Tolva.Wallet.Scenes;

namespace Tolva.Wallet.Tests.EndToEnd;

/// <summary>
/// A player with 50 sats against a backend whose smallest withdrawal is 500 opens the cash-out screen from the badge:
/// the screen says how far the balance is from the minimum, submit stays off whatever is typed and Enter sends nothing;
/// Escape closes the screen and brings the badge back.
/// </summary>
public sealed class WithdrawBelowMinimumAgainstServerTests : BackendWalletTest
{
    protected override int AmountPerWin => 50;

    protected override IEnumerable<KeyValuePair<string, string?>> MoreSettings => [new("Economy:WithdrawMin", "500")];

    [Fact]
    public void Below_the_minimum_the_screen_says_how_far_it_is_submit_stays_off_Enter_sends_nothing_and_Escape_closes_it()
    {
        var (controller, badge) = StartScreensWithOneWin();
        Assert.Equal("50.00", badge.ValueText!.Text);
        var attempts = 0;
        Event.AttemptWithdraw += (_, _) => attempts++;

        var sim = new InputSimulator(Host, Canvas);
        sim.Click(BadgePoint);
        var withdraw = controller.GetScreen(WalletScreenType.Withdraw)!.GetComponent<WithdrawScreen>()!;
        Assert.True(withdraw.GameObject.ActiveInHierarchy);
        Assert.Equal("Cash out from <b>500 sats</b> — 450 more to go", withdraw.SummaryText!.Text);
        Assert.False(withdraw.SubmitEnabled);
        Assert.False(withdraw.GamertagSubmit!.Interactable);
        Assert.Equal(0.5f, withdraw.GamertagSubmitGroup!.Alpha);
        // The desktop game comes from no store, so its rules name none.
        var rules = withdraw.GameObject.GetComponentInChildren<OfficialRules_PlatformDependent>()!.GetComponent<Quizora.Engine.UI.TextLabel>()!;
        Assert.StartsWith("Rewards in Quizora are paid in satoshis", rules.Text);
        Assert.DoesNotContain("sponsored", rules.Text);

        sim.Click(EntryPoint).Type("satoshi_fan");
        Assert.Equal("satoshi_fan", withdraw.GamertagInput!.Text);
        Assert.Equal("Cash out from <b>500 sats</b> — 450 more to go", withdraw.SummaryText.Text);
        Assert.False(withdraw.SubmitEnabled);
        sim.PressKey(Key.Enter).Click(SubmitPoint);
        Assert.Equal(0, attempts);

        sim.PressKey(Key.Escape);
        Assert.False(withdraw.GameObject.ActiveInHierarchy);
        Assert.True(badge.GameObject.ActiveInHierarchy);
        Assert.Equal(0, attempts);
        Assert.Equal(50f, ServerBalance());
    }
}
