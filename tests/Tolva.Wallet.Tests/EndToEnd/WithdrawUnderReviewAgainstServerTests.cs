using Microsoft.Data.Sqlite;
using Quizora.Engine.Input;
using Tolva.Wallet.Scenes;

namespace Tolva.Wallet.Tests.EndToEnd;

/// <summary>
/// A first cash-out to a gamertag against a backend that reviews new destinations: the server debits the balance and
/// holds the payout for review, and the withdraw screen says so, counts the balance down and waits for the player
/// to close it; no error is shown.
/// </summary>
public sealed class WithdrawUnderReviewAgainstServerTests : BackendWalletTest
{
    protected override int AmountPerWin => 600;

    protected override IEnumerable<KeyValuePair<string, string?>> MoreSettings =>
        [new("Economy:WithdrawMin", "500"), new("Economy:ReviewNewDestinations", "true")];

    /// <summary>Canvas point of the review result's button.</summary>
    private static readonly System.Numerics.Vector2 ReviewClosePoint = new(0, -300);

    private string PayoutState()
    {
        var database = Directory.EnumerateFiles(DataDirectory, "*.db", SearchOption.AllDirectories).Single();
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT state FROM payouts;";
        return (string)command.ExecuteScalar()!;
    }

    [Fact]
    public void A_first_cash_out_held_for_review_shows_under_review_instead_of_an_error_and_stays_until_closed()
    {
        var (controller, badge) = StartScreensWithOneWin();
        var sim = new InputSimulator(Host, Canvas);
        sim.Click(BadgePoint);
        var withdraw = controller.GetScreen(WalletScreenType.Withdraw)!.GetComponent<WithdrawScreen>()!;
        sim.Click(EntryPoint).Type("satoshi_fan");
        (bool Success, string? Error, float Left)? heard = null;
        Event.OnWithdrawResponse += (s, e, left) => heard = (s, e, left);
        var closed = false;
        Event.Transition.HideWithdraw += () => closed = true;

        sim.Click(SubmitPoint);
        RunUntilAnswered(() => heard is not null);
        // Well past the count-down and the moment a sent payout's screen closes.
        Host.Step(WalletScreensBuilder.PayoutSeconds + 2.0);

        Assert.True(heard!.Value.Success, heard.Value.Error);
        Assert.Equal("review", PayoutState());
        Assert.False(closed);
        Assert.True(withdraw.ShowsReview);
        Assert.Equal("<b>600 sats</b> for <b>satoshi_fan</b> are set aside from your balance. New withdrawals are checked before they " +
            "are sent; yours goes out once checked, usually within a day.", withdraw.ReviewBodyText!.Text);
        Assert.Equal("", withdraw.ErrorText!.Text);
        Assert.False(withdraw.GamertagPart!.ActiveInHierarchy);
        Assert.Equal(0f, withdraw.ShownAmount);
        Assert.Equal(0f, ServerBalance());
        Assert.Equal(1, Count("Sat_Redemption"));

        sim.Click(ReviewClosePoint);
        Host.Step(2);
        Assert.True(closed);
        Assert.False(withdraw.GameObject.ActiveInHierarchy);
        Assert.True(badge.GameObject.ActiveInHierarchy);
        Assert.Equal("0.00", badge.ValueText!.Text);
    }
}
