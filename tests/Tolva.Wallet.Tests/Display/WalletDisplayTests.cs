/*
 * Drives a WalletDisplay on a test canvas the way the running game would: static events and wallet
 * changes go in, and texts, colours and active flags are read back. Badge settings must be in
 * place while the badge is built, so they go in through a configure callback. The badge then finds
 * its Wallet without being handed one. Fades and toasts move on with Host.Step, so the size of
 * each step before an assertion is part of what is being tested.
 */
using Quizora.Engine.Mathematics;
using Quizora.Engine.UI;
using Tolva.Wallet.Responses;
using Tolva.Wallet.Tests.Support;
using Tolva.Wallet.UI;
using static Tolva.Wallet.ToastReminderSettings;

namespace Tolva.Wallet.Tests.Display;

/// <summary>The balance badge: start-up, balance and minimum texts, the tap, colour themes and reminder toasts.</summary>
public sealed class WalletDisplayTests : WalletTest
{
    private static readonly Color Gold = Color.FromBytes(0xFF, 0xC8, 0x3D);
    private static readonly Color Ink = Color.FromBytes(0x21, 0x1C, 0x42);

    /// <summary>
    /// Builds the badge first and the wallet second, then steps so the badge can pick the balance
    /// up. The new Wallet is discarded because the badge reaches it without a reference from here.
    /// </summary>
    private WalletDisplay StartedBadge(float balance = 1234.5f, Action<WalletDisplay>? configure = null)
    {
        var badge = ScreenParts.Badge(Canvas.Transform, configure: configure);
        _ = new Wallet(balance);
        Host.Step(1);
        return badge;
    }

    [Fact]
    public void The_badge_stays_hidden_until_the_balance_exists_then_shows_it_and_a_tap_opens_the_withdraw_screen()
    {
        var badge = ScreenParts.Badge(Canvas.Transform);
        Host.Step(3);
        // Hidden means transparent and deaf to taps while the wallet does not exist.
        Assert.Equal(0f, badge.CanvasGroup!.Alpha);
        Assert.False(badge.CanvasGroup.BlocksRaycasts);
        Assert.False(badge._reminderObject!.ActiveSelf);
        var opened = 0;
        Event.Transition.GoToWithdraw += () => opened++;

        var wallet = new Wallet(1234.5f);
        Host.Step(1);
        new Quizora.Engine.Input.InputSimulator(Host, Canvas).Click(new System.Numerics.Vector2(0, 0));
        // The nearest float is 99999.9921875, which rounds to 99,999.99; the next float up is
        // 100000. No step follows, so the text has to change with the assignment itself.
        wallet.WalletAmount = 99999.994f;

        Assert.Equal(1f, badge.CanvasGroup.Alpha);
        Assert.True(badge.CanvasGroup.Interactable && badge.CanvasGroup.BlocksRaycasts);
        Assert.Equal(1, opened);
        Assert.Equal("99,999.99", badge.ValueText!.Text);
        // No server answer has arrived, so the minimum still holds its unset value of -1.
        Assert.Equal(-1, badge.WithdrawMin);
    }

    [Fact]
    public void A_balance_shows_with_two_decimals_and_thousands_separators()
    {
        var badge = StartedBadge(1234.5f);
        Assert.Equal("1,234.50", badge.ValueText!.Text);
    }

    /// <summary>
    /// WithdrawMin stores the server's number even when no text is shown for it, as with 1 and -1.
    /// Unlike the balance, 5000 is written without a thousands separator.
    /// </summary>
    [Theory]
    [InlineData(1, "")]
    [InlineData(-1, "")]
    [InlineData(2, "Min Cashout: <sprite=1> 2")]
    [InlineData(5000, "Min Cashout: <sprite=1> 5000")]
    public void The_minimum_cashout_shows_from_two_satoshis(int withdrawMin, string expected)
    {
        var badge = StartedBadge();
        Event.OnServerResponse.Raise<BaseResponse?, string?>(new BaseResponse { withdrawMin = withdrawMin }, "");

        Assert.Equal(withdrawMin, badge.WithdrawMin);
        Assert.Equal(expected, badge.MinWithdrawText!.Text);
    }

    /// <summary>
    /// Gives the badge the tag objects it writes the currency label to. Called from the configure
    /// callback, so the tag exists before the badge's first step.
    /// </summary>
    private static WalletDisplay WithCurrencyTag(WalletDisplay d, bool capitals)
    {
        d.CurrencyLabelObject = new Quizora.Engine.Objects.GameObject("Currency Label", d.Transform, rect: true);
        d.CurrencyLabelText = ScreenParts.Text(d.CurrencyLabelObject.Transform, "Text");
        d.CurrencyLabelCapitals = capitals;
        return d;
    }

    [Theory]
    [InlineData("practice satoshis", true, "PRACTICE SATOSHIS")]
    [InlineData("practice satoshis", false, "practice satoshis")]
    [InlineData("  play sats ", false, "play sats")]
    [InlineData("", true, null)]
    [InlineData("   ", true, null)]
    [InlineData(null, true, null)]
    public void Each_answer_decides_the_currency_tag_and_one_without_a_label_hides_it(string? label, bool capitals, string? shown)
    {
        var badge = StartedBadge(configure: d => WithCurrencyTag(d, capitals));
        // The tag is hidden before any answer has come.
        Assert.False(badge.CurrencyLabelObject!.ActiveSelf);

        // The practice flag is true for the empty and blank labels too, yet those rows expect a
        // hidden tag: the trimmed label decides, not the flag.
        Event.OnServerResponse.Raise<BaseResponse?, string?>(new BaseResponse { currencyLabel = label, practice = label is not null }, "");

        Assert.Equal(shown is not null, badge.CurrencyLabelObject.ActiveSelf);
        Assert.Equal(shown ?? "", badge.CurrencyLabelText!.Text);
        // A failed call carries no answer and changes nothing; the next answer without a label takes the tag away.
        Event.OnServerResponse.Raise<BaseResponse?, string?>(null, "timeout");
        Assert.Equal(shown is not null, badge.CurrencyLabelObject.ActiveSelf);
        Event.OnServerResponse.Raise<BaseResponse?, string?>(new BaseResponse { withdrawMin = 500 }, "");
        Assert.False(badge.CurrencyLabelObject.ActiveSelf);
        Assert.Null(badge.CurrencyLabel);
    }

    [Fact]
    public void The_info_button_follows_the_bus_and_an_absent_answer_keeps_the_minimum()
    {
        var badge = StartedBadge();
        // Set by hand to a value other than -1, so an absent answer that reset the minimum would
        // be noticed.
        badge.WithdrawMin = 500;
        Event.SetWalletInfoButtonActive.Raise(false);
        Event.OnServerResponse.Raise<BaseResponse?, string?>(null, "timeout");

        Assert.False(badge._moreInfoButton!.ActiveSelf);
        Assert.Equal(500, badge.WithdrawMin);
        Event.SetWalletInfoButtonActive.Raise(true);
        Assert.True(badge._moreInfoButton.ActiveSelf);
    }

    [Fact]
    public void A_screen_that_asks_for_it_fades_the_badge_to_the_alternate_colour_and_back()
    {
        var badge = StartedBadge(configure: d =>
        {
            d._defaultColor = Gold;
            d._alternateColor = Ink;
            d._loactionsToUseAlternateColor = ["Quiz"];
            d._textsToColor = [d.ValueText!];
            d._imagesToColor = [d.GetComponent<Image>()!];
        });
        // Lobby is not in the alternate list, so the badge settles on the default colour before
        // the fade is measured.
        TolvaEvents.RecordTransition("Lobby");
        Host.Step(1);
        Assert.Equal(Gold, badge.ValueText!.Color);

        TolvaEvents.RecordTransition("Quiz");
        Host.Step(0.25);
        var half = badge.ValueText.Color;
        Host.Step(0.4);

        // Red differs widely between the two colours, 0xFF against 0x21. The 0.1 margin at both
        // ends rules out a fade that has not begun or has already ended at 0.25.
        Assert.InRange(half.R, Ink.R + 0.1f, Gold.R - 0.1f);
        Assert.Equal(Ink, badge.ValueText.Color);
        Assert.Equal(Ink, badge.GetComponent<Image>()!.Color);
        TolvaEvents.RecordTransition("Lobby");
        Host.Step(0.6);
        Assert.Equal(Gold, badge.ValueText.Color);
    }

    [Fact]
    public void Moving_between_two_screens_of_the_same_theme_does_not_flash_the_other_colour()
    {
        var badge = StartedBadge(configure: d =>
        {
            d._defaultColor = Gold;
            d._alternateColor = Ink;
            d._loactionsToUseAlternateColor = ["Quiz"];
            d._textsToColor = [d.ValueText!];
        });
        TolvaEvents.RecordTransition("Lobby");
        Host.Step(1);
        // Neither Lobby nor Settings is listed, so both screens call for the default colour.
        TolvaEvents.RecordTransition("Settings");
        Host.Step(1.0);
        Assert.Equal(Gold, badge.ValueText!.Color);
    }

    /// <summary>
    /// A rule finds its text through displayId. Texts exist for "first" and "third", so another id
    /// makes a rule that can match but has nothing to show.
    /// </summary>
    private static ToastReminderSettings Rules(params Config[] rules) => new()
    {
        displayConfigs = [.. rules],
        displayText = new()
        {
            ["first"] = new ReminderText { title = "Nice!", subtitle = "Cash out from 500 sats" },
            ["third"] = new ReminderText { title = "Three wins", subtitle = "Tap the badge to withdraw" },
        },
    };

    private static Config Rule(ThresholdType type, int threshold, string id, bool immediate = true) =>
        new() { type = type, threshold = threshold, displayId = id, showImmediate = immediate };

    /// <summary>
    /// A match needs from &lt; 100 &lt;= to. 99 to 100 counts because reaching the threshold is
    /// enough; 100 to 150 does not, because the credit starts on it.
    /// </summary>
    [Theory]
    [InlineData(99f, 100f, true)]
    [InlineData(0f, 500f, true)]
    [InlineData(100f, 150f, false)]
    [InlineData(50f, 99f, false)]
    public void A_value_passed_rule_matches_when_the_credit_crosses_its_threshold(float from, float to, bool shown)
    {
        var badge = StartedBadge();
        badge.SetReminderSettings(Rules(Rule(ThresholdType.OnValuePassed, 100, "first")));

        Event.OnWalletSetJuiceStart.Raise(from, to);
        // The toast is held back after the credit: still absent at 0.45, present by 0.55.
        Host.Step(0.45);
        Assert.False(badge._reminderObject!.ActiveSelf);
        Host.Step(0.1);

        Assert.Equal(shown, badge._reminderObject.ActiveSelf);
        Assert.Equal(shown ? "Nice!" : "", badge._reminderTitle!.Text);
    }

    [Fact]
    public void A_win_count_rule_matches_on_the_third_credit_only_counting_across_restarts()
    {
        var rules = Rules(Rule(ThresholdType.OnWinCount, 3, "third"));
        var first = StartedBadge();
        first.SetReminderSettings(rules);
        var shown = new List<bool>();
        // Reads the toast at 0.6, once it is due, then steps 1.5 more so it is gone before the
        // next credit is judged.
        void Credit(WalletDisplay badge)
        {
            Event.OnWalletSetJuiceStart.Raise(0f, 10f);
            Host.Step(0.6);
            shown.Add(badge._reminderObject!.ActiveSelf);
            Host.Step(1.5);
        }
        Credit(first);
        Credit(first);
        // The old badge must be gone before the next credits, or it could count them as well.
        Quizora.Engine.Objects.GameObject.Destroy(first.GameObject);
        Host.Step(1);

        // A new run: a new badge reads the stored count.
        var second = ScreenParts.Badge(Canvas.Transform);
        Host.Step(1);
        second.SetReminderSettings(rules);
        // Applying the rules twice must not count a credit twice. If it did, the stored count
        // would end at 2 + 4 = 6 instead of 4.
        second.SetReminderSettings(rules);
        Credit(second);
        Credit(second);

        Assert.Equal([false, false, true, false], shown);
        Assert.Equal(4, Store.GetInt(WalletDisplay.WinCountKey, 0));
        Assert.Equal("Three wins", second._reminderTitle!.Text);
    }

    [Fact]
    public void A_rule_whose_text_is_missing_is_skipped_and_the_next_rule_is_tried()
    {
        var badge = StartedBadge();
        // Both rules match a credit from 0 to 200, so the order matters: the one without a text
        // comes first and must not use up the reminder.
        badge.SetReminderSettings(Rules(Rule(ThresholdType.OnValuePassed, 100, "missing"), Rule(ThresholdType.OnValuePassed, 100, "first")));

        Event.OnWalletSetJuiceStart.Raise(0f, 200f);
        Host.Step(0.6);

        Assert.True(badge._reminderObject!.ActiveSelf);
        Assert.Equal("Cash out from 500 sats", badge._reminderSubtitle!.Text);
        Host.Step(1.5);
        Assert.False(badge._reminderObject.ActiveSelf);
    }

    [Fact]
    public void A_reminder_for_an_untappable_badge_waits_and_shows_at_once_when_it_becomes_tappable()
    {
        var badge = StartedBadge();
        badge.SetReminderSettings(Rules(Rule(ThresholdType.OnValuePassed, 100, "first", immediate: false)));
        badge.SetClickable(false);

        Event.OnWalletSetJuiceStart.Raise(0f, 200f);
        // Longer than the delay after which a toast normally appears, so its absence here comes
        // from the waiting and not from the delay.
        Host.Step(1.0);
        Assert.False(badge._reminderObject!.ActiveSelf);
        Assert.True(badge._waitingForWalletClickable);

        badge.SetClickable(true);
        Host.Step(1);
        Assert.True(badge._reminderObject.ActiveSelf);
        Assert.False(badge._waitingForWalletClickable);
    }

    [Fact]
    public void Without_rules_a_credit_counts_nothing()
    {
        StartedBadge();
        Event.OnWalletSetJuiceStart.Raise(0f, 200f);
        // Checks for the key itself, since a stored zero would read the same as no count at all.
        Assert.False(Store.HasKey(WalletDisplay.WinCountKey));
    }
}
