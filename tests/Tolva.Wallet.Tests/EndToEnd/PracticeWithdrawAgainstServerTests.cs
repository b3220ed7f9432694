using Microsoft.Data.Sqlite;
using Quizora.Engine.Input;
using Quizora.Engine.UI;
using Tolva.Wallet.Scenes;

namespace Tolva.Wallet.Tests.EndToEnd;

/// <summary>
/// The wallet against a backend that plays for practice satoshis, as the one the desktop game embeds: the badge wears
/// the server's label, the cash-out screen says the balance is not real money, and a cash-out empties the balance
/// while saying that nothing was sent (the server keeps it as a payout that no provider pays).
/// </summary>
public sealed class PracticeWithdrawAgainstServerTests : BackendWalletTest
{
    protected override int AmountPerWin => 600;

    protected override IEnumerable<KeyValuePair<string, string?>> MoreSettings =>
        [new("Economy:PracticeMoney", "true"), new("Economy:WithdrawMin", "500")];

    private List<(long Amount, string Destination, string State)> Payouts()
    {
        var database = Directory.EnumerateFiles(DataDirectory, "*.db", SearchOption.AllDirectories).Single();
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT amount, destination, state FROM payouts ORDER BY id;";
        using var reader = command.ExecuteReader();
        var rows = new List<(long, string, string)>();
        while (reader.Read())
            rows.Add((reader.GetInt64(0), reader.GetString(1), reader.GetString(2)));
        return rows;
    }

    [Fact]
    public void The_badge_and_the_cash_out_screen_say_practice_satoshis_and_a_cash_out_says_nothing_was_sent()
    {
        var (controller, badge) = StartScreensWithOneWin();
        Assert.Equal("600.00", badge.ValueText!.Text);
        Assert.True(badge.CurrencyLabelObject!.ActiveInHierarchy);
        Assert.Equal("PRACTICE SATOSHIS", badge.CurrencyLabelText!.Text);
        Assert.Equal("practice satoshis", badge.CurrencyLabel);

        var sim = new InputSimulator(Host, Canvas);
        sim.Click(BadgePoint);
        var withdraw = controller.GetScreen(WalletScreenType.Withdraw)!.GetComponent<WithdrawScreen>()!;
        Assert.True(withdraw.PracticeNote!.ActiveInHierarchy);
        Assert.Equal("<b>Practice satoshis</b> — not real money.\nReal payouts need a hosted server.",
            withdraw.PracticeNote.GetComponentsInChildren<TextLabel>().Single().Text);
        sim.Click(EntryPoint).Type("satoshi_fan");
        Assert.Equal("Cashing out <b>600 practice sats</b> to <b>satoshi_fan</b> only empties this balance: nothing real is sent.",
            withdraw.SummaryText!.Text);

        (bool Success, string? Error, float Left)? heard = null;
        Event.OnWithdrawResponse += (s, e, left) => heard = (s, e, left);
        var closed = false;
        Event.Transition.HideWithdraw += () => closed = true;
        sim.Click(SubmitPoint);
        RunUntilAnswered(() => heard is not null);
        Assert.True(heard!.Value.Success, heard.Value.Error);
        RunUntilAnswered(() => closed);

        Assert.Equal("Practice cash-out: <b>600 sats</b> left your balance. Nothing was sent to <b>satoshi_fan</b>.", withdraw.SummaryText.Text);
        Assert.Equal("", withdraw.ErrorText!.Text);
        Assert.Equal((600L, "satoshi_fan", "pending"), Assert.Single(Payouts()));
        Assert.Equal(0f, ServerBalance());
        // The withdrawal's own answer and the later get carry the label too: the tag stays.
        Assert.True(badge.GameObject.ActiveInHierarchy);
        Assert.True(badge.CurrencyLabelObject.ActiveInHierarchy);
        Assert.Equal("PRACTICE SATOSHIS", badge.CurrencyLabelText.Text);
    }
}
