/*
 * Checks the one-time set-up that gives each recurring message its next rung from the player's
 * stats. It runs once messages are in and GotStats is true, either on the poll's answer or on a
 * later OnStatsSet. Until then transitions are checked against the messages as delivered;
 * afterwards those past their last rung are gone, and a first check is made if any remain.
 */
namespace Tolva.Messaging.Tests.Engine;

public sealed class SetupTests : EngineTest
{
    /// <summary>
    /// Rungs at 5, 10 and 15: startsOn, then steps of repeatsEvery, maxTimesToShow of them.
    /// </summary>
    private const string Ladder = """
        {"guid":"ladder","locations":[{"from":"any","to":"Quiz"}],
         "recurringConditions":{"seen":0,"maxTimesToShow":3,"conditions":[{"startsOn":5,"repeatsEvery":5,"prop":"Total_Coins"}]}}
        """;

    [Fact]
    public void Messages_that_arrive_before_the_stats_wait_for_them_and_are_set_up_once()
    {
        Stats["Total_Coins"] = 7;
        StartWith(Ladder + """,{"guid":"plain","locations":[{"from":"any","to":"Shop"}]}""", gotStats: false);
        Assert.Contains("Waiting for stats to be set", MessagingLines);
        Assert.Null(TolvaMessaging.PendingMessages![0].currentRecurringConditions);

        // Transitions are checked already, against the messages as delivered.
        Transition("Shop");
        Assert.Equal(["plain"], ShownGuids);

        TolvaCommon.GotStats = true;
        TolvaCommon.OnStatsSet?.Invoke();
        // The second signal must not set up again; the single log line below proves it.
        TolvaCommon.OnStatsSet?.Invoke();

        Assert.Single(MessagingLines, line => line == "setting recurring condition on ladder");
        // A stat of 7 is past rung 5, so the next is 10, and the transition to "Quiz" shows
        // nothing without a rise across it.
        Assert.Equal(10f, Assert.Single(TolvaMessaging.PendingMessages[0].currentRecurringConditions!).value);
        Transition("Quiz");
        Assert.Equal(["plain"], ShownGuids);
    }

    [Fact]
    public void Before_set_up_a_message_delivered_used_up_on_its_rung_does_not_show()
    {
        StartWith("""
            {"guid":"used","locations":[{"from":"any","to":"Quiz"}],"currentRecurringConditions":[],
             "recurringConditions":{"seen":3,"maxTimesToShow":3,"conditions":[{"startsOn":0,"repeatsEvery":5,"prop":"Total_Coins"}]}},
            {"guid":"plain","priority":9,"locations":[{"from":"any","to":"Quiz"}]}
            """, gotStats: false);

        // seen equals maxTimesToShow, so "used" is passed over and even priority 9 gets its turn;
        // the second transition checks that "used" does not follow.
        Transition("Quiz");
        Transition("Quiz");

        Assert.Equal(["plain"], ShownGuids);
    }

    [Fact]
    public void Without_stats_the_messages_are_never_set_up()
    {
        StartWith(Ladder, gotStats: false);

        Transition("Quiz");

        Assert.DoesNotContain(MessagingLines, line => line.StartsWith("setting recurring condition", StringComparison.Ordinal));
        // As delivered it has no rung, so it shows as a message without conditions would.
        Assert.Equal(["ladder"], ShownGuids);
    }

    [Fact]
    public void Messages_past_the_end_of_their_ladder_are_dropped_at_set_up()
    {
        Stats["Total_Coins"] = 19;
        Stats["Total_Spins"] = 0;
        // 19 is past the last rung, 15, for two neighbours in the list: dropping the first must
        // not skip the second or "kept".
        StartWith(Ladder + "," + Ladder.Replace("\"ladder\"", "\"second\"", StringComparison.Ordinal) + """
            ,{"guid":"kept","locations":[{"from":"any","to":"Quiz"}],
              "recurringConditions":{"seen":0,"maxTimesToShow":3,"conditions":[{"startsOn":0,"repeatsEvery":5,"prop":"Total_Spins"}]}}
            """);

        Assert.Equal(["kept"], TolvaMessaging.PendingMessages!.Select(m => m.guid));
        Assert.Equal(["setting recurring condition on ladder", "setting recurring condition on second", "setting recurring condition on kept"],
            MessagingLines.Where(line => line.StartsWith("setting recurring condition", StringComparison.Ordinal)));
    }

    [Fact]
    public void When_every_message_is_dropped_at_set_up_no_check_is_made()
    {
        Stats["Total_Coins"] = 30;

        StartWith(Ladder);

        Assert.Empty(TolvaMessaging.PendingMessages!);
        // No message is left, so even the check from "init" is not made.
        Assert.DoesNotContain(MessagingLines, line => line.StartsWith("Checking show message", StringComparison.Ordinal));
    }
}
