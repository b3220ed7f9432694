/*
 * Exercises the withdraw screen from opening to payout, with the server's part played by outcomes
 * raised on a static event. Open sets the balance, records attempts and closings, supplies a
 * particle system of known length and builds the screen with both entry parts. Tests then type
 * into the active part, click submit and raise an outcome. Host steps move time forward so the
 * count-down and closing can be checked at chosen moments. Tests about the server's minimum first
 * start a controller whose answer carries it.
 */
using Quizora.Engine.Objects;
using Quizora.Engine.Particles;
using Quizora.Engine.UI;
using Tolva.Wallet.Responses;
using Tolva.Wallet.Tests.Support;

namespace Tolva.Wallet.Tests.Withdraw;

/// <summary>The withdraw screen: opening, the two entry parts, submit, the answer and the payout count-down.</summary>
public sealed class WithdrawScreenTests : WalletTest
{
    /// <summary>
    /// Sets the time scale of the success tests: the balance counts down during the first half, 1
    /// second, and the screen closes some time after the full 2 seconds.
    /// </summary>
    private const float ParticleSeconds = 2f;
    /// <summary>
    /// Both entry parts have their submit button here. One part is active at a time, so the same
    /// click reaches whichever is shown.
    /// </summary>
    private static readonly System.Numerics.Vector2 SubmitPosition = new(0, -300);
    /// <summary>
    /// Far enough below the submit buttons, which are 100 high, that a click here cannot land on
    /// one of them.
    /// </summary>
    private static readonly System.Numerics.Vector2 ReviewClosePosition = new(0, -600);

    /// <summary>
    /// Filled by the handlers that Open adds. The test framework makes a new instance for each
    /// case, so the list and the counter start empty.
    /// </summary>
    private readonly List<(float Amount, string Destination)> _attempts = [];
    private int _closed;

    /// <summary>
    /// Call it once per test: it adds handlers to static events, so a second call would record each
    /// attempt and closing twice. The zebedee flag picks the entry part, gamertag when true and
    /// email when false.
    /// </summary>
    private WithdrawScreen Open(float balance, bool zebedee = true, string savedAccount = "")
    {
        // Constructing the wallet is enough to set the balance that the screen reads; the object
        // itself is not needed.
        _ = new Wallet(balance);
        Event.ZebedeeSupported = () => zebedee;
        Event.AttemptWithdraw += (amount, destination) => _attempts.Add((amount, destination));
        Event.Transition.HideWithdraw += () => _closed++;
        var particles = new GameObject("Withdraw Particles", Canvas.Transform, rect: true).AddComponent<ParticleSystem>();
        particles.Duration = ParticleSeconds;
        particles.Looping = false;
        // The screen has to start the particles itself on success, so they must not play just
        // because the object was created.
        particles.PlayOnEnable = false;
        Event.GetWithdrawParticles = () => particles;
        if (savedAccount.Length > 0)
            Prefs.SetString(WithdrawScreen.GamertagKey, savedAccount);

        var go = new GameObject("Withdraw Screen", Canvas.Transform, rect: true);
        // Kept inactive until everything is wired. The events, particles and saved account above
        // are also in place before activation, because the screen fills its entry and chooses its
        // panels on opening.
        go.SetActive(false);
        var screen = go.AddComponent<WithdrawScreen>();
        screen.AmountText = ScreenParts.Text(go.Transform, "Amount");
        screen.ErrorText = ScreenParts.Text(go.Transform, "Error");
        screen.SummaryText = ScreenParts.Text(go.Transform, "Summary");
        screen._invalidColor = Quizora.Engine.Mathematics.Color.Red;
        // The input, button and group go straight into the screen's fields as out arguments, so
        // both parts are built by the same code.
        screen.GamertagPart = Part(go.Transform, "Gamertag", out screen.GamertagInput, out screen.GamertagSubmit, out screen.GamertagSubmitGroup);
        screen.EmailPart = Part(go.Transform, "Email", out screen.EmailInput, out screen.EmailSubmit, out screen.EmailSubmitGroup);
        screen.StandardEarnings = new GameObject("Standard", go.Transform, rect: true);
        screen.NftEarnings = new GameObject("NFT", go.Transform, rect: true);
        screen.NftBreakdownPopup = new GameObject("Breakdown", go.Transform, rect: true);
        screen.SummaryNote = new GameObject("Summary Note", go.Transform, rect: true);
        var review = new GameObject("Review", go.Transform, rect: true);
        screen.ReviewResult = review;
        screen.ReviewBodyText = ScreenParts.Text(review.Transform, "Body");
        screen.ReviewCloseButton = ScreenParts.Button(review.Transform, "Review Close", ReviewClosePosition);
        go.SetActive(true);
        Host.Step(1);
        return screen;
    }

    /// <summary>
    /// Builds one entry part: an input with its text graphic and a submit button. The canvas group
    /// sits on the button alone, so its alpha and interactable state describe submit and not the
    /// whole part.
    /// </summary>
    private static GameObject Part(Transform parent, string name, out InputField? input, out Button? submit, out CanvasGroup? group)
    {
        var part = new GameObject(name, parent, rect: true);
        input = new GameObject(name + " Input", part.Transform, rect: true).AddComponent<InputField>();
        input.TextGraphic = ScreenParts.Text(input.Transform, "Text");
        submit = ScreenParts.Button(part.Transform, name + " Submit", SubmitPosition);
        group = submit.GameObject.AddComponent<CanvasGroup>();
        return part;
    }

    /// <summary>
    /// Replaces the whole text of the entry in use, so one helper serves both the gamertag and the
    /// email part. The change itself must make the screen check the entry again.
    /// </summary>
    private static void Type(WithdrawScreen screen, string text) => screen.Entry!.Text = text;

    /// <summary>
    /// A simulated click goes through the button's own state, so a disabled submit is proven to
    /// send nothing, which calling the handler directly would not show.
    /// </summary>
    private void Submit(WithdrawScreen screen) => new Quizora.Engine.Input.InputSimulator(Host, Canvas).Click(SubmitPosition);

    /// <summary>
    /// A valid gamertag, a valid address and an empty entry all fail alike, which shows that the
    /// balance is what decides.
    /// </summary>
    [Theory]
    [InlineData(true, "satoshi_fan")]
    [InlineData(false, "player@example.com")]
    [InlineData(true, "")]
    public void With_a_balance_of_0_submit_stays_disabled_whatever_is_typed(bool zebedee, string text)
    {
        var screen = Open(0f, zebedee);
        Type(screen, text);
        Submit(screen);

        Assert.False(screen.SubmitEnabled);
        // Both submit groups are checked whichever part is shown, so the hidden one must be
        // switched off as well.
        Assert.Equal(0.5f, screen.GamertagSubmitGroup!.Alpha);
        Assert.False(screen.EmailSubmitGroup!.Interactable);
        Assert.Empty(_attempts);
        Assert.Equal("There is nothing to withdraw yet.", screen.SummaryText!.Text);
    }

    /// <summary>
    /// Capitals are refused on either side of the at sign, and the domain needs a dot, so
    /// "player@localhost" fails. Text is not trimmed: one trailing space makes a good address
    /// invalid.
    /// </summary>
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("first.last+sats@mail.example.co.uk", true)]
    [InlineData("a@b.io", true)]
    [InlineData("Player@example.com", false)]
    [InlineData("player@Example.com", false)]
    [InlineData("", false)]
    [InlineData("player.example.com", false)]
    [InlineData("player@localhost", false)]
    [InlineData("player@@example.com", false)]
    [InlineData("player@example.com ", false)]
    [InlineData("play er@example.com", false)]
    public void The_email_part_enables_submit_only_for_an_address_matching_the_pattern(string text, bool enabled)
    {
        var screen = Open(1000f, zebedee: false);
        Type(screen, text);

        Assert.False(screen.GamertagPart!.ActiveSelf);
        Assert.True(screen.EmailPart!.ActiveSelf);
        Assert.Equal(enabled, screen.SubmitEnabled);
        // The static check must agree with the button for the same text, so the screen cannot
        // apply a different rule from the one it exposes.
        Assert.Equal(enabled, WithdrawScreen.IsValidEmail(text));
        Assert.Equal(enabled ? 1f : 0.5f, screen.EmailSubmitGroup!.Alpha);
    }

    /// <summary>
    /// One character is enough here and spaces are allowed, unlike the cashout screen with its
    /// minimum of three. An empty entry is the one that keeps submit off.
    /// </summary>
    [Theory]
    [InlineData("x", true)]
    [InlineData("Satoshi Fan 99", true)]
    [InlineData("", false)]
    public void The_gamertag_part_enables_submit_for_any_text(string text, bool enabled)
    {
        var screen = Open(1000f);
        Type(screen, text);

        Assert.True(screen.GamertagPart!.ActiveSelf);
        Assert.Equal(enabled, screen.SubmitEnabled);
        Assert.Equal(enabled, screen.GamertagSubmit!.Interactable);
    }

    [Fact]
    public void Opening_shows_the_balance_fills_the_saved_account_and_says_what_will_happen()
    {
        // The fraction .6 makes rounding visible: the texts show 12,346 while the wallet holds
        // 12345.6.
        var screen = Open(12345.6f, savedAccount: "satoshi_fan");

        Assert.Equal("<sprite index=1/> 12,346", screen.AmountText!.Text);
        Assert.Equal("satoshi_fan", screen.GamertagInput!.Text);
        Assert.True(screen.SubmitEnabled);
        Assert.True(screen.StandardEarnings!.ActiveSelf);
        Assert.False(screen.NftEarnings!.ActiveSelf);
        Assert.False(screen.NftBreakdownPopup!.ActiveSelf);
        Assert.Equal("<b>12,346 sats</b> will go to <b>satoshi_fan</b>. Our server sends the payout over Lightning.", screen.SummaryText!.Text);

        Submit(screen);
        // The attempt carries the exact balance, not the rounded figure on screen, and the saved
        // account goes out without any typing.
        Assert.Equal([(12345.6f, "satoshi_fan")], _attempts);
    }

    /// <summary>
    /// The remaining amount is rounded up, so a gap of 0.1 reads "1 more to go" and never 0 while
    /// submit is off. With a balance of 0 the text about the minimum replaces the one about having
    /// nothing to withdraw. A minimum of 0 sets no limit.
    /// </summary>
    [Theory]
    [InlineData(50f, 500, false, "Cash out from <b>500 sats</b> — 450 more to go")]
    // The server pays whole satoshis: 499.9 is still one short.
    [InlineData(499.9f, 500, false, "Cash out from <b>500 sats</b> — 1 more to go")]
    [InlineData(0f, 500, false, "Cash out from <b>500 sats</b> — 500 more to go")]
    [InlineData(500f, 500, true, "<b>500 sats</b> will go to <b>satoshi_fan</b>. Our server sends the payout over Lightning.")]
    [InlineData(1200f, 0, true, "<b>1,200 sats</b> will go to <b>satoshi_fan</b>. Our server sends the payout over Lightning.")]
    public void Below_the_servers_minimum_submit_stays_off_and_the_screen_says_how_far_it_is(float balance, int minimum, bool enabled, string summary)
    {
        // Must come before Open: the answer brings the minimum, and its balance of 0 is then
        // replaced by the one under test.
        StartWithBalance("{\"active\":true,\"currentAmount\":0,\"withdrawMin\":" + minimum + ",\"serverTime\":1000}");
        var screen = Open(balance);
        Type(screen, "satoshi_fan");
        Submit(screen);

        Assert.Equal(enabled, screen.SubmitEnabled);
        Assert.Equal(summary, screen.SummaryText!.Text);
        Assert.Equal(enabled ? 1 : 0, _attempts.Count);
    }

    [Fact]
    public void A_refusal_shows_the_servers_text_and_keeps_submit_off_until_the_entry_is_edited()
    {
        var screen = Open(1000f);
        Type(screen, "satoshi_fan");
        Submit(screen);

        // Takes the place of the server's refusal, with the message the player should read word
        // for word.
        Event.OnWithdrawOutcome.Raise(WithdrawOutcome.Read("The amount is below the minimum withdrawal.", null, 1000f));
        Assert.Equal("The amount is below the minimum withdrawal.", screen.ErrorText!.Text);
        Assert.False(screen.SubmitEnabled);
        // The account is stored on success alone, so a refused one is not offered the next time
        // the screen opens.
        Assert.Equal("", Prefs.GetString(WithdrawScreen.GamertagKey));

        // Any edit clears the message and enables submit again; without it, the same refused
        // request could be sent straight away.
        Type(screen, "satoshi_fan2");
        Assert.Equal("", screen.ErrorText.Text);
        Assert.True(screen.SubmitEnabled);
    }

    /// <summary>
    /// The message depends on what was paid against the 1000 requested, not on what is left: 850
    /// falls short and shows the limit text, while 1000 with 150 left does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 1000, "")]
    [InlineData(150f, 850, "Daily withdrawal limit exceeded, come back tomorrow to withdraw more")]
    // A credit that landed while the screen was open stays; the whole request was paid.
    [InlineData(150f, 1000, "")]
    public void Success_counts_the_balance_down_over_half_the_particle_time_and_then_closes(float left, int paid, string message)
    {
        var screen = Open(1000f);
        Type(screen, "satoshi_fan");
        Submit(screen);

        Event.OnWithdrawOutcome.Raise(WithdrawOutcome.Answered(new WithdrawResponse { currentAmount = left, gamertag = "satoshi_fan", withdrawalAmount = paid }));
        // The steps add up to 0.5, 1.1, 2.1 and 2.65 seconds. At 0.5 the count is under way, at
        // 1.1 it has passed the half-time mark and stands on the new balance, at 2.1 the screen is
        // still open and by 2.65 it has closed.
        Host.Step(ParticleSeconds * 0.25);
        var midway = screen.ShownAmount;
        Host.Step(ParticleSeconds * 0.3);
        var counted = screen.ShownAmount;
        Assert.Equal(message, screen.ErrorText!.Text);
        Host.Step(ParticleSeconds * 0.5);
        Assert.Equal(0, _closed);
        Host.Step(0.55);

        // The bounds leave out both ends, so a balance that jumps at once or has not moved yet
        // fails the test.
        Assert.InRange(midway, left + 1, 999);
        Assert.Equal(left, counted);
        // The format writes a single 0 for an empty balance, so the amount is never left blank.
        Assert.Equal($"<sprite index=1/> {left:#,##0}", screen.AmountText!.Text);
        Assert.Equal(1, _closed);
        Assert.Equal(message, screen.ErrorText.Text);
        Assert.Equal("satoshi_fan", Prefs.GetString(WithdrawScreen.GamertagKey));
        // The response has no payout state, and the screen then calls the payout pending instead
        // of sent.
        Assert.Equal($"Pending: <b>{paid:#,##0} sats</b> to <b>satoshi_fan</b>. Our server sends the payout shortly.", screen.SummaryText!.Text);
    }

    [Fact]
    public void An_answer_that_says_the_payout_left_shows_it_as_sent()
    {
        var screen = Open(1000f, zebedee: false);
        Type(screen, "player@example.com");
        Submit(screen);

        // The state "settled" switches the summary from pending to sent. The text is checked
        // without a step, so it has to appear as soon as the outcome is raised, before the
        // count-down ends.
        Event.OnWithdrawOutcome.Raise(WithdrawOutcome.Answered(new WithdrawResponse { gamertag = "player@example.com", withdrawalAmount = 1000, payoutState = "settled" }));

        Assert.Equal("Sent: <b>1,000 sats</b> are on their way to <b>player@example.com</b>.", screen.SummaryText!.Text);
        Assert.False(screen.SubmitEnabled);
    }

    /// <summary>
    /// Runs once with Escape and once with the close button, since either must close the review
    /// panel.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_payout_held_for_review_is_no_error_it_says_so_counts_down_and_waits_to_be_closed(bool byEscape)
    {
        var screen = Open(1000f, savedAccount: "satoshi_fan");
        Assert.False(screen.ShowsReview);
        Submit(screen);

        Event.OnWithdrawOutcome.Raise(WithdrawOutcome.Answered(
            new WithdrawResponse { currentAmount = 0, gamertag = "satoshi_fan", withdrawalAmount = 1000, payoutState = "review" }));
        // Goes 3 seconds past the point where an ordinary success would have closed, so the zero
        // closings below show that the screen really waits for the player.
        Host.Step(ParticleSeconds + PayoutCountdown.CloseDelay + 3);

        Assert.True(screen.ShowsReview);
        Assert.Equal("<b>1,000 sats</b> for <b>satoshi_fan</b> are set aside from your balance. New withdrawals are checked before they " +
            "are sent; yours goes out once checked, usually within a day.", screen.ReviewBodyText!.Text);
        Assert.Equal("", screen.ErrorText!.Text);
        // The entry and the summary make way for the review text, so a second withdrawal cannot be
        // typed while it is shown.
        Assert.False(screen.GamertagPart!.ActiveSelf);
        Assert.False(screen.SummaryText!.GameObject.ActiveSelf);
        Assert.False(screen.SummaryNote!.ActiveSelf);
        Assert.Equal(0f, screen.ShownAmount);
        Assert.Equal("<sprite index=1/> 0", screen.AmountText!.Text);
        Assert.Equal(0, _closed);
        // A payout under review counts as accepted, so the account is remembered just as after an
        // immediate success.
        Assert.Equal("satoshi_fan", Prefs.GetString(WithdrawScreen.GamertagKey));

        var sim = new Quizora.Engine.Input.InputSimulator(Host, Canvas);
        if (byEscape)
            sim.PressKey(Quizora.Engine.Input.Key.Escape);
        else
            sim.Click(ReviewClosePosition);
        Assert.Equal(1, _closed);

        // Opened again, the screen is the one to withdraw with.
        screen.GameObject.SetActive(false);
        // Switching the object off and on stands for reopening. Activation must undo the review
        // state, or the next withdrawal would find its entry hidden.
        screen.GameObject.SetActive(true);
        Assert.False(screen.ShowsReview);
        Assert.True(screen.GamertagPart.ActiveSelf);
        Assert.True(screen.SummaryText.GameObject.ActiveSelf);
        Assert.True(screen.SummaryNote.ActiveSelf);
    }

    /// <summary>
    /// The practice flag takes precedence over the review state: both are set in this response, and
    /// the review panel must stay hidden.
    /// </summary>
    [Fact]
    public void A_practice_payout_held_for_review_is_told_as_a_practice_cash_out_that_sends_nothing()
    {
        var screen = Open(1000f, savedAccount: "satoshi_fan");
        Submit(screen);

        Event.OnWithdrawOutcome.Raise(WithdrawOutcome.Answered(new WithdrawResponse
        {
            currentAmount = 0, gamertag = "satoshi_fan", withdrawalAmount = 1000, payoutState = "review", practice = true,
        }));

        Assert.False(screen.ShowsReview);
        // The expected text is built from the screen's own format, so rewording it does not break
        // the test. Replacing the placeholders by hand fixes the number as "1,000" whatever the
        // culture.
        Assert.Equal(screen.PracticeOutcomeFormat.Replace("{0:#,##0}", "1,000").Replace("{1}", "satoshi_fan"), screen.SummaryText!.Text);
    }

    [Fact]
    public void Without_particles_the_count_down_still_ends_on_the_new_balance_and_closes()
    {
        var screen = Open(1000f);
        // Cleared after Open, which installs a particle source; clearing it earlier would have no
        // effect.
        Event.GetWithdrawParticles = null;
        Type(screen, "satoshi_fan");
        Submit(screen);

        Event.OnWithdrawOutcome.Raise(WithdrawOutcome.Answered(new WithdrawResponse { currentAmount = 0, gamertag = "satoshi_fan", withdrawalAmount = 1000 }));
        // With no particle length to follow, the screen's fallback duration sets the pace, and the
        // extra 0.6 seconds leave room for the delay before closing.
        Host.Step(screen.FallbackPayoutDuration + 0.6);

        Assert.Equal(0f, screen.ShownAmount);
        Assert.Equal(1, _closed);
    }

    [Fact]
    public void An_nft_holder_sees_the_nft_earnings_panel()
    {
        // Set before Open because the screen picks its earnings panel on opening. The two panels
        // exclude each other, so both are checked.
        NFT.Events.IsNFTVerified = () => true;
        var screen = Open(1000f);
        Assert.True(screen.NftEarnings!.ActiveSelf);
        Assert.False(screen.StandardEarnings!.ActiveSelf);
    }
}
