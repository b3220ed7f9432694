/*
 * Checks how settings and configuration text written to the static TolvaCommon reaches its
 * receivers, and what a configuration write changes on the way. Some tests assign the properties
 * directly; the loading tests put a LoopbackServer behind Settings and run the host until a
 * callback has set a local. A receiver registered before a write stays for later writes, one
 * registered after it gets the present value once, and the endpoints must point at the local
 * server before a load begins.
 */
using Quizora.Engine.Objects;

namespace Tolva.Common.Tests;

public sealed class SettingsTests : FrameworkTest
{
    [Fact]
    public void Receivers_before_arrival_run_on_every_write_once_each_and_late_ones_run_once_at_once()
    {
        var calls = new List<string>();
        Action<string> early = t => calls.Add("early " + t);
        TolvaCommon.GetGameSettings(early);
        // The second registration of the same delegate adds nothing: the write of "a" gives one
        // "early a", not two.
        TolvaCommon.GetGameSettings(early);
        // This receiver fails on each write, yet the assignment returns and the early receiver
        // still runs on the next one; the failure goes to the log.
        TolvaCommon.GetGameSettings(_ => throw new InvalidOperationException("boom"));

        TolvaCommon.GameSettings = "a";
        // A value is already there, so this runs within the call and is not kept: the later write
        // of "b" adds no "late b".
        TolvaCommon.GetGameSettings(t => calls.Add("late " + t));
        TolvaCommon.GameSettings = "b";

        Assert.Equal(["early a", "late a", "early b"], calls);
        Assert.True(Logged("Error on GameSettings receiver: boom"));
    }

    [Fact]
    public void Typed_receivers_read_only_their_own_keys()
    {
        Section? section = null;
        TolvaCommon.GetGameConfig<Section>(s => section = s);
        // walletTitle is filled by name, the keys that Section lacks are ignored, and missing,
        // absent here, keeps its initial 7.
        TolvaCommon.GameConfig = """{"isLive":true,"walletTitle":"Wallet","extra":{"deep":[1]}}""";

        Assert.Equal("Wallet", section!.walletTitle);
        Assert.Equal(7, section.missing);
    }

    [Fact]
    public void Writing_a_configuration_applies_the_review_flag_qualifiers_and_verbose_switch_before_its_receivers()
    {
        _ = Host;
        var http = new TolvaHTTP();
        bool? reviewSeen = null, reviewWhenReceived = null;
        TolvaCommon.GetInReview(v => reviewSeen = v);
        // Reads the flag from inside a receiver: true here means the flag was set before the
        // receivers ran.
        TolvaCommon.GetGameConfig(_ => reviewWhenReceived = TolvaCommon.InReview);

        TolvaCommon.GameConfig = """{"isInReview":true,"verboseLogs":true,"httpQualifier":"v2"}""";

        Assert.True(reviewSeen);
        Assert.True(reviewWhenReceived);
        Assert.Equal("v2", http.Qualifier);
        Assert.True(Debug.EnableAllLogs);
        var late = false;
        TolvaCommon.GetInReview(v => late = v);
        Assert.True(late);
    }

    [Fact]
    public void A_configuration_that_is_not_json_changes_nothing_and_reaches_no_receiver()
    {
        var received = 0;
        TolvaCommon.GetGameConfig(_ => received++);

        Assert.False(TolvaCommon.TrySetGameConfig("{broken", out var error));
        // "null" is valid JSON but holds no object; the write is dropped without an exception and
        // the property stays null.
        TolvaCommon.GameConfig = "null";

        Assert.NotEmpty(error!);
        Assert.Null(TolvaCommon.GameConfig);
        Assert.Equal(0, received);
        Assert.True(LoggedStartingWith("Game config refused: "));
    }

    [Fact]
    public void Review_sensitive_objects_hide_when_the_configuration_says_the_build_is_in_review()
    {
        _ = Host;
        var framework = new GameObject("framework").AddComponent<HideInReview>().GameObject;
        var game = new GameObject("game");
        // Kept inactive until the configuration is in, so this object becomes active with the flag
        // already set, while the framework object is active before the write.
        game.SetActive(false);
        game.AddComponent<Quizora.HideInReview>();

        TolvaCommon.GameConfig = """{"isInReview":true}""";
        game.SetActive(true);
        Host.Step();

        Assert.True(framework.IsDestroyed);
        Assert.False(game.ActiveSelf);
    }

    [Fact]
    public void The_configuration_object_is_named_by_the_version_and_served_through_the_address_template()
    {
        using var server = new LoopbackServer(_ => (200, """{"isLive":true,"updateLink":"https://store.test/q"}"""));
        _ = Host;
        _ = new TolvaHTTP();
        TolvaPlatform.ApplicationVersion = "3.0";
        // Sends the load to the local server; the marks are filled with the bucket, the region and
        // config3.0.json, a name built from the version.
        TolvaEndpoints.ConfigObjectUrlTemplate = server.BaseUrl + "/{bucket}/{region}/{object}";
        string? config = null;

        // Both callbacks set config, so a failed load ends the wait too instead of running it to
        // its limit.
        Settings.LoadGameConfig("quizora-config", "eu-west-2", "ignored", t => config = t, e => config = "error " + e);
        Host.RunUntil(() => config is not null, 10);

        var seen = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/quizora-config/eu-west-2/config3.0.json"), (seen.Method, seen.Path));
        Assert.Equal(config, TolvaCommon.GameConfig);
        // Fills the default template by hand, so the public address is checked without a request.
        Assert.Equal("https://quizora-config.s3.eu-west-2.amazonaws.com/config3.0.json",
            TolvaEndpoints.DefaultConfigObjectUrlTemplate.Replace("{bucket}", "quizora-config").Replace("{region}", "eu-west-2").Replace("{object}", Settings.ConfigObjectName));
    }

    [Fact]
    public void Settings_come_from_the_framework_api_and_a_failed_fetch_keeps_the_old_value()
    {
        var status = 200;
        using var server = new LoopbackServer(_ => (status, status == 200 ? """{"s":1}""" : """{"message":"down"}"""));
        _ = Host;
        _ = new TolvaHTTP();
        TolvaEndpoints.FrameworkApiBaseUrl = server.BaseUrl;
        string? result = null;

        Settings.LoadGameSettings(ServerRequestType.HTTP, t => result = t);
        Host.RunUntil(() => result is not null, 10);
        // The server's lambda reads this local at each request, so the next load gets the 500
        // reply.
        status = 500;
        string? failure = null;
        Settings.LoadGameSettings(ServerRequestType.HTTP, onError: e => failure = e);
        Host.RunUntil(() => failure is not null, 10);

        Assert.All(server.Requests, r => Assert.Equal(("POST", "/live/GameSettings"), (r.Method, r.Path)));
        // The value of the first load survives the failed one; "down" below is the message field
        // of the 500 body.
        Assert.Equal("""{"s":1}""", TolvaCommon.GameSettings);
        Assert.Equal("down", failure);
        Assert.True(Logged("T:Common - Failed to get game settings: down"));
    }

    [Fact]
    public void The_force_update_button_opens_the_configured_link_as_its_only_action()
    {
        _ = Host;
        TolvaCommon.GameConfig = """{"updateLink":"https://store.test/quizora"}""";
        var ui = new UiFixture(Host);
        var button = ui.Button();
        var clicks = 0;
        // Added first, so that zero clicks below shows the component displaced an action already
        // on the button.
        Tolva.ButtonExtensions.AddAction(button, () => clicks++);
        button.AddComponent<ForceUpdateButton>();
        Host.Step();

        ui.ClickCentre();

        var opener = (Quizora.Engine.Devices.Testing.RecordingUrlOpener)Devices.UrlOpener;
        Assert.Equal(["https://store.test/quizora"], opener.Opened);
        Assert.Equal(0, clicks);
    }

    public sealed class Section
    {
        public string? walletTitle;
        public int missing = 7;
    }
}
