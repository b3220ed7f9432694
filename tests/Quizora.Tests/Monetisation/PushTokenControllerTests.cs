/*
 * Exercises the push controller against a loopback HTTP server scripted by each test. Tests queue
 * the bodies of the coming stream answers, build a controller, call Init and then run frames until
 * the effect appears, because registration and stream reading happen in real time off the frames.
 * AnswerAsync serves both paths, RecordingNotificationLayer collects the posted notices, and the
 * captured log shows how much of the token gets out. The fixture changes static platform state, so
 * it shares the lobby collection.
 */
using System.Collections.Concurrent;
using System.Text;
using Quizora.Engine.Devices;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Monetisation;
using Quizora.Scenes;
using Quizora.Testing.Game;
using Quizora.Testing.Http;
using Quizora.Tests.Lobby;
using Tolva;
using Tolva.Notifications;

namespace Quizora.Tests.Monetisation;

/// <summary>
/// The push controller against a backend whose answers the test writes: the registration, the token's log lines and
/// label, the stream's messages as posted notices, and a dropped stream opened again after its last event.
/// </summary>
[Collection(LobbyCollection.Name)]
public sealed class PushTokenControllerTests : IDisposable
{
    /// <summary>
    /// The marker word in the middle lies beyond the six characters that may be shown, so finding
    /// it in a log line proves that too much was written.
    /// </summary>
    private const string Token = "Zx81qTtokenSECRETpart_only-the-device-knows0";

    private readonly GameUnderTest _game = GameUnderTest.HostOnly(new HostOptions { InMemoryPreferences = true });
    /// <summary>
    /// Filled by the test and emptied by the server's handler, which can run on another thread; the
    /// request count uses Interlocked for the same reason.
    /// </summary>
    private readonly ConcurrentQueue<string> _streamAnswers = new();
    private readonly List<string> _log = [];
    private readonly IDisposable _capture;
    private readonly LoopbackServer _backend;
    private int _streamRequests;
    private PushTokenController? _controller;

    public PushTokenControllerTests()
    {
        _capture = Quizora.Engine.Diagnostics.EngineLog.CaptureOnCurrentThread((_, message) => _log.Add(message));
        // The order matters: the server must exist before its address can be read, and the address
        // is set before the HTTP interface is created.
        _backend = new LoopbackServer(AnswerAsync);
        TolvaPlatform.Devices = DeviceServices.Of(Host);
        TolvaEndpoints.FrameworkApiBaseUrl = _backend.BaseUrl;
        _ = new TolvaHTTP();
    }

    private HeadlessGameHost Host => _game.Headless;

    public void Dispose()
    {
        // The reader runs on its own thread: stopped here, it does not go on asking a backend that is gone.
        _controller?.Stream?.Dispose();
        _capture.Dispose();
        _backend.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Registration returns the token and unknown paths get 404. Each stream request is counted,
    /// then takes the next queued body; with the queue empty it gets 503, so the controller keeps
    /// retrying and the count goes on rising.
    /// </summary>
    private Task<LoopbackAnswer> AnswerAsync(SeenRequest request, CancellationToken cancellation)
    {
        if (request.Path == PushTokenController.RegisterPath)
            return Task.FromResult(LoopbackAnswer.Json(200, $$"""{"token":"{{Token}}"}"""));
        if (request.Path != PushTokenController.StreamPath)
            return Task.FromResult(LoopbackAnswer.Json(404, """{"message":"no"}"""));
        Interlocked.Increment(ref _streamRequests);
        // Each stream answer ends with the body: a stream the backend (or the network) dropped.
        return Task.FromResult(_streamAnswers.TryDequeue(out var body)
            ? new LoopbackAnswer(200, Encoding.UTF8.GetBytes(body), "text/event-stream")
            : LoopbackAnswer.Json(503, """{"message":"busy"}"""));
    }

    /// <summary>
    /// One server-sent event, ended by its blank line. Title and text go into the JSON unescaped,
    /// so they must not contain quotes or backslashes.
    /// </summary>
    private static string Event(long id, string title, string text) =>
        $"id: {id}\nevent: message\ndata: {{\"title\":\"{title}\",\"text\":\"{text}\",\"from\":\"Quizora\"}}\n\n";

    private PushTokenController Controller()
    {
        var scene = Host.Scenes.CreateScene("Push Test");
        var controller = PushControllerBuilder.Build(scene);
        // Init is left to the test, which can first queue answers or check the state before
        // registration. The short fixed back-off keeps reconnects well within the waiting limit.
        controller.InitOnGameLoaded = false;
        controller.StreamBackOff = static _ => TimeSpan.FromMilliseconds(100);
        var label = new GameObject("PNT Label", scene, rect: true).AddComponent<TextLabel>();
        controller._pushNotifText = label;
        Host.Step(1);
        return _controller = controller;
    }

    /// <summary>Frames until <paramref name="condition"/> holds: the stream is read in real time, off the frames.</summary>
    private void RunUntilReal(Func<bool> condition, double maxSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not come true in time");
            Host.Step(1, 0.05);
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// The factory is set before Init so that the recording layer is the one used. The schedule is
    /// empty, so whatever lands in Posted came from the stream.
    /// </summary>
    private static RecordingNotificationLayer StartNotifications()
    {
        var layer = new RecordingNotificationLayer();
        LocalNotification.LayerFactory = () => layer;
        LocalNotification.Init(new ScheduledNotifications { notifications = [] }, [.. MainScene.NotificationChannels]);
        return layer;
    }

    [Fact]
    public void The_registration_answer_is_the_token_kept_whole_but_logged_and_shown_only_by_its_start()
    {
        var controller = Controller();
        Assert.Null(PushTokenController.PushToken);

        controller.Init();
        RunUntilReal(() => controller.loaded);

        Assert.Equal(Token, PushTokenController.PushToken);
        Assert.Equal("PNT: Zx81qT…", controller._pushNotifText!.Text);
        Assert.Contains("Received Registration Token: Zx81qT…", _log);
        Assert.DoesNotContain(_log, line => line.Contains("SECRET", StringComparison.Ordinal));
        var register = Assert.Single(_backend.Requests, r => r.Path == PushTokenController.RegisterPath);
        Assert.Contains($"\"deviceId\":\"{TolvaPlatform.DeviceUniqueIdentifier}\"", register.Body);

        controller.CopyPNTToClip();
        Assert.Equal(Token, TolvaPlatform.Devices!.Clipboard.GetText());
        // The stream is asked for with the token in its header, never in the address.
        RunUntilReal(() => _streamRequests > 0);
        var stream = _backend.Requests.First(r => r.Path == PushTokenController.StreamPath);
        Assert.Equal("Bearer " + Token, stream.Headers["Authorization"]);
        Assert.Empty(stream.Query);
    }

    [Fact]
    public void A_stream_message_is_logged_and_posted_as_a_notice_due_now_on_the_default_channel()
    {
        var layer = StartNotifications();
        // The line starting with a colon is a comment in the event stream format and must not
        // produce a notice.
        _streamAnswers.Enqueue(": connected\n\n" + Event(41, "Spins refilled", "Come back and spin!"));
        var controller = Controller();

        controller.Init();
        RunUntilReal(() => layer.Posted.Count > 0);

        var (notice, channel) = Assert.Single(layer.Posted);
        Assert.Equal(("Spins refilled", "Come back and spin!", "default"), (notice.Title, notice.Text, channel));
        Assert.True(notice.IsAhead(TolvaState.Current.Clock));
        // Together with the check above, this puts the fire time still ahead of the clock but at
        // most five seconds away.
        Assert.True(notice.FireTime <= TolvaState.Current.Clock.UtcNow.AddSeconds(5), "the notice is due at once");
        Assert.Contains("Received a new message from: Quizora", _log);
        Assert.False(controller._toast!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_dropped_stream_is_opened_again_after_its_last_event_and_resent_or_broken_events_are_not_shown()
    {
        var layer = StartNotifications();
        _streamAnswers.Enqueue(Event(7, "First", "one"));
        // Resent, then a broken event that is passed over, then a new one.
        _streamAnswers.Enqueue(Event(7, "First", "one") + "id: 8\nevent: message\ndata: {not json\n\n" + Event(9, "Second", "two"));
        var controller = Controller();

        controller.Init();
        // The third request finds the queue empty and gets 503, but it is needed: its header shows
        // where the second stream ended.
        RunUntilReal(() => layer.Posted.Count >= 2 && _streamRequests >= 3);

        // The second stream repeats event 7, which is not posted again, and the unreadable event 8
        // does not keep event 9 from being posted. The requests therefore resume from nothing,
        // then 7, then 9.
        Assert.Equal(["one", "two"], layer.Posted.Select(p => p.Notice.Text));
        var streams = _backend.Requests.Where(r => r.Path == PushTokenController.StreamPath).ToList();
        Assert.False(streams[0].Headers.ContainsKey("Last-Event-ID"));
        Assert.Equal("7", streams[1].Headers["Last-Event-ID"]);
        Assert.Equal("9", streams[2].Headers["Last-Event-ID"]);
        Assert.Equal(9, controller.Stream!.LastEventId);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_notification_layer_or_one_that_cannot_post_now_a_message_shows_on_the_games_toast(bool layerThatCannotPost)
    {
        // Null stands for a game whose notifications were not started at all; both cases must end
        // on the toast with nothing posted.
        var layer = layerThatCannotPost ? StartNotifications() : null;
        if (layer is not null)
            layer.CanPostNow = false;
        _streamAnswers.Enqueue(Event(3, "Bonus", "Three free spins are waiting"));
        var controller = Controller();

        controller.Init();
        RunUntilReal(() => controller._toast!.GameObject.ActiveSelf);

        Assert.Equal(("Bonus", "Three free spins are waiting"), (controller._toastTitle!.Text, controller._toastText!.Text));
        Assert.Empty(layer?.Posted ?? []);
        // 120 frames of 0.05 seconds are six seconds of game time, by which the toast must have
        // hidden itself.
        Host.Step(120, 0.05);
        Assert.False(controller._toast!.GameObject.ActiveSelf);
    }
}
