/*
 * Covers the start of TolvaStatsTracking: what Init does alone, what happens once GameSettings is
 * known, and what repeating either one does. Init fills the TolvaCommon hooks and waits; usable
 * settings, present already or arriving later, trigger the single server request and switch
 * counting on. Unreadable settings leave stats off but must not break start-up.
 */
using System.Text.Json;
using Tolva.Stats.Tests.Support;

namespace Tolva.Stats.Tests.Engine;

/// <summary>Starting the engine: the hooks it fills, the one server call and what a second start or settings change does.</summary>
public sealed class LifecycleTests : StatsTest
{
    [Fact]
    public void Init_fills_the_hooks_clears_GotStats_and_waits_for_the_settings()
    {
        // Set to true first so that the check below can see Init clearing it.
        TolvaCommon.GotStats = true;

        TolvaStatsTracking.Init();

        Assert.False(TolvaCommon.GotStats);
        // The hook can be called already but has no prefix to give until the settings arrive.
        Assert.Null(TolvaCommon.GetStatsSessionPrefix());
        Assert.Empty(Transport.Calls);

        TolvaCommon.GameSettings = Settings;
        Record("Popup_Clicked");

        Assert.Equal("session", TolvaCommon.GetStatsSessionPrefix());
        Assert.Equal(1f, TolvaCommon.GetCurrentStatValue("totalClicks"));
        // A key that was never counted answers 0, so callers need not check whether it exists.
        Assert.Equal(0f, TolvaCommon.GetCurrentStatValue("totalNever"));
    }

    [Fact]
    public void The_server_is_asked_once_for_the_lifetime_stats_with_the_common_payload_only()
    {
        Start();

        var call = Assert.Single(Transport.Calls);
        Assert.Equal("Framework-GetLifetimeStats", call.Endpoint);
        // Compares the sorted property names with those of a bare BasePayload, so an added or
        // missing field fails while JSON order does not matter. Values are not compared here,
        // which is why UID is checked separately.
        var sent = JsonDocument.Parse(call.Body).RootElement.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal);
        var common = JsonDocument.Parse(TolvaJson.Serialize(new BasePayload())).RootElement.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal);
        Assert.Equal(common, sent);
        Assert.Equal("stats-player", JsonDocument.Parse(call.Body).RootElement.GetProperty("UID").GetString());
        Assert.Equal(["Initialised"], StatsLines());
    }

    [Fact]
    public void A_second_start_or_new_settings_neither_ask_again_nor_count_twice()
    {
        // Repeats Init both before and after the settings, and then assigns the settings again, to
        // cover each order in which a second subscription or request could slip in.
        TolvaStatsTracking.Init();
        TolvaStatsTracking.Init();
        TolvaCommon.GameSettings = Settings;
        TolvaStatsTracking.Init();
        TolvaCommon.GameSettings = Settings;

        Record("Popup_Clicked");

        Assert.Single(Transport.Calls);
        Assert.Equal(1f, Stat("totalClicks"));
        // One event gives one session rise and one lifetime rise. A doubled subscription would
        // give four and a total of 2.
        Assert.Equal(2, Increases.Count);
    }

    [Theory]
    [InlineData("already there")]
    [InlineData("arriving later")]
    public void A_stats_section_that_cannot_be_read_turns_stats_off_without_failing_the_start(string when)
    {
        // trackedStats is an array here, where an object of rule lists by event name is expected,
        // so reading the section fails.
        const string broken = """{"statsSettings":{"totalPrefix":"total","trackedStats":[1,2]}}""";
        // The two cases reach the parser by different routes: inside Init when the settings are
        // already there, or from the later assignment. Neither may let the exception escape.
        if (when == "already there")
            TolvaCommon.GameSettings = broken;

        TolvaStatsTracking.Init();
        if (when == "arriving later")
            TolvaCommon.GameSettings = broken;
        // Recording must be harmless with stats off, and the total read at the end stays 0.
        Record("Popup_Clicked");

        Assert.Contains("No config found", StatsLines());
        Assert.Contains(StatsLines(), l => l.StartsWith("Stats settings unreadable: ", StringComparison.Ordinal));
        Assert.False(TolvaStatsTracking.Initialised);
        Assert.Empty(Transport.Calls);
        Assert.Equal(0f, Stat("totalClicks"));
    }
}
