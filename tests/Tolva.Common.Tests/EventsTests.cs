/*
 * Covers how TolvaEvents records events and transitions: what it stamps on them, how it tracks
 * locations, and how it hands them to subscribers. The constructor subscribes two recorders, whose
 * lists _events and _transitions are read after something is recorded. Tests of dispatch order or
 * of an untouched framework add subscribers of their own. Identity and locations are static state,
 * which the base class resets before and after a test.
 */
using Quizora.Engine.Diagnostics;

namespace Tolva.Common.Tests;

public sealed class EventsTests : FrameworkTest
{
    private readonly List<EventData> _events = [];
    private readonly List<(string? To, string? From)> _transitions = [];

    /// <summary>
    /// Runs after the base constructor's reset, so these are the first subscribers a test has.
    /// </summary>
    public EventsTests()
    {
        TolvaEvents.InitUserInfo();
        TolvaEvents.Subscribe(_events.Add);
        TolvaEvents.SubscribeToTransition((to, from) => _transitions.Add((to, from)));
    }

    [Fact]
    public void Transitions_and_back_transitions_tell_subscribers_and_record_transition_events()
    {
        TolvaEvents.RecordEvent("Lobby", "Opened");
        TolvaEvents.RecordTransition("Quiz");

        Assert.Equal(("Quiz", "Lobby"), _transitions[^1]);
        Assert.Equal(("Quiz", "Transition", "Lobby"), (_events[^1].location, _events[^1].eventDescription, _events[^1].eventDescription2));
        Assert.Equal("Lobby", TolvaEvents.PreviousLocation);

        TolvaEvents.RecordBackTransition();
        Assert.Equal(("Lobby", "Quiz"), _transitions[^1]);
        Assert.Equal(("Lobby", "Quiz"), (_events[^1].location, _events[^1].eventDescription2));

        // Going back swaps the current and previous locations instead of unwinding a history:
        // Lobby, Quiz, back to Lobby, back to Quiz. SessionLocations still lists the two places
        // once, in order of first visit.
        TolvaEvents.RecordBackTransition();
        Assert.Equal("Quiz", TolvaEvents.LastRecordedLocation);
        Assert.Equal(["Lobby", "Quiz"], TolvaCommon.SessionLocations());
        Assert.Equal("Quiz", TolvaCommon.GetCurrentLocation());
        Assert.True(Logged("T:Transition - Quiz"));
    }

    [Fact]
    public void Events_are_stamped_with_identity_and_build_and_omitted_numbers_are_zero()
    {
        Store.SetString("Country", "GB");
        Store.SetString("DBID", "db-7");
        // No account values are passed here, so the DBID and country stamped on the event come
        // from the preferences written above.
        TolvaEvents.SetAccountInfo(null, null, null);
        TolvaEvents.Set(sessionCount: 4);
        TolvaCommon.GameName = "Quizora";
        TolvaPlatform.ApplicationVersion = "2.4.1";

        TolvaEvents.RecordEvent("Lobby", "Spin", description2: "second", numberInfo2: 2.5f);
        // With no location argument the event takes Lobby from the one before it, and the override
        // replaces the device id as UID.
        TolvaEvents.RecordEventFromCurrentLocation("Again", UIDOverride: "other");

        var first = _events[0];
        Assert.Equal((Devices.Identity.DeviceId, "db-7", "GB"), (first.UID, first.DBID, first.country));
        Assert.Equal(("Quizora", "4", "2.4.1"), (first.gameName, first.sessionID, first.version));
        Assert.Equal(("", "Test Device", "Test OS 1.0"), (first.IDFA, first.deviceModel, first.os));
        Assert.Equal((0f, 2.5f), (first.numberInfo, first.numberInfo2));
        Assert.Equal(("other", "Lobby"), (_events[1].UID, _events[1].location));
        Assert.True(Logged("T:Event - Spin"));
    }

    [Fact]
    public void Recording_before_any_location_or_identity_sends_null_and_empty_fields_after_two_warnings()
    {
        // This undoes the constructor's InitUserInfo and subscriptions, hence the new list and
        // subscriber below. The warnings must reach Lines even with DisableAllLogs set.
        TolvaStaticState.Reset();
        var events = new List<EventData>();
        TolvaEvents.Subscribe(events.Add);
        Debug.DisableAllLogs = true;

        TolvaEvents.RecordEventFromCurrentLocation("First");
        TolvaEvents.RecordEventFromCurrentLocation("Second");

        // Two events without a location leave a single null entry, as a repeated location is not
        // added again.
        Assert.Equal([null], TolvaEvents.AllRecordedLocastions);
        Assert.Null(events[0].location);
        Assert.Equal(("", "", ""), (events[0].UID, events[0].IDFA, events[0].country));
        Assert.Contains((EngineLogLevel.Warning, "Sending event without Device Info, make sure to Call TolvaEvents.Set()"), Lines);
        Assert.Contains((EngineLogLevel.Warning, "Sending event without Account Info, make sure to Call TolvaEvents.Set()"), Lines);
    }

    [Fact]
    public void Subscribers_are_kept_once_guarded_and_may_leave_during_a_dispatch()
    {
        var calls = new List<string>();
        Action<EventData> once = null!;
        once = _ =>
        {
            calls.Add("once");
            TolvaEvents.Unsubscribe(once);
        };
        Action<EventData> twice = _ => calls.Add("twice");
        TolvaEvents.Subscribe(once);
        TolvaEvents.Subscribe(_ => throw new InvalidOperationException("boom"));
        TolvaEvents.Subscribe(twice);
        TolvaEvents.Subscribe(twice);

        TolvaEvents.RecordEvent("Lobby", "a");
        TolvaEvents.RecordEvent("Lobby", "b");

        // Of the two events, once hears the first and twice hears both, one time per event
        // although it was subscribed two times. The throwing subscriber between them is logged per
        // event and does not stop the dispatch.
        Assert.Equal(["once", "twice", "twice"], calls);
        Assert.Equal(2, Lines.Count(l => l.Text == "Error on event fired: boom"));
    }

    [Fact]
    public void A_subscriber_that_records_an_event_has_it_dispatched_before_the_outer_dispatch_goes_on()
    {
        var order = new List<string?>();
        TolvaEvents.Subscribe(e =>
        {
            order.Add("A:" + e.eventDescription);
            // Only outer triggers another record; without this condition inner would record itself
            // without end.
            if (e.eventDescription == "outer")
                TolvaEvents.RecordEvent("Lobby", "inner");
        });
        TolvaEvents.Subscribe(e => order.Add("B:" + e.eventDescription));

        TolvaEvents.RecordEvent("Lobby", "outer");

        Assert.Equal(["A:outer", "A:inner", "B:inner", "B:outer"], order);
    }
}
