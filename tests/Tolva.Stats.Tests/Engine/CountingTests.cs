/*
 * Follows an event from Record to the stored totals. Start supplies the settings and starts
 * TolvaStatsTracking, which looks up the rules under the event's name, works out each amount and
 * adds it to a session key and a lifetime key. Rises go out through
 * TolvaCommon.OnStatValueIncreased, and lifetime values are then saved. Tests read the outcome
 * through Stat, Increases, Saved and StatsLines; several of them cover events that arrive before
 * counting can start.
 */
using Tolva.Stats.Tests.Support;

namespace Tolva.Stats.Tests.Engine;

/// <summary>How recorded events become stats: the amounts, the keys, the reports and what is saved.</summary>
public sealed class CountingTests : StatsTest
{
    /// <summary>
    /// "1" adds one and "numberInfo" adds the first number. The other texts tried fall through to
    /// the second number, so "2" adds 7 here and not 2. Zero and negative amounts are applied but
    /// not reported as rises.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Amounts => new()
    {
        // incrementBy, numberInfo, numberInfo2, value after one event, reported as a rise
        { "1", 3.5f, 7f, 1f, true },
        { "numberInfo", 3.5f, 7f, 3.5f, true },
        { "numberInfo2", 3.5f, 7f, 7f, true },
        { "2", 3.5f, 7f, 7f, true },
        { "", 3.5f, 7f, 7f, true },
        { "numberInfo", 0f, 7f, 0f, false },
        { "numberInfo", -2f, 7f, -2f, false },
    };

    [Theory]
    [MemberData(nameof(Amounts))]
    public void An_event_adds_the_amount_its_rule_names_to_the_session_and_the_lifetime_key(
        string incrementBy, float numberInfo, float numberInfo2, float expected, bool reported)
    {
        Start("""{"statsSettings":{"totalPrefix":"total","sessionPrefix":"session","trackedStats":{"Reward":[{"propertyToIncrement":"Gems","incrementBy":"INC"}]}}}"""
            .Replace("INC", incrementBy, StringComparison.Ordinal));

        // Recording twice shows that amounts add up and do not overwrite: 3.5 and 3.5 give 7.
        Record("Reward", numberInfo, numberInfo2);
        Record("Reward", numberInfo, numberInfo2);

        Assert.Equal(2 * expected, Stat("sessionGems"));
        Assert.Equal(2 * expected, Stat("totalGems"));
        // Holds for the zero row too: the key is saved with the value 0 and not left out.
        Assert.Equal(new Dictionary<string, float> { ["totalGems"] = 2 * expected }, Saved());
        // Two events times two keys makes four reports, or none when the amount is not above zero.
        Assert.Equal(reported ? 4 : 0, Increases.Count);
    }

    [Fact]
    public void A_click_raises_the_session_key_then_the_lifetime_key_and_only_the_lifetime_key_is_saved()
    {
        Start();

        Record("Popup_Clicked");
        Record("Popup_Clicked");

        // Each entry is key, old value, new value. The order is part of the contract: session
        // before lifetime within an event, and the second event continues from 1.
        Assert.Equal(
            [("sessionClicks", 0f, 1f), ("totalClicks", 0f, 1f), ("sessionClicks", 1f, 2f), ("totalClicks", 1f, 2f)],
            Increases);
        Assert.Equal(new Dictionary<string, float> { ["totalClicks"] = 2f }, Saved());
        Assert.Contains("_valueMapper.TryGetValue(Popup_Clicked) FOUND", StatsLines());
        Assert.Contains("Stat increased: sessionClicks(0 -> 1)", StatsLines());
        Assert.Contains("Stat increased: totalClicks(1 -> 2)", StatsLines());
        Assert.Contains("Saved Lifetime Stats", StatsLines());
    }

    [Fact]
    public void Several_rules_of_one_event_run_in_list_order_each_with_its_own_amount()
    {
        Start();

        Record("Quiz_Finished", numberInfo: 25f);

        // The first rule finishes both of its keys before the second begins. Quizzes adds one,
        // while Sats adds the 25 passed as numberInfo.
        Assert.Equal(["sessionQuizzes", "totalQuizzes", "sessionSats", "totalSats"], Increases.Select(i => i.Key));
        Assert.Equal(1f, Stat("totalQuizzes"));
        Assert.Equal(25f, Stat("sessionSats"));
        Assert.Equal(new Dictionary<string, float> { ["totalQuizzes"] = 1f, ["totalSats"] = 25f }, Saved());
    }

    [Fact]
    public void An_event_no_rule_names_changes_nothing_and_logs_nothing()
    {
        Start();
        // Start logs a line of its own, so the count is taken after it and compared later.
        var linesBefore = StatsLines().Count;

        Record("Wheel_Spin", 4f, 4f);

        Assert.Empty(Increases);
        Assert.Equal(0f, Stat("totalSpin"));
        // Null means that no save took place at all, as opposed to a save of empty stats.
        Assert.Null(Saved());
        Assert.Equal(linesBefore, StatsLines().Count);
    }

    [Fact]
    public void Events_recorded_before_the_settings_arrive_are_never_counted()
    {
        TolvaStatsTracking.Init();
        // Without settings these events are dropped and not queued, so the later total is 1 and
        // not 3.
        Record("Popup_Clicked");
        Record("Popup_Clicked");

        TolvaCommon.GameSettings = Settings;
        Assert.Equal(0f, Stat("totalClicks"));
        Assert.Null(Saved());

        Record("Popup_Clicked");
        Assert.Equal(1f, Stat("sessionClicks"));
        Assert.Equal(1f, Stat("totalClicks"));
    }

    /// <summary>
    /// Differs from the test above in that the settings are already known. An event arriving in
    /// this short gap is kept and replayed, and the log must show the replay after "Initialised".
    /// </summary>
    [Fact]
    public void An_event_recorded_while_the_settings_are_applied_is_held_and_counted_once_counting_starts()
    {
        // The server call is made between subscribing and starting to count; a transport may record on the way.
        Transport.DuringCall = () => Record("Popup_Clicked");

        Start();

        Assert.Equal(1f, Stat("sessionClicks"));
        Assert.Equal(1f, Stat("totalClicks"));
        var lines = StatsLines();
        Assert.True(lines.IndexOf("Initialised") < lines.IndexOf("Processing events called before init"), string.Join(" | ", lines));
        Assert.Contains("Stat increased: totalClicks(0 -> 1)", lines);
    }

    [Fact]
    public void A_listener_that_throws_keeps_neither_the_other_listeners_nor_the_save_from_happening()
    {
        // The plain = discards earlier listeners and puts the throwing one first, hence the
        // separate heard list. An ordinary multicast call would stop at the exception, so hearing
        // all four keys shows that listeners are called one by one.
        TolvaCommon.OnStatValueIncreased = (_, _, _) => throw new InvalidOperationException("listener broke");
        var heard = new List<string>();
        TolvaCommon.OnStatValueIncreased += (key, _, _) => heard.Add(key);
        Start();

        Record("Quiz_Finished", numberInfo: 10f);

        Assert.Equal(["sessionQuizzes", "totalQuizzes", "sessionSats", "totalSats"], heard);
        Assert.Equal(new Dictionary<string, float> { ["totalQuizzes"] = 1f, ["totalSats"] = 10f }, Saved());
        Assert.Contains("listener broke", StatsLines());
    }

    [Fact]
    public void A_rule_list_that_cannot_be_run_loses_only_that_event()
    {
        // A null list still lets the section be read, so the failure comes only when "Broken" is
        // recorded. It costs one warning, and the next event counts as usual.
        Start("""{"statsSettings":{"totalPrefix":"total","sessionPrefix":"session","trackedStats":{"Broken":null,"Popup_Clicked":[{"propertyToIncrement":"Clicks","incrementBy":"1"}]}}}""");

        Record("Broken");
        Record("Popup_Clicked");

        Assert.Single(Lines, l => l.Level == Quizora.Engine.Diagnostics.EngineLogLevel.Warning && l.Text.StartsWith("T:Stats - ", StringComparison.Ordinal));
        Assert.Equal(1f, Stat("totalClicks"));
    }

    [Fact]
    public void Without_a_stats_section_nothing_is_counted_nothing_is_asked_and_the_hooks_answer_zero()
    {
        // Valid settings with no statsSettings part. The hooks are filled even so, and callers get
        // 0 or null from them without an exception.
        Start("""{"quizMaxTimer":10}""");

        Record("Popup_Clicked");

        Assert.Equal(["No config found"], StatsLines());
        Assert.Empty(Transport.Calls);
        Assert.False(TolvaStatsTracking.Initialised);
        Assert.Equal(0f, Stat("totalClicks"));
        Assert.Null(TolvaCommon.GetStatsSessionPrefix());
        Assert.Null(Saved());
    }
}
