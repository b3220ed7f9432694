/*
 * Drives LocalNotificationSetup through its two configuration sources, the local asset and the
 * server's reply, and checks what the notification engine holds afterwards. The constructor puts a
 * fake transport behind TolvaCommon, so a request stays open until a test answers it. Three tests
 * build the setup with new and call Init themselves. The others add it to a holder in a headless
 * game host, where activation, frames, pausing and quitting drive it. Results are read from the
 * static engine state and from Layer, Lines and MessageGuids.
 */
using Quizora.Engine.Diagnostics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;

namespace Tolva.Notifications.Tests.Engine;

public sealed class SetupTests : NotificationTest
{
    private readonly FakeAwsTransport _transport = new();

    /// <summary>
    /// The two entries differ only in guid and ShowOnAndroid, so "ios-only" reveals whether a
    /// source was filtered. Each call deserialises a new object, which matters because the asset
    /// keeps its Android list after first use.
    /// </summary>
    private static SO_LocalNotifications Asset() => TolvaJson.Deserialize<SO_LocalNotifications>("""
        { "Notifications": [ { "guid": "shipped", "scheduling": {} }, { "guid": "ios-only", "ShowOnAndroid": false, "scheduling": {} } ],
          "NotificationChannels": [ { "Id": "default", "Name": "General", "ImportanceLevel": 3 } ] }
        """, caseInsensitive: true)!;

    public SetupTests() => TolvaCommon.SetServerInterface(_transport);

    [Fact]
    public void The_local_asset_starts_the_engine_with_its_android_entries()
    {
        var setup = new LocalNotificationSetup { _useLocalConfig = true, _scheduledNotifications = Asset() };

        setup.Init();

        Assert.True(LocalNotificationSetup.Initialized);
        // The local route never asks the server, so Init has finished by the time it returns and
        // needs no answer.
        Assert.Empty(_transport.Calls);
        Assert.Equal(["shipped"], LocalNotification.DebugConfigs!.Select(config => config.guid));
        Assert.Equal(["default"], Layer.Channels.Select(channel => channel.Id));
    }

    [Fact]
    public void The_servers_list_is_used_unfiltered_with_the_assets_channels()
    {
        var setup = new LocalNotificationSetup { _scheduledNotifications = Asset() };

        setup.Init();
        // Init has only sent the request here; the engine counts as started once the answer has
        // been handled, not before.
        Assert.False(LocalNotificationSetup.Initialized);
        var call = Assert.Single(_transport.Calls);
        Assert.Equal("Framework-Notifications", call.Endpoint);
        // The first argument is the error and the second the reply, so null means success. "s1" is
        // switched off for Android yet must survive, because only the asset's list is filtered.
        // The reply names no channels, so they still come from the asset.
        call.Answer(null, """{ "notifications": [ { "guid": "s1", "showOnAndroid": false, "scheduling": {} }, { "guid": "s2", "scheduling": {} } ] }""");

        Assert.True(LocalNotificationSetup.Initialized);
        Assert.Equal(["s1", "s2"], LocalNotification.DebugConfigs!.Select(config => config.guid));
        Assert.Equal(["default"], Layer.Channels.Select(channel => channel.Id));
    }

    [Fact]
    public void A_failed_fetch_leaves_the_engine_unstarted_for_the_run()
    {
        // Gives a started engine something to deliver; without it, the empty MessageGuids at the
        // end would prove nothing.
        Layer.OpeningIntentData = """{"guid":"m-1"}""";
        var setup = new LocalNotificationSetup { _scheduledNotifications = Asset() };

        setup.Init();
        _transport.Calls.Single().Answer("timeout", null);
        // Returning (false) and leaving (true) are both tried, since the first could look up the
        // opening message and the second could post.
        NotifcationScheduler.OnPause(false);
        NotifcationScheduler.OnPause(true);

        Assert.False(LocalNotificationSetup.Initialized);
        Assert.Contains((EngineLogLevel.Error, "Error while trying to get notifications timeout"), Lines);
        Assert.Null(LocalNotification.Loader);
        Assert.Empty(Layer.Postings);
        Assert.Empty(MessageGuids);
    }

    /// <summary>
    /// A missing key counts as false, so the view stays hidden unless the configuration says true.
    /// </summary>
    [Theory]
    [InlineData("""{ "showNotificationsDebugger": true }""", true)]
    [InlineData("""{ "showNotificationsDebugger": false }""", false)]
    [InlineData("""{ }""", false)]
    public void The_debug_view_shows_only_when_the_game_configuration_asks(string gameConfig, bool shown)
    {
        using var host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
        var scene = host.Scenes.CreateScene("Lobby");
        var debugger = new GameObject("Notifications Debugger", scene);
        var holder = new GameObject("Notifications", scene);
        // The holder is inactive while the component is added, so its fields are set before
        // activation lets its start-up code run. The other scene tests use the same order.
        holder.SetActive(false);
        holder.AddComponent<LocalNotificationSetup>()._debugger = debugger;

        holder.SetActive(true);
        host.Step(1);
        // The view is hidden before any configuration arrives. The assignment below must then take
        // effect at once, as no further frame is stepped before the last check.
        Assert.False(debugger.ActiveSelf);
        TolvaCommon.GameConfig = gameConfig;

        Assert.Equal(shown, debugger.ActiveSelf);
    }

    [Fact]
    public void In_a_scene_the_engine_starts_with_the_scene_and_posts_when_the_game_is_paused()
    {
        using var host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
        var holder = new GameObject("Notifications", host.Scenes.CreateScene("Lobby"));
        holder.SetActive(false);
        var setup = holder.AddComponent<LocalNotificationSetup>();
        (setup._initOnStartup, setup._useLocalConfig, setup._scheduledNotifications) = (true, true, Asset());
        holder.SetActive(true);

        // Start-up runs within this frame; pausing before it would find an engine that has not
        // started.
        host.Step(1);
        Assert.True(LocalNotificationSetup.Initialized);
        host.SetPaused(true);

        // One posting is expected because "ios-only" is filtered out, and "shipped" has an empty
        // scheduling object, which gives it the "default" channel and the OnClose type.
        Assert.Equal("default", Assert.Single(Layer.Postings).Channel);
    }

    [Fact]
    public void Closing_the_game_without_minimising_it_first_posts_as_leaving_it_does()
    {
        using var host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
        var holder = new GameObject("Notifications", host.Scenes.CreateScene("Lobby"));
        holder.SetActive(false);
        var setup = holder.AddComponent<LocalNotificationSetup>();
        (setup._initOnStartup, setup._useLocalConfig, setup._scheduledNotifications) = (true, true, Asset());
        holder.SetActive(true);
        host.Step(1);

        // Quits with no pause beforehand. Single fails both when nothing is posted and when the
        // same notification is posted twice.
        host.Quit();

        Assert.Equal("default", Assert.Single(Layer.Postings).Channel);
    }
}
