/*
 * Runs cash-outs from the player's input to the stored payout: simulated clicks and keys drive the
 * wallet screens, a backend answers, and the outcome is checked on the screens, on the event bus
 * and in the server's SQLite file. A test starts with StartScreensWithOneWin, opens the withdraw
 * screen through the badge and then types a destination. Handlers for the answer are added before
 * the request goes out, because RunUntilAnswered waits until the captured answer is set. Payouts
 * is read at the end to prove what the server recorded, or that it recorded nothing.
 */
using System.Numerics;
using Microsoft.Data.Sqlite;
using Quizora.Engine.Input;
using Tolva.Wallet.Scenes;
using Tolva.Wallet.UI;

namespace Tolva.Wallet.Tests.EndToEnd;

/// <summary>
/// The whole cash-out against the reference backend: a win flies into the badge, a tap on the badge opens the withdraw
/// screen, a gamertag is typed and submitted, the server records one pending payout for the whole balance and the
/// shown balance counts down to 0.
/// </summary>
public sealed class WithdrawAgainstServerTests : BackendWalletTest
{
    /// <summary>
    /// One win of 600 lies above the minimum of 500 and below the daily limit of 10000 set below,
    /// so the whole balance can leave in one withdrawal.
    /// </summary>
    protected override int AmountPerWin => 600;

    protected override IEnumerable<KeyValuePair<string, string?>> MoreSettings =>
        [new("Economy:WithdrawMin", "500"), new("Economy:DailyWithdrawLimit", "10000")];

    /// <summary>
    /// Reads the stored rows straight from the database, so a check does not depend on what the
    /// server answers. The reader's indexes follow the column order of the SELECT.
    /// </summary>
    private List<(string Uid, long Amount, string Destination, string State)> Payouts()
    {
        // Single throws unless exactly one .db file lies under the data directory, so a second
        // database there would fail the tests at this line.
        var database = Directory.EnumerateFiles(DataDirectory, "*.db", SearchOption.AllDirectories).Single();
        // Read-only mode keeps this look from changing the data of the running server, and without
        // pooling the file handle is released on dispose instead of staying open in the pool.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT uid, amount, destination, state FROM payouts ORDER BY id;";
        using var reader = command.ExecuteReader();
        var rows = new List<(string, long, string, string)>();
        while (reader.Read())
            rows.Add((reader.GetString(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3)));
        return rows;
    }

    [Fact]
    public void A_win_withdrawn_to_a_gamertag_becomes_one_pending_payout_of_the_whole_balance_and_the_balance_counts_down_to_0()
    {
        // A prize won: the server credits it and the coins fly into the badge.
        var (controller, badge) = StartScreensWithOneWin();
        Assert.Equal("600.00", badge.ValueText!.Text);
        // The colour comes from the theme, so the expected text follows a change of palette; the
        // 500 is the WithdrawMin setting above.
        Assert.Equal("Min Cashout: <sprite index=1 color=" + new WalletTheme().Muted.ToHex() + "/> 500", badge.MinWithdrawText!.Text);
        // A hosted server sends no unit: no tag, and no practice note on the cash-out screen.
        Assert.Null(badge.CurrencyLabel);
        Assert.False(badge.CurrencyLabelObject!.ActiveSelf);

        var sim = new InputSimulator(Host, Canvas);
        sim.Click(BadgePoint);
        var withdrawObject = controller.GetScreen(WalletScreenType.Withdraw);
        Assert.NotNull(withdrawObject);
        Assert.False(badge.GameObject.ActiveInHierarchy);
        var withdraw = withdrawObject.GetComponent<WithdrawScreen>()!;
        Assert.True(withdraw.GamertagPart!.ActiveInHierarchy);
        // The balance already passes the minimum here; submit stays off because no destination has
        // been typed.
        Assert.False(withdraw.SubmitEnabled);
        Assert.False(withdraw.PracticeNote!.ActiveSelf);

        sim.Click(EntryPoint).Type("satoshi_fan");
        Assert.Equal("satoshi_fan", withdraw.GamertagInput!.Text);
        Assert.Equal("<b>600 sats</b> will go to <b>satoshi_fan</b>. Our server sends the payout over Lightning.", withdraw.SummaryText!.Text);
        (bool Success, string? Error, float Left)? heard = null;
        // Added before the click so that the answer cannot be missed; null means that none has
        // come yet.
        Event.OnWithdrawResponse += (s, e, left) => heard = (s, e, left);
        sim.Click(SubmitPoint);
        RunUntilAnswered(() => heard is not null);
        Assert.True(heard!.Value.Success, heard.Value.Error);
        Assert.Equal(0f, heard.Value.Left);

        var shown = new List<float>();
        var closed = false;
        Event.Transition.HideWithdraw += () => closed = true;
        // Steps a single frame at a time to sample the amount on each one until the screen closes
        // itself. The bound inside makes a screen that stays open fail the test instead of hanging
        // it.
        while (!closed)
        {
            Host.Step(1);
            shown.Add(withdraw.ShownAmount);
            Assert.True(shown.Count < 600, "the withdraw screen did not close");
        }

        var payout = Assert.Single(Payouts());
        Assert.Equal((Player, 600L, "satoshi_fan", "pending"), payout);
        Assert.Equal(0f, ServerBalance());
        // Counts the frames strictly between the two ends, so a jump straight from 600 to 0 would
        // fail.
        Assert.True(shown.Count(v => v > 0f && v < 600f) > 10, "the balance should count down over many frames");
        // Equal neighbours are allowed: 600, 600, 590 passes, while 590 followed by 591 fails.
        for (var i = 1; i < shown.Count; i++)
            Assert.True(shown[i] <= shown[i - 1], $"the count-down went up from {shown[i - 1]} to {shown[i]}");
        Assert.Equal(0f, shown[^1]);
        Assert.StartsWith("Pending: <b>600 sats</b> to <b>satoshi_fan</b>", withdraw.SummaryText.Text, StringComparison.Ordinal);
        Assert.Equal("", withdraw.ErrorText!.Text);
        Assert.True(badge.GameObject.ActiveInHierarchy);
        Assert.Equal("0.00", badge.ValueText.Text);
        Assert.Equal("satoshi_fan", Prefs.GetString(WithdrawScreen.GamertagKey));
        Assert.Equal(1, Count("Sat_Redemption"));
    }

    /// <summary>
    /// Enter in the entry submits without a click on the button, and one withdrawal must come of it
    /// however often the key is pressed.
    /// </summary>
    [Fact]
    public void An_e_mail_address_typed_into_the_zebedee_entry_is_sent_with_Enter()
    {
        var (controller, _) = StartScreensWithOneWin();
        var sim = new InputSimulator(Host, Canvas);
        sim.Click(BadgePoint);
        var withdraw = controller.GetScreen(WalletScreenType.Withdraw)!.GetComponent<WithdrawScreen>()!;
        Assert.True(withdraw.GamertagPart!.ActiveInHierarchy);
        // The parent check leaves out a text named Caption deeper inside the part; Single then
        // fails on none or on several.
        var caption = withdraw.GamertagPart.GetComponentsInChildren<Quizora.Engine.UI.TextLabel>().Single(t => t.GameObject.Name == "Caption" && t.Transform.Parent == withdraw.GamertagPart.Transform);
        Assert.Equal("Your ZEBEDEE gamertag or e-mail", caption.Text);
        Assert.Equal("gamertag or name@example.com", withdraw.GamertagInput!.Placeholder);

        // Counts the requests raised on the bus, so a repeated one shows up even if the server
        // would turn it down.
        var attempts = 0;
        Event.AttemptWithdraw += (_, _) => attempts++;
        (bool Success, string? Error, float Left)? heard = null;
        Event.OnWithdrawResponse += (s, e, left) => heard = (s, e, left);
        sim.Click(EntryPoint).Type("player@example.com").PressKey(Key.Enter);
        Assert.Equal(1, attempts);
        // More presses while the server answers and the balance counts down ask for nothing more.
        sim.PressKey(Key.Enter).PressKey(Key.KeypadEnter);
        RunUntilAnswered(() => heard is not null);
        // This press comes after the answer, when no request is pending any more and the balance
        // is still counting down.
        sim.PressKey(Key.Enter);

        Assert.True(heard!.Value.Success, heard.Value.Error);
        Assert.Equal(1, attempts);
        Assert.Equal((Player, 600L, "player@example.com", "pending"), Assert.Single(Payouts()));
    }

    /// <summary>
    /// Enter belongs to the control that has the focus, even when the form is filled in and ready
    /// to submit.
    /// </summary>
    [Fact]
    public void Enter_on_a_focused_button_presses_that_button_and_withdraws_nothing()
    {
        var (controller, _) = StartScreensWithOneWin();
        var sim = new InputSimulator(Host, Canvas);
        sim.Click(BadgePoint);
        var withdraw = controller.GetScreen(WalletScreenType.Withdraw)!.GetComponent<WithdrawScreen>()!;
        var attempts = 0;
        Event.AttemptWithdraw += (_, _) => attempts++;
        sim.Click(EntryPoint).Type("satoshi_fan");
        // Submit has to be possible at this point, or the later count of 0 attempts would prove
        // nothing about Enter.
        Assert.True(withdraw.SubmitEnabled);

        // Tab through the screen to "Get the app" and press Enter there.
        var input = InputSystem.Of(Host);
        // Stops on the target or after 10 presses, so a button that Tab cannot reach fails the
        // next assertion instead of looping forever.
        for (var i = 0; i < 10 && input.FocusRingTarget != withdraw.GamertagDownload; i++)
            sim.PressKey(Key.Tab);
        Assert.Same(withdraw.GamertagDownload, input.FocusRingTarget);
        sim.PressKey(Key.Enter);
        Host.Step(2);

        // The recording opener keeps the address instead of launching a browser; one entry proves
        // that the focused button did act. The cast needs the testing devices to be installed.
        Assert.Single(((Quizora.Engine.Devices.Testing.RecordingUrlOpener)Tolva.TolvaPlatform.Devices!.UrlOpener).Opened);
        Assert.Equal(0, attempts);
        Assert.Empty(Payouts());
    }
}
