/*
 * Checks how a recurring message climbs its ladder of stat thresholds. Ladder builds a message,
 * SetRecurringConditions places it on a rung according to the stats, and
 * IncrementRecurringSeenCount moves it on after a showing. Placement comes first, because it
 * creates the currentRecurringConditions list that the later steps work on. That list has three
 * states to keep apart: filled while a rung is waiting, empty when a stat has passed the end, and
 * null when there is no ladder to follow.
 */
using System.Globalization;

namespace Tolva.Messaging.Tests.Rules;

public sealed class RecurringLadderTests : StatsTest
{
    /// <summary>
    /// Builds a message with one rule, where the threshold at level n is startsOn + repeatsEvery ×
    /// n. The guid matters to the tests that compare log lines, since it appears in "Setting up
    /// message: ladder".
    /// </summary>
    private static Message Ladder(float startsOn, float repeatsEvery, int max, int seen = 0, int level = 0, string prop = "Total_Coins") => new()
    {
        guid = "ladder",
        recurringConditions = new RecurringMessageCondition
        {
            seen = seen,
            maxTimesToShow = max,
            currentThresholdLevel = level,
            conditions = [new RecurringMessageConditionRule { startsOn = startsOn, repeatsEvery = repeatsEvery, prop = prop }],
        },
    };

    /// <summary>
    /// A stat that equals a rung has passed it: 5 waits for 10, not for 5. The level counts the
    /// rungs passed, so 7 gives level 1. At 15 all three are passed and the message still waits for
    /// 20, because the end of the ladder is only reached at 19.
    /// </summary>
    public static TheoryData<float, float, int, string> PlacedCases => new()
    {
        // A ladder of 5, 10, 15 (startsOn 5, repeatsEvery 5, three showings): lifetime stat, the rung it waits for,
        // the level reached, the log line.
        { 0f, 5f, 0, "setting Total_Coins next threshold to 5 (0)" },
        { 5f, 10f, 1, "setting Total_Coins next threshold to 10 (5)" },
        { 7f, 10f, 1, "setting Total_Coins next threshold to 10 (7)" },
        { 7.5f, 10f, 1, "setting Total_Coins next threshold to 10 (7.5)" },
        { 15f, 20f, 3, "setting Total_Coins next threshold to 20 (15)" },
        { 18.5f, 20f, 3, "setting Total_Coins next threshold to 20 (18.5)" },
    };

    [Theory]
    [MemberData(nameof(PlacedCases))]
    public void A_lifetime_stat_places_the_message_on_the_first_rung_above_it(float stat, float threshold, int level, string logLine)
    {
        Stats["Total_Coins"] = stat;
        var message = Ladder(startsOn: 5, repeatsEvery: 5, max: 3);
        var previous = CultureInfo.CurrentCulture;
        // Numbers in the log are the same whatever the player's language.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        // German writes 7.5 as "7,5", so a log line formatted with the current culture would fail
        // the 7.5 and 18.5 rows. The culture is put back even if placement throws, so that it does
        // not leak into later code on this thread.
        try
        {
            message.SetRecurringConditions();
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }

        var rung = Assert.Single(message.currentRecurringConditions!);
        Assert.Equal(("Total_Coins", threshold, false), (rung.prop, rung.value, rung.ConditionMet));
        Assert.Equal(level, message.recurringConditions!.currentThresholdLevel);
        Assert.Equal(0, message.recurringConditions.seen);
        Assert.False(message.SeenMaxTimes);
        // A freshly placed rung starts unmet, which holds the message back until the stat gets
        // there.
        Assert.False(message._recurringConditionsMet);
        Assert.Equal(["Setting up message: ladder", logLine], MessagingLines);
    }

    [Theory]
    [InlineData(19f)]
    [InlineData(19.5f)]
    [InlineData(400f)]
    public void A_stat_at_or_past_the_ladders_end_uses_the_message_up(float stat)
    {
        // The end is 5 + (5 × 3 − 1) = 19, one below the rung after the last.
        Stats["Total_Coins"] = stat;
        var message = Ladder(startsOn: 5, repeatsEvery: 5, max: 3);

        message.SetRecurringConditions();

        // Passing the end sets seen straight to the maximum although nothing was shown. The list
        // is left empty rather than null, and that is what lets SeenMaxTimes hold. No threshold is
        // logged, as no rung was chosen.
        Assert.Equal(3, message.recurringConditions!.seen);
        Assert.True(message.SeenMaxTimes);
        Assert.Empty(message.currentRecurringConditions!);
        Assert.DoesNotContain(MessagingLines, line => line.StartsWith("setting ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Showings already counted set the lowest rung: seen 1 starts at 5 + 5 × 1 = 10 even with a
    /// stat of 0. The stat can only push it higher: with seen 2 the start is 15, and a stat of 16
    /// moves it on to 20.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 10f)]
    [InlineData(2, 0f, 15f)]
    [InlineData(2, 16f, 20f)]
    public void A_message_not_placed_yet_starts_from_the_rung_of_its_showings(int seen, float stat, float threshold)
    {
        Stats["Total_Coins"] = stat;
        var message = Ladder(startsOn: 5, repeatsEvery: 5, max: 3, seen: seen);

        message.SetRecurringConditions();

        Assert.Equal(threshold, Assert.Single(message.currentRecurringConditions!).value);
    }

    /// <summary>
    /// The stat stays at 7 throughout, so the climb from 10 to 15 to 20 comes from the showings
    /// alone. The third showing reaches the maximum and drops the list, and the fourth changes
    /// nothing, not even seen.
    /// </summary>
    [Fact]
    public void Each_showing_moves_the_ladder_up_a_rung_until_the_last()
    {
        Stats["Total_Coins"] = 7f;
        var message = Ladder(startsOn: 5, repeatsEvery: 5, max: 3);
        message.SetRecurringConditions();
        var walk = new List<string> { Rung(message) };

        for (var i = 0; i < 4; i++)
        {
            message.IncrementRecurringSeenCount();
            walk.Add(Rung(message));
        }

        Assert.Equal(["0: 10 unmet", "1: 15 unmet", "2: 20 unmet", "3: none", "3: none"], walk);
        // Used up by counting: no rung left, so it no longer counts as on its ladder.
        Assert.False(message.SeenMaxTimes);
        // With the list gone there is no recurring entry left to be unmet, so this flag turns
        // true.
        Assert.True(message._recurringConditionsMet);
    }

    /// <summary>
    /// The first rung is 0, which a stat counted as zero meets at once, so it starts out met. With
    /// repeatsEvery 5 the next thresholds are 5 and 10, both unmet; with 0 the threshold never
    /// moves and each rung is met.
    /// </summary>
    public static TheoryData<float, string[]> SessionCases => new()
    {
        { 0f, ["0: 0 met", "1: 0 met", "2: 0 met", "3: none"] },
        { 5f, ["0: 0 met", "1: 5 unmet", "2: 10 unmet", "3: none"] },
    };

    [Theory]
    [MemberData(nameof(SessionCases))]
    public void A_session_stat_rung_counts_the_stat_as_zero(float repeatsEvery, string[] expected)
    {
        // The prefix has to be set before placement, which is when the key is recognised as a
        // session stat.
        UseSessionPrefix("Session_");
        // Whatever the session stat holds, it restarts at every launch.
        Stats["Session_Clicks"] = 50f;
        var message = Ladder(startsOn: 0, repeatsEvery: repeatsEvery, max: 3, prop: "Session_Clicks");
        message.SetRecurringConditions();
        var walk = new List<string> { Rung(message) };

        for (var i = 0; i < 3; i++)
        {
            message.IncrementRecurringSeenCount();
            walk.Add(Rung(message));
        }

        Assert.Equal(expected, walk);
        Assert.Contains("setting Session_Clicks next threshold to 0 (0)", MessagingLines);
    }

    /// <summary>
    /// Same ladder and stat as the session case, but the 50 now counts. The end is 0 + (5 × 3 − 1)
    /// = 14, so the message is used up on placement.
    /// </summary>
    [Fact]
    public void Without_a_session_prefix_a_stat_is_read_as_a_lifetime_one()
    {
        Stats["Session_Clicks"] = 50f;
        var message = Ladder(startsOn: 0, repeatsEvery: 5, max: 3, prop: "Session_Clicks");

        message.SetRecurringConditions();

        Assert.True(message.SeenMaxTimes);
    }

    /// <summary>
    /// The first rule passes 5 and 10 with a stat of 12 and raises the shared level to 2. The
    /// second rule starts from that level, so it waits for 100 + 100 × 2 = 300 although its own
    /// stat is 0.
    /// </summary>
    [Fact]
    public void All_rules_of_a_message_share_one_rung_counter()
    {
        Stats["Total_Coins"] = 12f;
        var message = Ladder(startsOn: 5, repeatsEvery: 5, max: 10);
        message.recurringConditions!.conditions!.Add(new RecurringMessageConditionRule { startsOn = 100, repeatsEvery = 100, prop = "Total_Spins" });

        message.SetRecurringConditions();

        Assert.Equal([("Total_Coins", 15f), ("Total_Spins", 300f)], message.currentRecurringConditions!.Select(c => (c.prop, c.value)));
        Assert.Equal(2, message.recurringConditions.currentThresholdLevel);
    }

    /// <summary>
    /// The second ladder ends at 10 + (10 × 3 − 1) = 39, far below 1000. The first rule has added
    /// its rung by then and it stays in the list, so a used-up message can still hold an entry.
    /// </summary>
    [Fact]
    public void A_later_rule_past_its_end_uses_the_message_up_at_once()
    {
        Stats["Total_Coins"] = 0f;
        Stats["Total_Spins"] = 1000f;
        var message = Ladder(startsOn: 5, repeatsEvery: 5, max: 3);
        message.recurringConditions!.conditions!.Add(new RecurringMessageConditionRule { startsOn = 10, repeatsEvery = 10, prop = "Total_Spins" });

        message.SetRecurringConditions();

        Assert.True(message.SeenMaxTimes);
        Assert.Equal(["Total_Coins"], message.currentRecurringConditions!.Select(c => c.prop));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void A_message_delivered_at_its_maximum_behaves_as_one_without_a_ladder(int seen)
    {
        var message = Ladder(startsOn: 5, repeatsEvery: 5, max: 3, seen: seen);
        // A rung is filled in beforehand to show that placement clears a list that came with the
        // message, instead of merely not creating one.
        message.currentRecurringConditions = [new MessageShowCondition { prop = "Total_Coins", value = 5 }];

        message.SetRecurringConditions();
        message.IncrementRecurringSeenCount();

        Assert.Null(message.currentRecurringConditions);
        Assert.False(message.SeenMaxTimes);
        Assert.True(message.ConditionsMet);
        // With no list to move along, a further showing is not counted, so seen keeps its
        // delivered value.
        Assert.Equal(seen, message.recurringConditions!.seen);
    }

    /// <summary>
    /// The three shapes are no recurring block, a block with null rules and a block with an empty
    /// list. Each drops the prefilled rung and returns before the "Setting up message" line is
    /// logged.
    /// </summary>
    [Theory]
    [InlineData("""{"guid":"g"}""")]
    [InlineData("""{"guid":"g","recurringConditions":{"seen":0,"maxTimesToShow":3}}""")]
    [InlineData("""{"guid":"g","recurringConditions":{"seen":0,"maxTimesToShow":3,"conditions":[]}}""")]
    public void Without_rules_there_is_no_rung_whatever_the_server_sent(string json)
    {
        var message = Read(json);
        message.currentRecurringConditions = [new MessageShowCondition { prop = "Total_Coins", value = 5 }];

        message.SetRecurringConditions();

        Assert.Null(message.currentRecurringConditions);
        Assert.Empty(MessagingLines);
    }

    /// <summary>
    /// Sums up the state as "seen: threshold met/unmet". Only a null list prints "none"; an empty
    /// one would print nothing after the colon, so the two used-up states cannot be confused.
    /// </summary>
    private static string Rung(Message message)
    {
        var seen = message.recurringConditions!.seen;
        return message.currentRecurringConditions is { } rung
            ? seen + ": " + string.Join(", ", rung.Select(c => c.value.ToString(CultureInfo.InvariantCulture) + (c.ConditionMet ? " met" : " unmet")))
            : seen + ": none";
    }
}
