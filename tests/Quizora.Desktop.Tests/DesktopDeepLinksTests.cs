/*
 * Checks which links DesktopDeepLinks accepts and when it raises them. The tests hand it the
 * queue's Enqueue in place of the game's loop, so posted work waits until RunLoop drains it, and a
 * test can tell a link that is queued from one that is raised.
 */
namespace Quizora.Desktop.Tests;

/// <summary>The links the game sees: raised on its loop, and kept for the first listener when they come early.</summary>
public sealed class DesktopDeepLinksTests
{
    private readonly Queue<Action> _loop = new();

    private void RunLoop()
    {
        while (_loop.TryDequeue(out var action))
            action();
    }

    [Theory]
    [InlineData("quizora://open?utm_content=ABC123", "quizora://open?utm_content=ABC123")]
    [InlineData(null, null)]
    [InlineData("https://quizora.app/?ref=ABC123", null)]
    public void The_launch_link_is_the_command_lines_quizora_link(string? given, string? expected) =>
        Assert.Equal(expected, new DesktopDeepLinks(given, _loop.Enqueue).LaunchUrl);

    [Fact]
    public void A_link_opened_while_the_game_runs_is_raised_on_the_games_loop()
    {
        var links = new DesktopDeepLinks(null, _loop.Enqueue);
        var seen = new List<string>();
        links.LinkActivated += seen.Add;

        links.Activate("quizora://open?utm_content=A");
        links.Activate("https://example.com/");
        // Activate has only queued its work by now; a link raised directly on the caller's thread
        // would fail here.
        Assert.Empty(seen);
        RunLoop();

        Assert.Equal(["quizora://open?utm_content=A"], seen);
    }

    [Fact]
    public void Links_that_come_before_anyone_listens_reach_the_first_listener_in_order_once()
    {
        var links = new DesktopDeepLinks(null, _loop.Enqueue);
        links.Activate("quizora://open?utm_content=A");
        links.Activate("quizora://open?utm_content=B");
        // The loop runs dry with no listener attached, so A and B must be held rather than
        // dropped.
        RunLoop();

        var first = new List<string>();
        var second = new List<string>();
        links.LinkActivated += first.Add;
        links.LinkActivated += second.Add;
        // The held links go through the loop too: second subscribed before this run and so hears A
        // and B as well.
        RunLoop();
        links.LinkActivated -= second.Add;
        links.Activate("quizora://open?utm_content=C");
        RunLoop();

        Assert.Equal(["quizora://open?utm_content=A", "quizora://open?utm_content=B", "quizora://open?utm_content=C"], first);
        Assert.Equal(["quizora://open?utm_content=A", "quizora://open?utm_content=B"], second);
    }
}
