/*
 * Drives the real program as a separate process and judges it from outside, by its exit codes, its
 * output and the files it leaves. Each test opens a session of its own and waits for the loaded
 * line before it acts, so a signal or a second start meets a game that is up. Files in the
 * session's folders are read only after Signal has returned the exit code, when the game has
 * finished writing them.
 */
namespace Quizora.Player.Tests;

/// <summary>The running program as its owner handles it: stopped from a terminal, and started a second time.</summary>
[Collection(PlayerCollection.Name)]
public sealed class RunningGameTests
{
    [SkippableTheory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void A_stop_signal_closes_the_game_as_its_close_button_does(string signal)
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        using var session = PlayerSession.Open();
        session.Start();
        session.WaitForOutput("Quizora is loaded.");

        // Zero means the game ended by its own shutdown path; a process simply killed by the
        // signal would not report it.
        Assert.Equal(0, session.Signal(signal));

        Assert.Contains(session.Output, l => l.Contains("window closed", StringComparison.Ordinal));
        // The embedded backend closed its database: SQLite removes the write-ahead log on a clean close.
        var backend = Path.Combine(session.DataDirectory, "backend");
        // Without a database here, the check for leftover write-ahead logs would pass on an empty
        // folder.
        Assert.NotEmpty(Directory.GetFiles(backend, "*.db"));
        Assert.Empty(Directory.GetFiles(backend, "*-wal"));
        // Only presence counts: a stored 0 passes, a missing entry gives null and fails.
        Assert.NotNull(session.PreferenceInt("SpinsDone"));
    }

    [SkippableFact]
    public void A_plain_run_logs_calls_timings_and_statuses_but_no_ids_bodies_or_markup()
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        using var session = PlayerSession.Open();
        session.Start();
        session.WaitForOutput("Quizora is loaded.");
        session.WaitForOutput("Response From Framework-GetDBIDForUser");
        Assert.Equal(0, session.Signal("TERM"));

        using var device = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(session.DataDirectory, "device.json")));
        // The ids are known only after the run, so they come from the device file; a missing key
        // throws here rather than letting the search below pass.
        var ids = new[] { "deviceId", "advertisingId" }.Select(k => device.RootElement.GetProperty(k).GetString()!).ToArray();
        var file = File.ReadAllLines(Path.Combine(session.Folder, "state", "Quizora", "quizora.log"));
        foreach (var (name, lines) in new[] { ("console", session.Output.ToArray()), ("log file", file) })
        {
            // These two lines must be present, since an empty log would satisfy the absence checks
            // that follow.
            Assert.Contains(lines, l => l.Contains("ms - Response From Framework-InitCheck", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("/live/geo answered 200", StringComparison.Ordinal));
            foreach (var id in ids)
                Assert.False(lines.Any(l => l.Contains(id, StringComparison.Ordinal)), $"the {name} shows the id {id}");
            Assert.DoesNotContain(lines, l => l.Contains("payload", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("<color", StringComparison.Ordinal));
        }
    }

    [SkippableFact]
    public void A_second_start_on_the_same_data_folder_brings_the_first_forward_and_ends()
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        using var session = PlayerSession.Open();
        var first = session.Start();
        session.WaitForOutput("Quizora is loaded.");

        var second = session.Launch();
        Assert.Equal(0, session.WaitForExit(second));
        session.WaitForOutput("Quizora is already running with the data folder");

        session.WaitForOutput("Another start of Quizora asked for this window: brought it forward.");
        // The second process has ended by now; the first must outlive the handover.
        Assert.False(first.HasExited);
        Assert.Equal(0, session.Signal("TERM"));
        // After the first has ended, the folder is free again.
        session.Start();
        session.WaitForOutput("Quizora is loaded.");
    }
}
