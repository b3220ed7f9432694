namespace Quizora.Player.Tests;

/// <summary>
/// A new player, with no sats yet, taps the balance badge in the real program: the cash-out screen opens with its
/// button faded, stays so with an address typed, and Escape brings the lobby back. (That Enter sends nothing below the
/// minimum is shown against the backend's ledger in the wallet's own tests.)
/// </summary>
[Collection(PlayerCollection.Name)]
public sealed class CashOutTests
{
    // Canvas points (the 1080×1920 canvas, y up) of the consent popup, the lobby and the cash-out screen.
    private static readonly (float X, float Y) ConsentTitle = (0, 470);
    private static readonly (float X, float Y) AgeSwitch = (320, -102);
    private static readonly (float X, float Y) ContinueButton = (0, -290);
    private static readonly (float X, float Y) WelcomeButton = (0, -420);
    private static readonly (float X, float Y) SpinButton = (-180, -520);
    private static readonly (float X, float Y) Badge = (338, 892);
    private static readonly (float X, float Y) Entry = (-300, 210);
    private static readonly (float X, float Y) Submit = (-300, 0);

    [SkippableFact]
    public void With_no_sats_the_cash_out_screen_keeps_its_button_faded_and_Escape_closes_it()
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        using var session = PlayerSession.Open();
        session.Start();
        session.WaitForOutput("Quizora is loaded.");
        session.WaitForScreen("consent popup", shot => IsLight(shot, ConsentTitle) && IsLight(shot, (0, -600)));
        session.ClickUntil(AgeSwitch.X, AgeSwitch.Y, "age confirmed", shot => IsGreen(shot, (AgeSwitch.X + 30, AgeSwitch.Y)));
        session.ClickUntil(ContinueButton.X, ContinueButton.Y, "wallet welcome", shot => !IsLight(shot, ConsentTitle) && IsLight(shot, (0, 200)));
        session.ClickUntil(WelcomeButton.X, WelcomeButton.Y, "lobby", shot => IsPink(shot, SpinButton));

        // The cash-out screen: its light entry over the dark night, the spin button gone, the submit faded.
        var open = session.ClickUntil(Badge.X, Badge.Y, "cash-out screen", shot => IsLight(shot, Entry) && !IsPink(shot, SpinButton));
        Assert.False(IsPink(open, Submit), "below the minimum the submit button should be faded");

        session.Click(Entry.X, Entry.Y - 40);
        foreach (var key in new[] { "p", "l", "a", "y", "e", "r", "at", "e", "x", "a", "m", "p", "l", "e", "period", "c", "o", "m" })
            session.Key(key);
        Assert.False(IsPink(session.Capture("address typed"), Submit), "the submit button stays faded with an address typed");

        session.Key("Escape");
        session.WaitForScreen("lobby again", shot => IsPink(shot, SpinButton), seconds: 10);
        Assert.Equal(0, session.Signal("TERM"));
    }

    private static (byte R, byte G, byte B) At(PngReader shot, (float X, float Y) point)
    {
        var (x, y) = PlayerSession.ToScreen(point.X, point.Y);
        return shot[x, y];
    }

    private static bool IsLight(PngReader shot, (float X, float Y) point) => At(shot, point) is { R: > 200, G: > 200, B: > 200 };

    private static bool IsGreen(PngReader shot, (float X, float Y) point) => At(shot, point) is { G: > 180, R: < 160 };

    private static bool IsPink(PngReader shot, (float X, float Y) point) => At(shot, point) is { R: > 200, G: < 120, B: > 80 };
}
