using System.Text.RegularExpressions;
using Quizora.Tests.Startup;

namespace Quizora.Player.Tests;

/// <summary>
/// A friend's invitation opened while the game runs, on a backend two players share: the second start hands the link
/// to the running game and ends, the server grants the invited player's bonus spins, and the running game shows them
/// in its popup and its count.
/// </summary>
[Collection(PlayerCollection.Name)]
public sealed partial class ReferralLinkPlayerTests
{
    // Not the shipped 3 and 10: what the game shows and counts must be the server's numbers, not its own.
    private const int ReferredSpins = 4;
    private const int ReferredSatoshis = 12;
    private const string CodesFunction = "/2015-03-31/functions/Framework-Codes/invocations";
    private const string WalletFunction = "/2015-03-31/functions/Framework-Wallet/invocations";
    private const string OwnCodeRefused = "Referral code not redeemed: You cannot use your own referral code.";

    // Canvas points of the referral popups (the 1080×1920 canvas, y up): their card, the satoshi popup's coin, the
    // collect button both have.
    private static readonly (float X, float Y) CardLeft = (-400, -60);
    private static readonly (float X, float Y) Coin = (-70, 160);
    private static readonly (float X, float Y) CollectButton = (0, -370);
    private static readonly (float X, float Y) CollectButtonLeft = (-230, -370);
    // The lobby's spin button just below the card: bright pink on the lobby, dark under the popup's scrim.
    private static readonly (float X, float Y) SpinButtonBelowCard = (-250, -560);

    [SkippableFact]
    public void An_invitation_opened_while_the_game_runs_shows_the_servers_bonus_spins_and_a_repeat_asks_nothing()
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        Skip.If(BackendProcess.SkipReason is not null, BackendProcess.SkipReason);
        using var backend = BackendProcess.Start($"--Referrals:ReferredSpins={ReferredSpins}", $"--Referrals:ReferredSatoshis={ReferredSatoshis}");
        var server = backend.BaseAddress.GetLeftPart(UriPartial.Authority);

        // The inviter: a first start asks the server for the player's own code (the verbose log shows the answer).
        string inviterCode;
        using (var inviter = PlayerSession.Open())
        {
            inviter.Start("--server", server, "--verbose");
            inviterCode = OwnCode(inviter);
            Assert.Equal(0, inviter.Signal("TERM"));
        }

        using var front = new BackendFront(backend.BaseAddress);
        using var session = PlayerSession.Open();
        var game = session.Start("--server", front.BaseAddress.GetLeftPart(UriPartial.Authority), "--verbose");
        session.WaitForOutput("Quizora is loaded.");
        var ownCode = OwnCode(session);
        Assert.NotEqual(inviterCode, ownCode);
        NewPlayer.AnswerConsentAndWelcome(session);
        Assert.Equal(0, session.PreferenceInt("BonusSpins") ?? 0);

        var invitation = "quizora://open?utm_source=referral&utm_content=" + inviterCode;
        var second = session.Launch(invitation);
        Assert.Equal(0, session.WaitForExit(second));
        session.WaitForOutput($"Quizora is already running with the data folder {session.DataDirectory}: the link was handed to it.");
        session.WaitForOutput("A link reached the running game: " + invitation);
        session.WaitForOutput($"totalSpinsAwarded: {ReferredSpins}");

        // The same link brought the wallet's satoshis too: their popup comes over the spins' one and is collected first.
        session.WaitForOutput($"totalsatsawarded: {ReferredSatoshis}");
        session.WaitForScreen("free sats popup", IsSatsPopup, seconds: 60);
        var popup = session.ClickUntil(CollectButton.X, CollectButton.Y, "bonus spins popup", IsSpinsPopup);
        Assert.True(IsDimmedPink(popup, SpinButtonBelowCard), $"the spin button under the popup shows {NewPlayer.At(popup, SpinButtonBelowCard)}");
        WaitFor(() => session.PreferenceInt("BonusSpins") == ReferredSpins,
            () => $"the lobby counts {session.PreferenceInt("BonusSpins")} bonus spins, not the server's {ReferredSpins}", session);
        Assert.Equal(1, front.Count("POST", CodesFunction));

        session.ClickUntil(CollectButton.X, CollectButton.Y, "bonus spins collected", shot => !IsSpinsPopup(shot));

        // The same invitation again: handed over, but the code went to the server once this run.
        var repeat = session.Launch(invitation);
        Assert.Equal(0, session.WaitForExit(repeat));
        // Links reach the game in the order they were opened, so once the next one is answered the repeat was dealt with.
        var own = "quizora://open?utm_source=referral&utm_content=" + ownCode;
        var third = session.Launch(own);
        Assert.Equal(0, session.WaitForExit(third));
        session.WaitForOutput("A link reached the running game: " + own);
        // Refused by the server, for the spins and for the satoshis alike, with its own sentence.
        WaitFor(() => session.Output.Count(l => l.Contains(OwnCodeRefused, StringComparison.Ordinal)) == 2,
            () => "the own code was not refused for both features", session);
        Assert.Equal(2, session.Output.Count(l => l.Contains("A link reached the running game: " + invitation, StringComparison.Ordinal)));
        Assert.Equal(2, front.Count("POST", CodesFunction));
        Assert.Equal(2, front.Requests.Count(r => r.Path.StartsWith(WalletFunction, StringComparison.Ordinal)
            && r.Body.Contains("\"referralRequestType\":\"use\"", StringComparison.Ordinal)));
        Assert.Single(session.Output, l => l.Contains("totalSpinsAwarded:", StringComparison.Ordinal));
        Assert.Equal(ReferredSpins, session.PreferenceInt("BonusSpins"));
        Assert.False(game.HasExited);
    }

    /// <summary>The player's own code, from the server's answer the verbose log shows.</summary>
    private static string OwnCode(PlayerSession session)
    {
        session.WaitForOutput("Referral codes: ");
        var line = session.Output.First(l => l.Contains("Referral codes: ", StringComparison.Ordinal));
        var match = CodeInAnswer().Match(line);
        Assert.True(match.Success, line);
        return match.Groups[1].Value;
    }

    [GeneratedRegex("\"code\":\"([A-Z0-9]{6})\"")]
    private static partial Regex CodeInAnswer();

    /// <summary>
    /// The bonus-spins popup: the light card over the dimmed lobby, the small prize wheel in its gold rim with its
    /// pink, violet and mint wedges (the satoshi popup's coin has none of those), and the pink collect button.
    /// </summary>
    private static bool IsSpinsPopup(PngReader shot)
    {
        if (!NewPlayer.IsLight(shot, CardLeft) || !NewPlayer.IsPink(shot, CollectButtonLeft))
            return false;
        var wedges = Enumerable.Range(0, 16).Select(i => i * Math.PI / 8)
            .Select(a => NewPlayer.At(shot, ((float)(90 * Math.Cos(a)), (float)(140 + 90 * Math.Sin(a)))))
            .ToList();
        return wedges.Any(c => c is { R: < 120, G: > 170 })   // mint
            && wedges.Any(c => c is { R: > 200, G: < 120 })      // pink
            && wedges.Any(c => c is { R: < 170, G: < 110, B: > 170 }); // violet
    }

    /// <summary>The satoshi popup: the same card and button, with the gold coin (beside its sign) where the spins' wheel is.</summary>
    private static bool IsSatsPopup(PngReader shot) =>
        NewPlayer.IsLight(shot, CardLeft) && NewPlayer.IsPink(shot, CollectButtonLeft) && NewPlayer.IsGold(shot, Coin) && !IsSpinsPopup(shot);

    private static bool IsDimmedPink(PngReader shot, (float X, float Y) point) =>
        NewPlayer.At(shot, point) is { R: > 35 and < 130 } c && c.R > c.G + 25;

    private static void WaitFor(Func<bool> holds, Func<string> otherwise, PlayerSession session, double seconds = 60)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!holds())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new Xunit.Sdk.XunitException(otherwise() + "\n" + session.Transcript());
            Thread.Sleep(100);
        }
    }
}
