namespace Quizora.Player.Tests;

/// <summary>
/// The real program on its built-in backend, as a player starts it with no server of their own: it says at start that
/// it plays for practice satoshis, the lobby's badge wears the mint "PRACTICE SATOSHIS" tag, and the cash-out screen
/// tells that the satoshis are not real money.
/// </summary>
[Collection(PlayerCollection.Name)]
public sealed class PracticeMoneyTests
{
    // Canvas points (the 1080×1920 canvas, y up): the spin button, the badge, the tag under it, the cash-out entry and
    // the practice note.
    private static readonly (float X, float Y) SpinButton = (-180, -520);
    private static readonly (float X, float Y) Badge = (338, 892);
    private static readonly (float Left, float Top, float Right, float Bottom) Tag = (240, 830, 480, 794);
    private static readonly (float Left, float Top, float Right, float Bottom) BesideTag = (-100, 860, 225, 740);
    private static readonly (float X, float Y) Entry = (-300, 210);
    private static readonly (float Left, float Top, float Right, float Bottom) Note = (-380, -540, 460, -630);

    private static void ReturningPlayer(PlayerSession session)
    {
        Directory.CreateDirectory(session.DataDirectory);
        File.WriteAllText(Path.Combine(session.DataDirectory, "prefs.json"), """
            { "version": 1, "entries": {
              "hasSeenGDPR": { "type": "int", "value": 1 },
              "hasConsentGDPR": { "type": "int", "value": 1 },
              "TolvaWallet_NewPlayer": { "type": "int", "value": 0 }
            } }
            """);
    }

    [SkippableFact]
    public void The_built_in_backend_s_badge_says_practice_satoshis_and_the_cash_out_screen_says_they_are_not_real_money()
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        using var session = PlayerSession.Open();
        ReturningPlayer(session);
        session.Start();
        session.WaitForOutput("Quizora is loaded.");
        Assert.Contains(session.Output, l => l.Contains("it plays for practice satoshis (real payouts need a hosted server, given with --server URL).",
            StringComparison.Ordinal));

        var lobby = session.WaitForScreen("lobby with the practice tag", shot => IsPink(shot, SpinButton) && MintIn(shot, Tag) > 600);
        Assert.Equal(0, MintIn(lobby, BesideTag));

        var cashOut = session.ClickUntil(Badge.X, Badge.Y, "cash-out screen with the practice note", shot => IsLight(shot, Entry) && MintIn(shot, Note) > 300);
        Assert.False(IsPink(cashOut, SpinButton), "the cash-out screen should cover the lobby");

        session.Key("Escape");
        session.WaitForScreen("lobby again", shot => IsPink(shot, SpinButton) && MintIn(shot, Tag) > 600, seconds: 10);
        Assert.Equal(0, session.Signal("TERM"));
    }

    private static int MintIn(PngReader shot, (float Left, float Top, float Right, float Bottom) area)
    {
        var (left, top) = PlayerSession.ToScreen(area.Left, area.Top);
        var (right, bottom) = PlayerSession.ToScreen(area.Right, area.Bottom);
        var count = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                if (shot[x, y] is { G: > 170, R: < 110, B: > 120 })
                    count++;
            }
        }
        return count;
    }

    private static (byte R, byte G, byte B) At(PngReader shot, (float X, float Y) point)
    {
        var (x, y) = PlayerSession.ToScreen(point.X, point.Y);
        return shot[x, y];
    }

    private static bool IsLight(PngReader shot, (float X, float Y) point) => At(shot, point) is { R: > 200, G: > 200, B: > 200 };

    private static bool IsPink(PngReader shot, (float X, float Y) point) => At(shot, point) is { R: > 200, G: < 120, B: > 80 };
}
