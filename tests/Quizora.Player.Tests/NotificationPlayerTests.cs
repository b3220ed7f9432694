using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using static Quizora.Player.Tests.NewPlayer;

namespace Quizora.Player.Tests;

/// <summary>
/// The game's desktop notices as a player meets them: the real program on a session bus and a dunst of the test's
/// own, drawing on the display the test captures; the player dismisses and clicks notices through dunst. There is
/// no user systemd for these sessions, so a notice due after the game has closed stays in the data folder and is
/// posted by the program's <c>--post-notification</c> or at the next start.
/// </summary>
[Collection(PlayerCollection.Name)]
public sealed class NotificationPlayerTests
{
    private const string ScheduleFile = "scheduled-notifications.json";
    private const string SpinsTitle = "Your spins have refreshed!";
    private const string SpinsBody = "Tap here to play";
    private const string GiftTitle = "A gift is waiting for you";
    private const string GiftBody = "Open Quizora to collect your welcome reward.";
    private const string WelcomeIntent = """{"guid":"welcome-first-quiz"}""";
    private const double SpinRefreshSeconds = 43200;

    private static string? SkipReason => NotificationDesktop.SkipReason;

    [SkippableFact]
    public void After_a_spin_leaving_keeps_the_spin_refresh_notice_and_the_program_posts_it_once_due()
    {
        Skip.If(SkipReason is not null, SkipReason);
        using var session = PlayerSession.Open();
        using var desktop = NotificationDesktop.Open(session);
        WinEverySpin(session);
        session.Start();
        session.WaitForOutput("Quizora is loaded.");
        AnswerConsentAndWelcome(session);
        var spun = DateTime.UtcNow;
        SpinToPrize(session);
        Assert.Equal(0, session.Signal("TERM"));
        var closed = DateTime.UtcNow;

        var kept = Assert.Single(Kept(session), n => n.Id == 1);
        Assert.Equal((SpinsTitle, SpinsBody), (kept.Summary, kept.Body));
        Assert.InRange(kept.DueUtc, spun.AddSeconds(SpinRefreshSeconds - 1), closed.AddSeconds(SpinRefreshSeconds + 1));
        Assert.Equal(0, desktop.Displayed());

        // Twelve hours have passed, as far as the notice knows: its due time is moved into the past, which is
        // what the session's timer would find when it ran the program.
        MoveDue(session, 1, DateTime.UtcNow.AddMinutes(-1));
        var poster = session.Start("--post-notification", "1");
        session.WaitForOutput($"Posted notice 1: {SpinsTitle}");
        desktop.WaitForDisplayed();
        session.WaitForScreen("spin refresh notice", NotificationDesktop.ShowsNotice);
        Assert.False(poster.HasExited, "the program waits for the player to act on the notice");
        Assert.DoesNotContain(Kept(session), n => n.Id == 1);

        desktop.Dismiss();
        Assert.Equal(0, WaitForExit(session, poster));
        var shown = desktop.WaitForHistory(SpinsTitle);
        Assert.Equal(("Quizora", SpinsBody), (shown.AppName, shown.Body));
        Assert.DoesNotContain(session.Output, l => l.Contains("starting Quizora", StringComparison.Ordinal));

        // Posted once: a second run finds nothing due.
        session.Start("--post-notification", "1");
        session.WaitForOutput("Notice 1 is not due; nothing was posted.");
        Assert.Equal(0, WaitForExit(session, session.Game!));
        Assert.Single(desktop.History());
    }

    [SkippableFact]
    public void A_notice_that_fell_due_while_the_game_was_closed_is_posted_at_the_next_start_and_one_due_later_stays()
    {
        Skip.If(SkipReason is not null, SkipReason);
        using var session = PlayerSession.Open();
        using var desktop = NotificationDesktop.Open(session);
        ReturningPlayer(session);
        var later = DateTime.UtcNow.AddHours(3);
        Keep(session,
            Notice(1, SpinsTitle, SpinsBody, DateTime.UtcNow.AddHours(-2)),
            Notice(1_000_001, GiftTitle, GiftBody, later));

        session.Start();
        desktop.WaitForDisplayed();
        session.WaitForScreen("notice over the game", NotificationDesktop.ShowsNotice);
        var left = Assert.Single(Kept(session));
        Assert.Equal(1_000_001, left.Id);
        // Due times go through the file as text: the kept one is compared to the second.
        Assert.InRange(left.DueUtc, later.AddSeconds(-1), later.AddSeconds(1));

        desktop.Dismiss();
        var shown = desktop.WaitForHistory(SpinsTitle);
        Assert.Equal(("Quizora", SpinsBody), (shown.AppName, shown.Body));
        session.WaitForOutput("Quizora is loaded.");
        Assert.Equal(0, desktop.Displayed());
        Assert.Equal(0, session.Signal("TERM"));
        Assert.Single(desktop.History());
        Assert.Contains(Kept(session), n => n.Id == 1_000_001);
    }

    // Canvas points of the shipped welcome message's picture (720×900, drawn 860×1070 from the card's top at 600,
    // above its caption): the gold coin, its pink COLLECT and the night sky beside them.
    private static readonly (float X, float Y) WelcomeCoinTop = (0, 302);
    private static readonly (float X, float Y) WelcomeCoinLeft = (-132, 142);
    private static readonly (float X, float Y) WelcomeCollectLeft = (-156, -368);
    private static readonly (float X, float Y) WelcomeCollectRight = (156, -368);
    private static readonly (float X, float Y) WelcomeSky = (-358, -114);
    private static readonly (float X, float Y) LobbyBelow = (-300, -700);

    [SkippableFact]
    public void A_click_on_a_notice_with_the_game_closed_starts_it_and_a_new_player_then_sees_the_notices_message()
    {
        Skip.If(SkipReason is not null, SkipReason);
        using var session = PlayerSession.Open();
        using var desktop = NotificationDesktop.Open(session);
        Keep(session, Notice(2, GiftTitle, GiftBody, DateTime.UtcNow.AddMinutes(-5), WelcomeIntent));

        var poster = session.Start("--post-notification", "2");
        session.WaitForOutput($"Posted notice 2: {GiftTitle}");
        desktop.WaitForDisplayed();
        session.WaitForScreen("gift notice", NotificationDesktop.ShowsNotice);
        desktop.Click();
        session.WaitForOutput("The notice was clicked: starting Quizora.");
        Assert.Equal(0, WaitForExit(session, poster));

        var (game, data) = WaitForGameStartedBy(session);
        session.Adopt(game);
        Assert.Equal(WelcomeIntent, data);
        // Its output is not ours to read, so its loading is waited for on the screen: the consent popup's title.
        session.WaitForScreen("consent popup", shot => IsLight(shot, (0, 470)), seconds: 180);
        // The message may come the moment the welcome has gone, so the welcome's button is pressed until either
        // shows: a press repeated onto the message's picture would claim its reward.
        AnswerConsentAndWelcome(session, shot => IsPink(shot, SpinButton) || ShowsWelcomeMessage(shot));
        var popup = session.WaitForScreen("welcome message", ShowsWelcomeMessage, seconds: 60);
        Assert.True(IsGold(popup, WelcomeCoinTop) && IsGold(popup, WelcomeCoinLeft), $"the message's gold coin, was {At(popup, WelcomeCoinTop)}");
        Assert.True(IsPink(popup, WelcomeCollectLeft) && IsPink(popup, WelcomeCollectRight), $"the message's COLLECT, was {At(popup, WelcomeCollectLeft)}");
        Assert.True(At(popup, LobbyBelow) is { R: < 70, G: < 70 }, $"the lobby beneath should be dimmed, was {At(popup, LobbyBelow)}");
        var shown = desktop.WaitForHistory(GiftTitle);
        Assert.Equal(("Quizora", GiftBody), (shown.AppName, shown.Body));
    }

    private static bool ShowsWelcomeMessage(PngReader shot) =>
        IsGold(shot, WelcomeCoinTop) && IsPink(shot, WelcomeCollectLeft)
        && At(shot, WelcomeSky) is { R: < 40, G: < 40 } sky && sky.B > sky.R && At(shot, LobbyBelow) is { R: < 70, G: < 70 };

    [SkippableFact]
    public void A_click_on_a_notice_the_running_game_posted_brings_its_window_forward()
    {
        Skip.If(SkipReason is not null, SkipReason);
        using var session = PlayerSession.Open();
        using var desktop = NotificationDesktop.Open(session);
        ReturningPlayer(session);
        // Due a little after the start: the running game posts it, from its round of due notices (or at once,
        // had the start taken longer than that).
        Keep(session, Notice(1_000_001, GiftTitle, GiftBody, DateTime.UtcNow.AddSeconds(20)));

        var game = session.Start();
        session.WaitForOutput("Quizora is loaded.");
        // A timer's run of the program while the game is open leaves the posting to the game.
        var poster = session.Launch("--post-notification", "1000001");
        Assert.Equal(0, WaitForExit(session, poster));
        session.WaitForOutput("Quizora is running with this data folder: it posts its own notices.");
        desktop.WaitForDisplayed();
        session.WaitForScreen("notice over the lobby", shot => NotificationDesktop.ShowsNotice(shot) && IsPink(shot, SpinButton));
        Assert.Empty(Kept(session));

        desktop.Click();
        session.WaitForOutput("A notice was clicked: brought the window forward.");
        Assert.False(game.HasExited, "a click while the game runs starts nothing new and ends nothing");
        Assert.Equal(0, session.Signal("TERM"));
        Assert.Equal(GiftBody, desktop.WaitForHistory(GiftTitle).Body);
        Assert.Equal(0, desktop.Displayed());
    }

    [SkippableFact]
    public void With_notices_switched_off_kept_ones_are_dropped_at_start_and_a_spin_keeps_none()
    {
        Skip.If(SkipReason is not null, SkipReason);
        using var session = PlayerSession.Open();
        using var desktop = NotificationDesktop.Open(session);
        ReturningPlayer(session, notificationsEnabled: false);
        WinEverySpin(session);
        Keep(session,
            Notice(1, SpinsTitle, SpinsBody, DateTime.UtcNow.AddHours(-1)),
            Notice(1_000_001, GiftTitle, GiftBody, DateTime.UtcNow.AddHours(5)));

        session.Start();
        session.WaitForOutput("Quizora is loaded.");
        WaitUntil(() => Kept(session).Count == 0, "the kept notices to be dropped", session);
        session.WaitForScreen("lobby", shot => IsPink(shot, SpinButton));
        SpinToPrize(session);
        Assert.Equal(0, session.Signal("TERM"));

        Assert.Empty(Kept(session));
        // Everything the program would have shown, it has shown by the time it has ended.
        Assert.Equal(0, desktop.Displayed());
        Assert.Empty(desktop.History());
        Assert.Equal(0, session.PreferenceInt("AreNotificationsEnabled"));
    }

    /// <summary>What an earlier run left: consent answered, the wallet's welcome seen, spins left today.</summary>
    private static void ReturningPlayer(PlayerSession session, bool notificationsEnabled = true)
    {
        Directory.CreateDirectory(session.DataDirectory);
        var today = DateTime.Now.ToString(CultureInfo.InvariantCulture);
        var switchOff = notificationsEnabled ? "" : """, "AreNotificationsEnabled": { "type": "int", "value": 0 }""";
        File.WriteAllText(Path.Combine(session.DataDirectory, "prefs.json"), $$"""
            { "version": 1, "entries": {
              "hasSeenGDPR": { "type": "int", "value": 1 },
              "hasConsentGDPR": { "type": "int", "value": 1 },
              "TolvaWallet_NewPlayer": { "type": "int", "value": 0 },
              "LastSpinDay": { "type": "string", "value": "{{today}}" },
              "MaxSpinsPerDay": { "type": "int", "value": 3 },
              "SpinsDone": { "type": "int", "value": 0 }{{switchOff}}
            } }
            """);
    }

    private sealed record KeptNotice(int Id, DateTime DueUtc, string Summary, string Body, string? IntentData);

    private static KeptNotice Notice(int id, string summary, string body, DateTime dueUtc, string? intentData = null) =>
        new(id, dueUtc, summary, body, intentData);

    /// <summary>The notices the program keeps for later, as its data folder holds them.</summary>
    private static List<KeptNotice> Kept(PlayerSession session)
    {
        var path = Path.Combine(session.DataDirectory, ScheduleFile);
        if (!File.Exists(path))
            return [];
        using var file = JsonDocument.Parse(File.ReadAllText(path));
        return file.RootElement.EnumerateArray().Select(n => new KeptNotice(
            n.GetProperty("id").GetInt32(),
            n.GetProperty("dueUtc").GetDateTime().ToUniversalTime(),
            n.GetProperty("summary").GetString() ?? "",
            n.GetProperty("body").GetString() ?? "",
            n.TryGetProperty("intentData", out var intent) ? intent.GetString() : null)).ToList();
    }

    /// <summary>Puts notices in the program's keeping as an earlier run would have left them.</summary>
    private static void Keep(PlayerSession session, params KeptNotice[] notices)
    {
        Directory.CreateDirectory(session.DataDirectory);
        var list = new JsonArray();
        foreach (var notice in notices)
        {
            var node = new JsonObject
            {
                ["id"] = notice.Id,
                ["dueUtc"] = notice.DueUtc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture),
                ["summary"] = notice.Summary,
                ["body"] = notice.Body,
                ["icon"] = "",
                ["importanceLevel"] = 3,
                ["repeatSeconds"] = 0,
            };
            if (notice.IntentData is not null)
                node["intentData"] = notice.IntentData;
            list.Add(node);
        }
        var path = Path.Combine(session.DataDirectory, ScheduleFile);
        File.WriteAllText(path + ".new", list.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(path + ".new", path, overwrite: true);
    }

    /// <summary>Moves a kept notice's due time, leaving everything else the program wrote as it was.</summary>
    private static void MoveDue(PlayerSession session, int id, DateTime dueUtc)
    {
        var path = Path.Combine(session.DataDirectory, ScheduleFile);
        var list = JsonNode.Parse(File.ReadAllText(path))!.AsArray();
        var notice = Assert.Single(list, n => n!["id"]!.GetValue<int>() == id)!;
        notice["dueUtc"] = dueUtc.ToString("O", CultureInfo.InvariantCulture);
        File.WriteAllText(path + ".new", list.ToJsonString());
        File.Move(path + ".new", path, overwrite: true);
    }

    /// <summary>
    /// The game a clicked notice started on this data folder, and the data it was handed. It is started apart from
    /// the program that posted the notice (which has ended), so it is found among the machine's processes.
    /// </summary>
    private static (Process Game, string? Data) WaitForGameStartedBy(PlayerSession session)
    {
        (Process, string?)? found = null;
        WaitUntil(() => (found = FindGame(session.DataDirectory)) is not null, "the clicked notice's game to start", session);
        return found!.Value;
    }

    private static (Process, string?)? FindGame(string dataDirectory)
    {
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), out var pid))
                continue;
            string[] args;
            try
            {
                args = File.ReadAllText(Path.Combine(folder, "cmdline")).Split('\0');
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            var data = Array.IndexOf(args, "--data-dir");
            var opened = Array.IndexOf(args, "--notification-data");
            if (data < 0 || data + 1 >= args.Length || args[data + 1] != dataDirectory || opened < 0)
                continue;
            try
            {
                return (Process.GetProcessById(pid), opened + 1 < args.Length ? args[opened + 1] : null);
            }
            catch (ArgumentException)
            {
                // It ended between the listing and the look-up.
            }
        }
        return null;
    }

    // The program that posted a notice has no window and reads nothing: its exit is waited for by its state alone,
    // since a game it started may hold on to the output it handed down.
    private static int WaitForExit(PlayerSession session, Process process)
    {
        WaitUntil(() => process.HasExited, "the program to exit", session);
        return process.ExitCode;
    }

    private static void WaitUntil(Func<bool> condition, string what, PlayerSession session, double seconds = 90)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new Xunit.Sdk.XunitException($"Waited {seconds} s in vain for {what}.\n{session.Transcript()}");
            Thread.Sleep(100);
        }
    }
}
