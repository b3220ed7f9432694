/*
 * Covers messages fetched by guid after a notification, as against those a poll delivers.
 * OnMessageData brings the guid; the engine sends a "get" call at once, or holds the guid until
 * the first poll has gone out or until a check at a place and time where messages may show.
 * FakeMessageServer keeps the calls in order and answers the oldest first, so a test has to answer
 * the poll before the fetch.
 */
namespace Tolva.Messaging.Tests.Engine;

public sealed class NotificationMessageTests : EngineTest
{
    // Nothing of this would let it show at a transition: a threshold never crossed, nowhere to show, a failing filter.
    private const string Unshowable = """
        {"guid":"note","conditions":[{"prop":"Total_Coins","value":1000}],"locations":[],
         "filters":[{"prop":"Total_Coins","op":">","value":1000}],
         "recurringConditions":{"seen":0,"maxTimesToShow":1,"conditions":[{"startsOn":500,"repeatsEvery":5,"prop":"Total_Coins"}]}}
        """;

    [Fact]
    public void A_guid_that_arrives_before_the_first_poll_is_fetched_right_after_it_and_shown_without_conditions()
    {
        TolvaMessaging.Init(60);
        TolvaCommon.OnMessageData?.Invoke("note");
        Assert.Empty(Server.Calls);

        TolvaCommon.GameSettings = "{}";

        // Both calls go out before either is answered: the fetch waits for the poll to be sent,
        // not for its reply.
        Assert.Equal([null, "get"], Server.Calls.Select(c => c.Op));
        Assert.Equal("note", Server.Calls[1].Field("guid"));
        Assert.Equal(["show"], Loading);
        AnswerPoll("");
        Server.Answer(null, "{\"messages\":[" + Unshowable + "]}");

        var shown = Assert.Single(Shown);
        Assert.Equal("note", shown.guid);
        // Not counted, and not kept to show again.
        Assert.Equal(0, shown.recurringConditions!.seen);
        // No "hide" follows when a message was found; an empty or failed fetch gives one.
        Assert.Equal(["show"], Loading);
    }

    [Fact]
    public void A_guid_that_arrives_later_is_fetched_at_once_and_joins_no_list()
    {
        StartWith("""{"guid":"pending","locations":[{"from":"any","to":"Shop"}]}""");

        TolvaCommon.OnMessageData?.Invoke("note");
        var fetch = Server.Next;
        Assert.Equal(("get", "note"), (fetch.Op, fetch.Field("guid")));
        Server.Answer(null, "{\"messages\":[" + Unshowable + "]}");
        Assert.Equal(["note"], ShownGuids);
        // Shown straight away, the fetched message does not enter the pending list, so the
        // transitions below bring only "pending".
        Assert.Equal(["pending"], TolvaMessaging.PendingMessages!.Select(m => m.guid));

        Transition("Shop");
        Transition("Quiz");

        Assert.Equal(["note", "pending"], ShownGuids);
    }

    [Fact]
    public void A_guid_that_arrives_at_a_forbidden_location_waits_for_the_next_allowed_one_and_is_fetched_once()
    {
        StartWith("", settings: """{"forbiddenMessageLocations":["Quiz"]}""");
        Transition("Quiz");

        TolvaCommon.OnMessageData?.Invoke("note");
        // The one call is the poll; the guid is held, and the loading indicator stays off until a
        // fetch really starts.
        Assert.Single(Server.Calls);
        Assert.Empty(Loading);

        // The player clicked the notice for it: the first screen that may show messages shows it.
        Transition("Lobby");
        // The fetch is still unanswered here, so this second transition must not send it again.
        Transition("Shop");
        var fetch = Assert.Single(Server.Calls.Skip(1));
        Assert.Equal(("get", "note"), (fetch.Op, fetch.Field("guid")));
        Server.Answer(null, "{\"messages\":[" + Unshowable + "]}");

        Assert.Equal(["note"], ShownGuids);
        Transition("Lobby");
        Assert.Equal(2, Server.Calls.Count);
    }

    [Fact]
    public void A_guid_that_arrives_while_messages_are_held_back_is_fetched_when_they_may_show_again()
    {
        StartWith("");
        TolvaCommon.CanShowMessages = false;

        TolvaCommon.OnMessageData?.Invoke("note");
        Transition("Lobby");
        Assert.Single(Server.Calls);

        TolvaCommon.CanShowMessages = true;
        // Runs the check directly, with no transition, to release the held guid.
        TolvaMessaging.CheckShowMessagesAtLocation("Lobby", TolvaMessaging.InitLocationKey);

        Assert.Equal(2, Server.Calls.Count);
        Assert.Equal(("get", "note"), (Server.Calls[1].Op, Server.Calls[1].Field("guid")));
    }

    [Theory]
    [InlineData("Message not found", null)]
    [InlineData(null, """{"messages":[]}""")]
    [InlineData(null, """{"messages":null}""")]
    [InlineData(null, """{}""")]
    public void A_fetch_that_brings_no_message_hides_the_loading_indicator_and_shows_nothing(string? error, string? reply)
    {
        StartWith("");
        TolvaCommon.OnMessageData?.Invoke("note");

        // An error, an empty list, a null list and a missing list all end alike.
        Server.Answer(error, reply);

        Assert.Empty(Shown);
        Assert.Equal(["show", "hide"], Loading);
        Assert.DoesNotContain(Lines, line => line.Level != Quizora.Engine.Diagnostics.EngineLogLevel.Info);
        // The guid is forgotten: a later poll does not fetch it again.
        Host.Step(61.0);
        // The step of 61 is past the least time of 60, so this write polls again; a remembered
        // guid would add a second "get".
        TolvaCommon.GameSettings = "{}";
        Assert.Equal([null, "get", null], Server.Calls.Select(c => c.Op));
    }

    [Fact]
    public void An_empty_guid_fetches_nothing()
    {
        StartWith("");

        TolvaCommon.OnMessageData?.Invoke("");

        Assert.Single(Server.Calls);
        Assert.Empty(Loading);
    }
}
