/*
 * Checks which message a transition shows, and what showing it changes. A message has to fit the
 * move from origin to destination, have its conditions met, stand on a met rung if it has a
 * ladder, and pass its filters; of those ready, one is shown per transition. StatRose can meet
 * conditions but shows nothing, and a showing then counts the message or removes it. StartWith
 * already leads to a first check at "Lobby", and Away keeps messages that are ready from the start
 * out of it.
 */
namespace Tolva.Messaging.Tests.Engine;

public sealed class ShowingTests : EngineTest
{
    // Shows at "Quiz" and "Shop", so never at the set-up's first check (the player is at "Lobby").
    private const string AwayFromLobby = "\"locations\":[{\"from\":\"any\",\"to\":\"Quiz\"},{\"from\":\"any\",\"to\":\"Shop\"}]";

    /// <summary>Messages written with AWAY where they show only away from "Lobby".</summary>
    private static string Away(string messages) => messages.Replace("AWAY", AwayFromLobby, StringComparison.Ordinal);

    /// <summary>
    /// A rise counts when from is below 5 and to is at least 5: 4 to 5 counts, 5 to 6 does not,
    /// since the stat was there before.
    /// </summary>
    public static TheoryData<float, float, bool> Crossings => new()
    {
        // A rise of the stat from, to, against a threshold of 5: whether it counts.
        { 4f, 6f, true },
        { 4f, 5f, true },
        { 4.9f, 5f, true },
        { 5f, 6f, false },
        { 3f, 4.9f, false },
        { 7f, 9f, false },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void A_threshold_is_met_only_by_a_rise_that_crosses_it(float from, float to, bool crossed)
    {
        // No locations are given, so any transition fits and the condition alone decides.
        StartWith("""{"guid":"a","conditions":[{"prop":"Total_Coins","value":5}]}""");
        Assert.Empty(Shown);

        StatRose("Total_Coins", from, to);
        // A rise shows nothing by itself; the next transition does.
        Assert.Empty(Shown);
        Transition("Quiz");

        Assert.Contains("Matching conditions 1", MessagingLines);
        Assert.Contains(crossed ? "condition met: True" : "condition met: False", MessagingLines);
        Assert.Equal(crossed ? ["a"] : [], ShownGuids);
    }

    [Fact]
    public void A_rise_of_another_stat_or_a_met_condition_is_not_checked_again()
    {
        // The second condition comes already met, so only Total_Coins stands in the way.
        StartWith("""{"guid":"a","conditions":[{"prop":"Total_Coins","value":5},{"prop":"Total_Spins","value":2,"ConditionMet":true}]}""");

        StatRose("Total_Wins", 0, 10);
        // 0 to 10 crosses 2, but a met condition is left out of matching, so not even the log line
        // appears.
        StatRose("Total_Spins", 0, 10);
        Assert.DoesNotContain(MessagingLines, line => line.StartsWith("Matching conditions", StringComparison.Ordinal));
        Transition("Quiz");
        Assert.Empty(Shown);

        StatRose("Total_Coins", 0, 10);
        Transition("Shop");
        Assert.Equal(["a"], ShownGuids);
    }

    [Fact]
    public void Of_two_ready_messages_the_lower_priority_shows_and_the_other_waits_for_the_next_transition()
    {
        StartWith(Away("""
            {"guid":"two","priority":2,AWAY},
            {"guid":"one","priority":1,AWAY},
            {"guid":"also-one","priority":1,AWAY}
            """));

        // All three are ready, but one shows per transition: priority 1 before 2, and between
        // equals the one delivered first. A shown message leaves the list, so the fourth
        // transition finds nothing.
        Transition("Quiz");
        Assert.Equal(["one"], ShownGuids);
        Transition("Shop");
        Assert.Equal(["one", "also-one"], ShownGuids);
        Transition("Quiz");
        Assert.Equal(["one", "also-one", "two"], ShownGuids);
        Transition("Shop");
        Assert.Equal(3, Shown.Count);
        Assert.Empty(TolvaMessaging.PendingMessages!);
    }

    [Fact]
    public void The_first_check_after_set_up_comes_from_init_to_the_current_location()
    {
        // Two of these fit init to "Lobby", and the one without a priority goes ahead of priority
        // 5; one check shows one message, so "first-check" loses its only chance.
        StartWith("""
            {"guid":"first-screen","locations":[{"from":"init","to":"Lobby"}]},
            {"guid":"first-check","priority":5,"locations":[{"from":"init","to":"any"}]},
            {"guid":"elsewhere","locations":[{"from":"init","to":"Quiz"}]}
            """);

        Assert.Contains("Checking show message at transition: init -> Lobby", MessagingLines);
        Assert.Equal(["first-screen"], ShownGuids);
        // "init" is no location a player reaches again: the other two never show.
        Transition("Quiz");
        Transition("Lobby");
        Assert.Equal(["first-screen"], ShownGuids);
    }

    [Fact]
    public void A_transition_is_matched_from_its_origin_to_its_destination()
    {
        StartWith("""{"guid":"back-from-quiz","locations":[{"from":"Quiz","to":"Lobby"}]}""");

        Transition("Quiz");
        Assert.Empty(Shown);
        Assert.Contains("Checking show message at transition: Lobby -> Quiz", MessagingLines);

        // The origin is the place of the last transition, "Quiz"; the same two places in the other
        // order did not match.
        Transition("Lobby");
        Assert.Equal(["back-from-quiz"], ShownGuids);
    }

    [Theory]
    [InlineData("""{"forbiddenMessageLocations":["Quiz"]}""")]
    [InlineData("""{"ForbiddenMessageLocations":["Quiz"]}""")]
    public void A_transition_into_a_forbidden_location_shows_nothing_and_changes_no_message(string settings)
    {
        StartWith(Away("""{"guid":"a",AWAY,"recurringConditions":{"seen":0,"maxTimesToShow":2,"conditions":[{"startsOn":0,"repeatsEvery":0,"prop":"Session_Visits"}]}}"""),
            settings: settings, gotStats: false);
        // The prefix is put in place before set-up runs, which the held-back stats make possible.
        UseSessionPrefix("Session_");
        TolvaCommon.GotStats = true;
        TolvaCommon.OnStatsSet?.Invoke();
        var message = TolvaMessaging.PendingMessages![0];

        Transition("Quiz");
        Assert.Empty(Shown);
        // The rung at 0 is met at once, so only the forbidden place stops the showing, and seen
        // must not move.
        Assert.Equal(0, message.recurringConditions!.seen);

        Transition("Shop");
        Assert.Equal(["a"], ShownGuids);
        Assert.Equal(1, message.recurringConditions.seen);
    }

    [Fact]
    public void No_message_shows_while_the_game_says_messages_may_not_show()
    {
        StartWith(Away("""{"guid":"a",AWAY}"""));
        TolvaCommon.CanShowMessages = false;

        // The refused transition uses nothing up: the message is still pending for "Shop".
        Transition("Quiz");
        Assert.Empty(Shown);

        TolvaCommon.CanShowMessages = true;
        Transition("Shop");
        Assert.Equal(["a"], ShownGuids);
    }

    [Fact]
    public void Filters_are_checked_at_each_transition()
    {
        Stats["Total_Spins"] = 2;
        StartWith(Away("""{"guid":"a",AWAY,"filters":[{"prop":"Total_Spins","op":">","value":3},{"prop":"Total_Spins","op":"<","value":10}]}"""));

        Transition("Quiz");
        Assert.Empty(Shown);

        // Both filters have to pass: 2 > 3 failed before; 4 > 3 and 4 < 10 now hold.
        Stats["Total_Spins"] = 4;
        Transition("Shop");
        Assert.Equal(["a"], ShownGuids);
    }

    [Theory]
    [InlineData("""[]""", true)]
    [InlineData("""null""", true)]
    [InlineData("""[{"prop":"Total_Spins","value":1}]""", false)]
    [InlineData("""[{"prop":"Total_Spins","op":"!=","value":1}]""", false)]
    [InlineData("""[{"prop":"Total_Spins","op":"!-","value":1}]""", true)]
    public void A_filter_without_a_known_operator_keeps_the_message_from_ever_showing(string filters, bool shows)
    {
        Stats["Total_Spins"] = 2;
        // Filters given as null or [] restrict nothing. With the stat at 2, "!-" against 1 passes,
        // while "!=" and a missing op are not known and keep the message back.
        StartWith(Away("""{"guid":"a",AWAY,"filters":FILTERS}""").Replace("FILTERS", filters, StringComparison.Ordinal));

        Transition("Quiz");
        Transition("Shop");

        Assert.Equal(shows ? ["a"] : [], ShownGuids);
    }

    public static TheoryData<float, int, string, bool> SessionLadders => new()
    {
        // repeatsEvery, the rise of the session stat before each of five transitions, what each transition showed.
        // Rung 0 sits at 0 and is met at once; with no distance between rungs every transition shows it.
        { 0f, 0, "Quiz:a Shop:a Quiz:a Shop:- Quiz:-", true },
        // With 5 between rungs it shows once, then waits for the stat to cross 5, then 10: rises of 3 cross them
        // before the second and the fourth transition.
        { 5f, 0, "Quiz:a Shop:- Quiz:- Shop:- Quiz:-", false },
        { 5f, 3, "Quiz:a Shop:a Quiz:- Shop:a Quiz:-", true },
    };

    [Theory]
    [MemberData(nameof(SessionLadders))]
    public void A_session_stat_ladder_shows_until_the_message_has_been_seen_its_maximum(float repeatsEvery, int risePerTransition, string expected, bool usedUp)
    {
        // Set before the messages arrive, as set-up runs inside StartWith.
        UseSessionPrefix("Session_");
        // The replacement is case sensitive, so RE leaves "recurringConditions" and "repeatsEvery"
        // alone.
        StartWith(Away("""{"guid":"a",AWAY,"recurringConditions":{"seen":0,"maxTimesToShow":3,"conditions":[{"startsOn":0,"repeatsEvery":RE,"prop":"Session_Visits"}]}}""")
            .Replace("RE", repeatsEvery.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        var stat = 0f;
        var seen = new List<string>();

        foreach (var to in new[] { "Quiz", "Shop", "Quiz", "Shop", "Quiz" })
        {
            if (risePerTransition > 0)
            {
                // With a rise of 3 the stat goes 3, 6, 9, 12, 15: the step to 6 crosses rung 5 and
                // the step to 12 crosses rung 10, while those to 3 and 9 cross nothing.
                StatRose("Session_Visits", stat, stat + risePerTransition);
                stat += risePerTransition;
            }
            var before = Shown.Count;
            Transition(to);
            seen.Add(to + ":" + (Shown.Count > before ? Shown[^1].guid : "-"));
        }

        Assert.Equal(expected, string.Join(" ", seen));
        // Removed once seen its maximum; otherwise it waits on its next rung.
        Assert.Equal(usedUp, TolvaMessaging.PendingMessages!.Count == 0);
    }

    [Fact]
    public void A_lifetime_ladder_waits_for_each_next_rung()
    {
        Stats["Total_Coins"] = 7;
        // With 7 coins the message waits on rung 10, so the first transition shows nothing.
        StartWith(Away("""{"guid":"a",AWAY,"recurringConditions":{"seen":0,"maxTimesToShow":3,"conditions":[{"startsOn":5,"repeatsEvery":5,"prop":"Total_Coins"}]}}"""));

        Transition("Quiz");
        Assert.Empty(Shown);
        // 7 to 11 crosses 10, and the showing then moves the message to its next rung.
        StatRose("Total_Coins", 7, 11);
        Transition("Shop");
        Assert.Single(Shown);
        // The next rung is 15: a rise to 14 does not reach it.
        StatRose("Total_Coins", 11, 14);
        Transition("Quiz");
        Assert.Single(Shown);
        StatRose("Total_Coins", 14, 15);
        Transition("Shop");

        Assert.Equal(2, Shown.Count);
        // Two of three showings are used, so the message is still in the list.
        Assert.Equal(2, TolvaMessaging.PendingMessages![0].recurringConditions!.seen);
    }

    [Fact]
    public void A_showing_counts_even_when_the_listener_fails()
    {
        var calls = 0;
        // Added after the recording listener of EngineTest; its exception neither silences that
        // one nor undoes the showing.
        TolvaMessaging.ShowMessage += _ =>
        {
            calls++;
            throw new InvalidOperationException("no popup for this");
        };
        StartWith(Away("""{"guid":"a",AWAY},{"guid":"b","priority":1,AWAY}"""));

        // The failed showing of "a" still removes it, so "b" comes next and the third transition
        // has nothing to show.
        Transition("Quiz");
        Transition("Shop");
        Transition("Quiz");

        // Each message once, and the other listener still told.
        Assert.Equal(2, calls);
        Assert.Equal(["a", "b"], ShownGuids);
    }

    [Theory]
    [InlineData("\"conditions\":[]")]
    [InlineData("\"conditions\":null")]
    public void A_recurring_part_without_rules_shows_once_like_a_message_without_one(string rules)
    {
        // No ladder to climb: nothing would ever count a showing, so it must not come back at every transition.
        StartWith(Away("""{"guid":"a",AWAY,"recurringConditions":{"seen":0,"maxTimesToShow":3,RULES}}""".Replace("RULES", rules, StringComparison.Ordinal)));

        // maxTimesToShow of 3 has no effect without rules: the first showing removes the message.
        Transition("Quiz");
        Transition("Shop");
        Transition("Quiz");

        Assert.Equal(["a"], ShownGuids);
        Assert.Empty(TolvaMessaging.PendingMessages!);
    }
}
