/*
 * Gives each test a known starting state for the framework's static members. The constructor
 * resets them and then plugs in the manual clock, the recording layer and the collectors; a test
 * usually calls Init, drives the static entry points and reads what was collected. Dispose ends
 * the log capture and resets the statics again, so that nothing carries over to the next test.
 */
using Quizora.Engine.Diagnostics;

namespace Tolva.Notifications.Tests.Engine;

/// <summary>A fresh framework per test: statics reset, a manual clock, a recording layer, captured log lines and message guids.</summary>
[Collection(NotificationsCollection.Name)]
public abstract class NotificationTest : IDisposable
{
    protected static readonly DateTime Start = new(2026, 3, 14, 9, 0, 0, DateTimeKind.Utc);

    private readonly IDisposable _capture;

    protected NotificationTest()
    {
        TolvaStaticState.Reset();
        TolvaState.Current.Clock = Clock;
        TolvaEvents.InitUserInfo();
        // The factory hands out the same instance on each call, so postings made by the engine
        // show up in the test's Layer.
        LocalNotification.LayerFactory = () => Layer;
        TolvaCommon.OnMessageData += guid => MessageGuids.Add(guid);
        _capture = EngineLog.CaptureOnCurrentThread((level, text) => Lines.Add((level, text)));
    }

    protected ManualWallClock Clock { get; } = new(Start);

    protected FakeNotificationLayer Layer { get; } = new();

    protected List<string> MessageGuids { get; } = [];

    protected List<(EngineLogLevel Level, string Text)> Lines { get; } = [];

    protected static ScheduledNotifications Read(string json) =>
        TolvaJson.Deserialize<ScheduledNotifications>(json, caseInsensitive: true)!;

    /// <summary>The engine started with <paramref name="json"/> as the server's list.</summary>
    protected static ScheduledNotifications Init(string json, List<NotificationChannel>? channels = null)
    {
        var data = Read(json);
        LocalNotification.Init(data, channels ?? []);
        return data;
    }

    /// <summary>
    /// Delay-based fire times come out in local time, while the tests reckon from the UTC Start.
    /// </summary>
    protected static DateTime Local(DateTime utc) => utc.ToLocalTime();

    public void Dispose()
    {
        _capture.Dispose();
        TolvaStaticState.Reset();
        GC.SuppressFinalize(this);
    }
}
