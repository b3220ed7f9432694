/*
 * Takes one folder twice within a process: the first InstanceGuard plays the running game, and the
 * second TryAcquire gets null and hands over its data instead. The handlers are attached before
 * that second start, so no signal is missed.
 */
namespace Quizora.Desktop.Tests;

/// <summary>A later start on a folder a game already runs on: what it hands the running game.</summary>
public sealed class InstanceGuardTests : IDisposable
{
    private static readonly TimeSpan SignalLimit = TimeSpan.FromSeconds(30);

    private readonly string _folder = Directory.CreateTempSubdirectory("quizora-guard-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("{\"guid\":\"welcome-first-quiz\"}")]
    [InlineData(null)]
    public async Task A_start_from_a_clicked_notice_hands_the_running_game_the_notices_data_as_well_as_the_window(string? data)
    {
        using var running = InstanceGuard.TryAcquire(_folder, out _) ?? throw new InvalidOperationException("the folder's lock was taken");
        // Keeps the test's continuation from running inside the guard's event call.
        var shown = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var handed = new List<string>();
        running.NoticeDataReceived += handed.Add;
        running.ShowRequested += () => shown.TrySetResult();

        Assert.Null(InstanceGuard.TryAcquire(_folder, out var broughtForward, data));

        Assert.True(broughtForward);
        // The list is read right after this wait, so the data must be raised before ShowRequested.
        await shown.Task.WaitAsync(SignalLimit);
        Assert.Equal(data is null ? [] : [data], handed);
    }
}
