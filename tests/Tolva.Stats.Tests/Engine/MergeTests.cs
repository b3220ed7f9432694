/*
 * Checks how the lifetime stats in the server's answer are combined with the map saved under
 * "PlayerStats", and how counting goes on before and after that moment. A test may put a saved map
 * in the store, then calls Start and hands a reply to the one recorded transport call through
 * AnswerStats. The saved map has to be in the store before Start, because the engine reads it
 * there and not when the reply comes. Results are read back as stat values, as the stored map, as
 * reported rises and as captured log lines.
 */
using Tolva.Stats.Tests.Support;

namespace Tolva.Stats.Tests.Engine;

/// <summary>The server's lifetime stats merged with the device's saved ones.</summary>
public sealed class MergeTests : StatsTest
{
    /// <summary>
    /// An Expected entry has the form "key=value", and 0 is also what a key absent from the merged
    /// map reads as. A null Line means that no log line is checked, not that none is written.
    /// </summary>
    public sealed record Case(string Name, string? Device, string? Error, string? Dictionary, bool GotStats, string[] Expected, string? Line)
    {
        /// <summary>
        /// The runner shows theory arguments through ToString, so a failing row appears under its
        /// name instead of a dump of its fields.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A non-null Error makes AnswerStats send no result at all. With a null Error, even a null
    /// Dictionary still arrives inside an answer object, which is why "no dictionary at all" ends
    /// like the empty string and not like an error.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("device value wins, server adds what the device lacks", """{"totalA":5}""", null, """{"totalA":9,"totalB":2}""", true, ["totalA=5", "totalB=2"], "Stats set"),
        new("server only", null, null, """{"totalA":9,"totalB":2}""", true, ["totalA=9", "totalB=2"], "Lifetime Stats found and deserialized"),
        new("error with a device map", """{"totalA":5}""", "Function error", null, true, ["totalA=5", "totalB=0"], "Stats set"),
        new("error without a device map", null, "Function error", null, false, ["totalA=0"], null),
        new("no server stats, a device map", """{"totalA":5}""", null, "", true, ["totalA=5"], "No Server LT stats found"),
        new("no server stats, no device map", null, null, "", true, ["totalA=0"], "No Server LT stats found"),
        new("no dictionary at all", """{"totalA":5}""", null, null, true, ["totalA=5"], "No Server LT stats found"),
        new("an empty server map", """{"totalA":5}""", null, "{}", true, ["totalA=5"], "Stats set"),
        new("a damaged device map counts as none", "{\"totalA\":5", null, """{"totalA":9}""", true, ["totalA=9"], "Lifetime Stats found and deserialized"),
        new("a damaged device map and an error", "[not json", "Function error", null, false, ["totalA=0"], null),
        new("an unreadable server map is taken as an error", """{"totalA":5}""", null, "{\"totalA\":", true, ["totalA=5"], "Stats set"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_reply_decides_the_stats_as_the_merge_rules_say(Case c)
    {
        if (c.Device is not null)
            Store.SetString("PlayerStats", c.Device);
        Start();

        AnswerStats(c.Error, c.Dictionary);

        Assert.Equal(c.GotStats, TolvaCommon.GotStats);
        // GotStats and the OnStatsSet event have to agree: one raise when there are stats, none
        // when the call failed and the device had no map.
        Assert.Equal(c.GotStats ? 1 : 0, StatsSetCount);
        foreach (var expected in c.Expected)
        {
            // "totalA=5" becomes the key "totalA" and the number 5. The invariant culture keeps
            // the parse the same on machines that write a decimal comma.
            var (key, value) = (expected.Split('=')[0], float.Parse(expected.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(value, Stat(key));
        }
        if (c.Line is not null)
            Assert.Contains(c.Line, StatsLines());
    }

    [Fact]
    public void A_damaged_saved_map_is_logged_and_removed_and_counting_goes_on()
    {
        Store.SetString("PlayerStats", "{\"totalClicks\":");
        Start();
        // Checked before any reply is given, so the removal is the work of Start alone.
        Assert.False(Store.HasKey("PlayerStats"));
        Assert.Contains(Lines, l => l.Text.StartsWith("T:Stats - Saved Lifetime Stats unreadable, discarded: ", StringComparison.Ordinal));

        // The rule for this event raises Clicks by 1 under both prefixes. Only the "total" key may
        // reach the store, which the comparison of the whole saved map below confirms.
        Record("Popup_Clicked");
        AnswerStats("Function error", null);

        // The first rise rewrote a sound map, so the failed call still leaves the run with stats.
        Assert.True(TolvaCommon.GotStats);
        Assert.Equal(1f, Stat("totalClicks"));
        Assert.Equal(new Dictionary<string, float> { ["totalClicks"] = 1f }, Saved());
    }

    [Fact]
    public void Counting_before_the_reply_adds_to_the_saved_lifetime_stats_and_loses_none_of_them()
    {
        Store.SetString("PlayerStats", """{"totalClicks":5,"totalQuizzes":3}""");
        Start();

        Record("Popup_Clicked");

        Assert.Equal(6f, Stat("totalClicks"));
        Assert.Equal(new Dictionary<string, float> { ["totalClicks"] = 6f, ["totalQuizzes"] = 3f }, Saved());
        // One event gives two rises, the session key first. The total goes from the saved 5 to 6,
        // so the saved map is already in use before the server has answered.
        Assert.Equal([("sessionClicks", 0f, 1f), ("totalClicks", 5f, 6f)], Increases);

        // A map was saved before the start, so the device's 6 beats the server's 9, and only
        // totalSats, which the device lacks, is taken over.
        AnswerStats(null, """{"totalClicks":9,"totalSats":40}""");

        Assert.Equal(6f, Stat("totalClicks"));
        Assert.Equal(3f, Stat("totalQuizzes"));
        Assert.Equal(40f, Stat("totalSats"));
        // The map in memory is replaced: the session count of the interval goes, the saved lifetime count stays.
        Assert.Equal(0f, Stat("sessionClicks"));
    }

    [Fact]
    public void On_a_new_device_counting_before_the_reply_does_not_hide_the_servers_history()
    {
        Start();
        // Two clicks stay below the server's 9 and two quizzes pass its 1, so both outcomes of the
        // comparison per key are covered.
        Record("Popup_Clicked");
        Record("Popup_Clicked");
        Record("Quiz_Finished");
        Record("Quiz_Finished");
        Assert.Equal(2f, Saved()["totalQuizzes"]);

        AnswerStats(null, """{"totalClicks":9,"totalSats":40,"totalQuizzes":1}""");

        // The larger count per key: the server's history, or this run's own when the server has fewer.
        Assert.Equal(9f, Stat("totalClicks"));
        Assert.Equal(2f, Stat("totalQuizzes"));
        // Saved at once: the next launch has a saved map, whose values then win over the server's.
        Assert.Equal(new Dictionary<string, float> { ["totalClicks"] = 9f, ["totalSats"] = 40f, ["totalQuizzes"] = 2f }, Saved());
    }

    [Fact]
    public void Counting_goes_on_from_the_merged_map_and_saves_the_server_keys_too()
    {
        Start();
        AnswerStats(null, """{"totalClicks":9,"totalSats":40}""");

        Record("Popup_Clicked");

        // The total continues from the server's 9, while the session key, which the server does
        // not send, starts from 0.
        Assert.Equal([("sessionClicks", 0f, 1f), ("totalClicks", 9f, 10f)], Increases);
        Assert.Equal(new Dictionary<string, float> { ["totalClicks"] = 10f, ["totalSats"] = 40f }, Saved());
    }

    [Fact]
    public void A_listener_of_the_stats_arriving_that_throws_does_not_keep_the_others_from_hearing()
    {
        // Plain assignment drops the counter the base class added and puts the throwing handler
        // first. An ordinary delegate call would stop there and never reach the second one.
        TolvaCommon.OnStatsSet = () => throw new InvalidOperationException("consumer broke");
        var heard = 0;
        TolvaCommon.OnStatsSet += () => heard++;
        Start();

        AnswerStats(null, """{"totalA":1}""");

        Assert.Equal(1, heard);
        Assert.True(TolvaCommon.GotStats);
        Assert.Contains("consumer broke", StatsLines());
    }
}
