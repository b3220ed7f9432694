/*
 * Checks when the engine polls for messages and what it does with each kind of reply. A poll needs
 * both Init and a write of GameSettings, and a further write polls again only once the time given
 * to Init has passed. Start does both steps, after which a test answers the call, or has set the
 * server to throw beforehand.
 */
namespace Tolva.Messaging.Tests.Engine;

public sealed class PollTests : EngineTest
{
    [Fact]
    public void The_engine_polls_once_the_settings_have_arrived_with_the_common_payload_only()
    {
        TolvaMessaging.Init(60);
        Assert.Empty(Server.Calls);

        TolvaCommon.GameSettings = "{}";

        var poll = Assert.Single(Server.Calls);
        Assert.Equal("Framework-Messages-2", poll.Endpoint);
        Assert.False(poll.Has("op"));
        Assert.False(poll.Has("guid"));
        Assert.Equal("message-player", poll.Field("UID"));
        Assert.Contains("Polling AWS for messages", MessagingLines);
    }

    [Fact]
    public void A_second_start_changes_nothing()
    {
        Start();
        // Zero as the least time would let the next write poll at once if this call took effect; a
        // single call shows that the 60 still holds.
        TolvaMessaging.Init(0);
        TolvaCommon.GameSettings = "{}";
        Assert.Single(Server.Calls);

        TolvaCommon.OnMessageData?.Invoke("from-notification");

        // The poll and one fetch: a guid handled twice would make three calls.
        Assert.Equal(2, Server.Calls.Count);
        Assert.Equal("get", Server.Calls[1].Op);
    }

    [Fact]
    public void Polls_are_at_least_the_least_time_apart_in_game_time()
    {
        Start();
        Host.Step(59.0);
        // The settings may arrive again; each arrival asks for a poll.
        TolvaCommon.GameSettings = "{}";
        Assert.Single(Server.Calls);

        // 59 + 1.5 = 60.5, just past the least time of 60, so the same write now polls.
        Host.Step(1.5);
        TolvaCommon.GameSettings = "{}";

        Assert.Equal(2, Server.Calls.Count);
        Assert.All(Server.Calls, call => Assert.Null(call.Op));
    }

    [Theory]
    [InlineData("""{"messages":[]}""")]
    [InlineData("""{"messages":null}""")]
    [InlineData("""{}""")]
    public void A_reply_without_messages_leaves_transitions_unobserved(string reply)
    {
        Start();
        Server.Answer(null, reply);
        // With nothing pending, a transition does not even log a check.
        Transition("Quiz");

        Assert.Contains("No pending messages", MessagingLines);
        Assert.DoesNotContain(MessagingLines, line => line.StartsWith("Checking show message", StringComparison.Ordinal));
    }

    [Fact]
    public void An_error_reply_is_logged_and_ends_the_polling()
    {
        Start();
        Server.Answer("Function timed out", null);
        Transition("Quiz");

        Assert.Contains("Error retrieveing messages: Function timed out", MessagingLines);
        Assert.DoesNotContain(MessagingLines, line => line.StartsWith("Checking show message", StringComparison.Ordinal));
        Assert.Empty(Shown);
    }

    [Fact]
    public void A_poll_that_throws_is_recorded_as_an_init_error()
    {
        // Set before Start, as the poll is sent inside the settings write; the exception does not
        // escape that write but becomes a log line and an event.
        Server.Throw = new InvalidOperationException("transport broke");
        Start();

        Assert.Contains("Messages Failed to load: transport broke", MessagingLines);
        var error = Assert.Single(Events, e => e.eventDescription == "Init_Error");
        Assert.Equal(("Lobby", "Messaging", "transport broke"), (error.location, error.eventDescription2, error.eventDescription3));
        // Still started: a second start does not try again.
        TolvaMessaging.Init(60);
        Assert.Single(Events, e => e.eventDescription == "Init_Error");
    }
}
