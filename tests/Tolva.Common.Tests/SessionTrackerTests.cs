/*
 * Checks how SessionTracker numbers sessions, ends them after a long absence, and keeps the time
 * played across pauses and quits. Two clocks are at work: _clock is the wall clock that measures
 * an absence, and Host.ManualClock drives the frame time that counts as time played. State between
 * runs lives in Store under the currentSession keys, which tests fill before StartTracker to act
 * out an earlier run. Events gather in _events, and Sessions() picks out the App_Entry ones.
 */
using System.Globalization;
using Quizora.Engine.Objects;
using Tolva.Sessions;

namespace Tolva.Common.Tests;

public sealed class SessionTrackerTests : FrameworkTest
{
    private static readonly DateTime Start = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Utc);
    private readonly ManualWallClock _clock = new(Start);
    private readonly List<EventData> _events = [];

    /// <summary>
    /// The manual clock goes in before the user info is set up. Subscribing comes last, so events
    /// raised during that set-up are not gathered.
    /// </summary>
    public SessionTrackerTests()
    {
        TolvaState.Current.Clock = _clock;
        TolvaEvents.InitUserInfo();
        TolvaEvents.Subscribe(_events.Add);
    }

    private List<(string? Location, string? Description, float Number, string SessionId)> Sessions() =>
        [.. _events.Where(e => e.location == "App_Entry").Select(e => (e.location, e.eventDescription, e.numberInfo, e.sessionID))];

    /// <summary>
    /// LoadingComplete is set before the tracker exists: with true the session events go out during
    /// this call, with false they wait until the test sets it.
    /// </summary>
    private SessionTracker StartTracker(bool loaded = true)
    {
        _ = Host;
        TolvaCommon.LoadingComplete = loaded;
        var tracker = new GameObject("SessionTracker").AddComponent<SessionTracker>();
        Host.Step();
        return tracker;
    }

    /// <summary>The player leaves for <paramref name="seconds"/> of wall-clock time and comes back.</summary>
    private void Away(double seconds)
    {
        // The clock must move between the two calls, since the tracker measures the absence from
        // pause to resume. Host.ManualClock is left alone, so this adds no time played.
        Host.SetPaused(true);
        _clock.Advance(TimeSpan.FromSeconds(seconds));
        Host.SetPaused(false);
        Host.Step();
    }

    [Fact]
    public void The_first_start_ever_starts_session_one_with_no_end()
    {
        StartTracker();

        Assert.Equal([("App_Entry", "Session_Start", 1f, "1")], Sessions());
        Assert.Equal(1, Store.GetInt("currentSessionGuid", 0));
        // The fallback of -1 tells a stored zero from a missing key.
        Assert.Equal(0f, Store.GetFloat("currentSessionLengthInSec", -1f));
        // RoundtripKind keeps the stored kind; without it, text marked as UTC would be turned into
        // local time.
        Assert.Equal(_clock.Now, DateTime.Parse(Store.GetString("currentSessionStartTime", ""), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));
    }

    /// <summary>
    /// The limit is 1800 s and belongs to the old session: exactly 1800 goes on, 1800.5 starts a
    /// new one.
    /// </summary>
    public static TheoryData<double, bool> Pauses => new()
    {
        { 10 * 60, false },
        { 1800, false },
        { 1800.5, true },
        { 31 * 60, true },
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void Only_a_pause_of_more_than_the_grace_period_ends_the_session(double seconds, bool newSession)
    {
        StartTracker();
        // Drops the start event of session one, so that what remains comes from the pause.
        _events.Clear();

        Away(seconds);

        // The end event carries the old number and comes before the start event with the new one.
        if (newSession)
            Assert.Equal([("App_Entry", "Session_End", 1f, "1"), ("App_Entry", "Session_Start", 2f, "2")], Sessions());
        else
            Assert.Empty(Sessions());
        Assert.Equal(newSession ? 2 : 1, Store.GetInt("currentSessionGuid", 0));
    }

    [Fact]
    public void A_later_run_goes_on_with_the_stored_session_or_starts_the_next_one_after_the_grace_period()
    {
        Store.SetInt("currentSessionGuid", 7);
        // An absence of 29 minutes is inside the 30-minute grace period, so session 7 goes on
        // without any session event.
        Store.SetString("currentSessionEndTime", _clock.Now.AddMinutes(-29).ToString("O", CultureInfo.InvariantCulture));
        StartTracker();
        Assert.Empty(Sessions());

        TolvaEvents.RecordEvent("Lobby", "Spin");
        Assert.Equal("7", _events[^1].sessionID);

        _clock.Advance(TimeSpan.FromMinutes(45));
        // Quitting stores the current wall-clock time as the end time, which the next run compares
        // with its own start.
        Host.Quit();
        Assert.Equal(_clock.Now, DateTime.Parse(Store.GetString("currentSessionEndTime", ""), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));
    }

    [Fact]
    public void Time_played_adds_up_over_pauses_and_the_quit_and_a_quit_while_paused_adds_nothing_twice()
    {
        StartTracker();
        // The first 100 s of play. The pause stores them, which is why the length is read right
        // after it.
        Host.ManualClock.Advance(100);
        Host.Step();
        Host.SetPaused(true);
        var afterFirstPause = Store.GetFloat("currentSessionLengthInSec", -1f);

        // The window host tells of a pause inside a frame, so the frame's time is the moment it happened.
        _clock.Advance(TimeSpan.FromMinutes(5));
        // These 300 s pass while paused and must not count: 100 before the pause and 50 after it
        // give the 150 expected at the end. The 5 minutes on the wall clock stay inside the grace
        // period, so the session is the same.
        Host.ManualClock.Advance(300);
        Host.Step();
        Host.SetPaused(false);
        Host.ManualClock.Advance(50);
        Host.Step();
        Host.Quit();

        Assert.Equal(100f, afterFirstPause, 0.1f);
        Assert.Equal(150f, Store.GetFloat("currentSessionLengthInSec", -1f), 0.1f);
    }

    [Fact]
    public void A_new_session_sets_the_time_played_back_to_zero()
    {
        StartTracker();
        Host.ManualClock.Advance(100);
        Host.Step();

        // 31 minutes start a new session, so the 100 s played before must not carry over into its
        // length.
        Away(31 * 60);

        Assert.Equal(0f, Store.GetFloat("currentSessionLengthInSec", -1f));
    }

    [Fact]
    public void The_session_events_wait_for_the_end_of_loading_but_every_event_carries_the_new_number_at_once()
    {
        Store.SetInt("currentSessionGuid", 3);
        Store.SetString("currentSessionEndTime", _clock.Now.AddHours(-2).ToString("O", CultureInfo.InvariantCulture));
        TolvaEvents.RecordEvent("Splash", "Opened");
        // No tracker exists yet, so the event carries the number stored by the earlier run.
        Assert.Equal("3", _events[^1].sessionID);

        StartTracker(loaded: false);
        TolvaEvents.RecordEvent("Loading", "Step");
        Assert.Empty(Sessions());
        // The absence of two hours has already moved the number to 4, although the session events
        // are still held back.
        Assert.Equal("4", _events[^1].sessionID);

        TolvaCommon.LoadingComplete = true;
        // Set twice on purpose: a second completion must not send the session events again.
        TolvaCommon.LoadingComplete = true;

        // The end event still carries 3, the session it closes, although the current number was
        // already 4 when it went out.
        Assert.Equal([("App_Entry", "Session_End", 3f, "3"), ("App_Entry", "Session_Start", 4f, "4")], Sessions());
        TolvaEvents.RecordEvent("Lobby", "Spin");
        Assert.Equal("4", _events[^1].sessionID);
    }

    /// <summary>
    /// The first culture writes the text and the second is current when it is read; the last row is
    /// the case with no change.
    /// </summary>
    public static TheoryData<string, string> Cultures => new()
    {
        { "de-DE", "en-US" },
        { "en-US", "de-DE" },
        { "en-GB", "en-US" },
        { "ja-JP", "fr-FR" },
        { "en-US", "en-US" },
    };

    [Theory]
    [MemberData(nameof(Cultures))]
    public void An_end_time_written_in_a_culture_s_general_form_is_read_after_the_locale_changed(string writtenIn, string readIn)
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // The 14th: a day that cannot pass for a month, so a misread order of day and month would show.
            var leftAt = _clock.Now.AddMinutes(-31);
            Store.SetInt("currentSessionGuid", 2);
            Store.SetString("currentSessionEndTime", leftAt.ToString("G", CultureInfo.GetCultureInfo(writtenIn)));
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(readIn);

            Assert.True(StoredDateTime.TryRead(Store.GetString("currentSessionEndTime", ""), _clock.UtcNow, out var read));
            // The result is in UTC, so the expected value is converted before comparing.
            Assert.Equal(leftAt.ToUniversalTime(), read);

            // 31 minutes is past the grace period. Had the text been unreadable, the end would
            // have counted as now and session 2 would have gone on without events.
            StartTracker();
            Assert.Equal([("App_Entry", "Session_End", 2f, "2"), ("App_Entry", "Session_Start", 3f, "3")], Sessions());
        }
        finally
        {
            // The culture belongs to the thread, so it is put back for whatever runs there next.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a date")]
    public void A_missing_or_unreadable_end_time_counts_as_now_and_the_session_goes_on(string stored)
    {
        Store.SetInt("currentSessionGuid", 5);
        Store.SetString("currentSessionEndTime", stored);

        StartTracker();

        Assert.Empty(Sessions());
        Assert.Equal(5, Store.GetInt("currentSessionGuid", 0));
        // Empty text is taken as a missing value and passes silently; text that cannot be read
        // leaves a log line.
        Assert.Equal(stored.Length > 0, LoggedStartingWith("T:Common - the stored session end time"));
    }

    [Fact]
    public void The_round_trip_form_keeps_the_moment_across_a_change_of_offset()
    {
        // 11:00 at an offset of +2 hours is 09:00 UTC, the value expected below.
        var written = new DateTimeOffset(2026, 3, 14, 11, 0, 0, TimeSpan.FromHours(2));

        Assert.True(StoredDateTime.TryRead(written.ToString("O", CultureInfo.InvariantCulture), Start, out var read));

        Assert.Equal(new DateTime(2026, 3, 14, 9, 0, 0, DateTimeKind.Utc), read);
        Assert.Equal(DateTimeKind.Utc, read.Kind);
    }
}
