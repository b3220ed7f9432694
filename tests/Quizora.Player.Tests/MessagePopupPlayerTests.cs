using System.Diagnostics;
using Microsoft.Data.Sqlite;
using static Quizora.Player.Tests.NewPlayer;

namespace Quizora.Player.Tests;

/// <summary>
/// A reward message the operator adds with the server's own command, met by a player of the real program: after
/// the first spin, back in the lobby, the popup shows; tapping its picture pays the reward into the wallet.
/// </summary>
[Collection(PlayerCollection.Name)]
public sealed class MessagePopupPlayerTests
{
    private const string Guid = "first-spin";
    private const long Reward = 7;

    private static readonly string MessageFile = $$"""
        {
          "guid": "{{Guid}}",
          "priority": 1,
          "info": { "clickAction": { "type": "Reward" }, "imageURL": "{{Guid}}" },
          "locations": [ { "from": "any", "to": "Lobby" } ],
          "conditions": [ { "prop": "Session_Spins", "value": 1 } ],
          "reward": { "satoshis": {{Reward}} }
        }
        """;

    // Canvas points (the 1080×1920 canvas, y up).
    private static readonly (float X, float Y) SpinAgainButton = (0, -460);
    private static readonly (float X, float Y) StayButton = (-230, -150);
    private static readonly (float X, float Y) LeaveButton = (0, -290);
    private static readonly (float X, float Y) InterstitialSkip = (370, 840);
    // The popup's card, 900×1205 centred 20 up, with the 720×900 picture drawn at 860×1075 inside it.
    private static readonly (float X, float Y) CardEdge = (-440, 20);
    private static readonly (float X, float Y) PictureCoinTop = (0, 394);
    private static readonly (float X, float Y) PictureCoinCentre = (-119, 244);
    private static readonly (float X, float Y) PictureSky = (-358, 65);
    private static readonly (float X, float Y) LobbyBelow = (-300, -700);

    [SkippableFact]
    public void The_operators_reward_shows_in_the_lobby_after_the_first_spin_and_a_tap_on_its_picture_pays_it_once()
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        using var session = PlayerSession.Open();
        WinEverySpin(session);
        var backend = Path.Combine(session.DataDirectory, "backend");
        var pictures = Directory.CreateDirectory(Path.Combine(backend, "messages", "images")).FullName;
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Pictures", "Messages", Guid + ".png"), Path.Combine(pictures, Guid + ".png"));
        var file = Path.Combine(session.Folder, Guid + ".json");
        File.WriteAllText(file, MessageFile);

        // The command never makes a database of its own (a mistyped folder would look like "no messages"): the
        // built-in backend makes it on the game's first start.
        var refused = Messages(backend, "add", file);
        Assert.Equal(1, refused.Code);
        Assert.Contains("There is no server database at", refused.Error, StringComparison.Ordinal);
        session.Start();
        session.WaitForOutput("Quizora is loaded.");
        Assert.Equal(0, session.Signal("TERM"));
        var added = Messages(backend, "add", file);
        Assert.True(added.Code == 0, added.Error);
        Assert.Equal($"Added message {Guid}.", added.Output.Trim());

        session.Start();
        session.WaitForOutput("Quizora is loaded.");
        AnswerConsentAndWelcome(session);
        SpinToPrize(session);
        Assert.False(ShowsPopup(session.Capture("prize, no popup")), "the message waits for the lobby");

        // SPIN AGAIN asks before the prize is given up; leaving it takes the player back to the lobby.
        session.ClickUntil(SpinAgainButton.X, SpinAgainButton.Y, "leave the prize?",
            shot => IsPink(shot, StayButton) && At(shot, (LeaveButton.X - 150, LeaveButton.Y)) is { R: < 150, B: > 180 });
        session.Click(LeaveButton.X, LeaveButton.Y);
        // An interstitial may come first (when one has loaded); the player skips it once it lets them.
        var popup = WaitForPopup(session);

        Assert.True(IsLight(popup, CardEdge), $"the card's edge should be light, was {At(popup, CardEdge)}");
        Assert.True(IsGold(popup, PictureCoinTop) && IsGold(popup, PictureCoinCentre), "the operator's picture should show its gold coin");
        Assert.True(IsNight(popup, PictureSky), $"the operator's picture should show its night sky, was {At(popup, PictureSky)}");
        Assert.True(At(popup, LobbyBelow) is { R: < 70, G: < 70 }, $"the lobby beneath should be dimmed, was {At(popup, LobbyBelow)}");

        session.ClickUntil(0, 200, "popup gone, lobby back", shot => !ShowsPopup(shot) && IsPink(shot, SpinButton));
        session.WaitForOutput("Response From Framework-ClaimInstantReward", seconds: 30);
        session.Capture("lobby after the claim");
        Assert.Equal(0, session.Signal("TERM"));

        // What the server recorded, read from its database once the game has closed it.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(backend, "quizora.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        db.Open();
        Assert.Equal(1L, Scalar<long>(db, "SELECT COUNT(*) FROM message_claims WHERE guid = $guid"));
        Assert.Equal(Reward, Scalar<long>(db, "SELECT satoshis FROM message_claims WHERE guid = $guid"));
        Assert.Equal(Reward, Scalar<long>(db, "SELECT l.amount FROM ledger l JOIN message_claims c ON c.reference = l.reference WHERE c.guid = $guid"));
        Assert.Equal((1L, 1L), (Scalar<long>(db, "SELECT seen FROM message_views WHERE guid = $guid"), Scalar<long>(db, "SELECT clicks FROM message_views WHERE guid = $guid")));
        // The wallet is the ledger's sum: the prize the wheel gave is only paid by a quiz, so it is the reward alone.
        Assert.Equal(Reward, Scalar<long>(db, "SELECT balance FROM wallets WHERE uid = (SELECT uid FROM message_claims WHERE guid = $guid)"));
    }

    private static PngReader WaitForPopup(PlayerSession session)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var shot = session.Capture("popup over the lobby");
            if (ShowsPopup(shot))
                return shot;
            if (session.Output.Any(l => l.Contains("Ad_Started_Inter", StringComparison.Ordinal)) && At(shot, InterstitialSkip) is { R: < 60, G: < 60 })
                session.Click(InterstitialSkip.X, InterstitialSkip.Y);
            if (clock.Elapsed.TotalSeconds > 60)
                throw new Xunit.Sdk.XunitException($"The popup did not show within 60 s (captures in {session.Folder}).\n{session.Transcript()}");
            Thread.Sleep(300);
        }
    }

    // The prize card is light where the picture's sky is dark: the two are told apart there.
    private static bool ShowsPopup(PngReader shot) =>
        IsLight(shot, CardEdge) && IsGold(shot, PictureCoinTop) && IsNight(shot, PictureSky) && At(shot, LobbyBelow) is { R: < 70, G: < 70 };

    private static bool IsNight(PngReader shot, (float X, float Y) point) => At(shot, point) is { R: < 60, G: < 60 } p && p.B > p.R;

    private static T Scalar<T>(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$guid", Guid);
        var value = command.ExecuteScalar();
        Assert.True(value is not null and not DBNull, $"no row for {sql}");
        return (T)value!;
    }

    /// <summary>The server's operator command, run as the operator runs it, on the built server.</summary>
    private static (int Code, string Output, string Error) Messages(string dataDirectory, params string[] args)
    {
        var server = Path.Combine(PlayerSession.RepositoryRoot(), "src", "Quizora.Server", "bin", PlayerSession.BuildConfiguration(), "net10.0",
            "Quizora.Server.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { server, "messages" }.Concat(args).Concat(["--data-dir", dataDirectory]))
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new Xunit.Sdk.XunitException("The messages command did not finish.");
        }
        return (process.ExitCode, output, error.Result);
    }
}
