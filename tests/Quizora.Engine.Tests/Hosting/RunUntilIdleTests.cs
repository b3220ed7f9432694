/*
 * Checks that the host can run frames until nothing it started is still outstanding: web requests,
 * posted work and background work held by a handle. The requests go to a loopback server whose
 * delay address sets how long an answer takes. StepIdle runs the frames asked for and then waits,
 * while RunUntilIdle just waits; both return with the callbacks already run, or the wait ends in a
 * time-out.
 */
using Quizora.Engine.Hosting;
using Quizora.Engine.Networking;
using Quizora.Testing.Http;

namespace Quizora.Engine.Tests.Hosting;

public sealed class RunUntilIdleTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true });

    public void Dispose()
    {
        // The host goes first, so the server is still there while the host shuts down.
        _host.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void A_frame_that_starts_a_request_returns_once_its_callback_has_run()
    {
        WebResponse? answer = null;
        // Posting makes the request start inside the frame that StepIdle runs, not before it.
        _host.Dispatcher.Post(() => _host.Web.Get(_server.BaseUrl + "/delay?ms=300", r => answer = r));

        _host.StepIdle();

        Assert.NotNull(answer);
        Assert.Equal(200, answer.StatusCode);
        Assert.False(_host.HasPendingWork);
    }

    [Fact]
    public void A_request_started_by_a_callback_is_waited_for_as_well()
    {
        var answers = new List<WebResponse>();
        _host.Web.Get(_server.BaseUrl + "/delay?ms=100", first =>
        {
            answers.Add(first);
            // Starts while the first answer is being handled, so the wait must look for pending
            // work again after running a callback.
            _host.Web.Get(_server.BaseUrl + "/delay?ms=200", answers.Add);
        });

        _host.RunUntilIdle();

        Assert.Equal([200, 200], answers.Select(a => a.StatusCode));
    }

    [Fact]
    public void Work_a_background_thread_posts_through_its_handle_is_run_before_it_returns()
    {
        var ran = false;
        // The open handle counts as pending work until it is disposed. The background task
        // therefore posts before disposing; the other way round, the host could go idle before the
        // post arrived.
        var work = _host.Dispatcher.BeginBackgroundWork();
        var gate = new ManualResetEventSlim();
        _ = Task.Run(() =>
        {
            // Holds the work open until the host has begun waiting on it.
            gate.Wait();
            _host.Dispatcher.Post(() => ran = true);
            work.Dispose();
        });
        // Runs in the first frame of StepIdle, and so releases the task once the host is stepping.
        _host.Dispatcher.Post(gate.Set);

        _host.StepIdle();

        Assert.True(ran);
    }

    [Fact]
    public void With_nothing_pending_it_runs_no_frame_and_step_idle_runs_only_the_frames_asked_for()
    {
        var frames = _host.Time.FrameCount;
        var time = _host.Time.TimeAsDouble;

        _host.RunUntilIdle();
        Assert.Equal(frames, _host.Time.FrameCount);
        Assert.Equal(time, _host.Time.TimeAsDouble);

        _host.StepIdle(2);
        Assert.Equal(frames + 2, _host.Time.FrameCount);
    }

    [Fact]
    public void Work_that_outlasts_the_bound_ends_in_a_time_out_that_says_so()
    {
        WebResponse? answer = null;
        // Never answered and never timed out, so that it is still out however slowly a loaded machine runs the frames.
        _host.Web.Send("GET", _server.BaseUrl + "/delay?ms=-1", null, null, null, Timeout.InfiniteTimeSpan, r => answer = r);

        // The bound is in game time, and the message must also tell how many requests are out.
        var error = Assert.Throws<TimeoutException>(() => _host.RunUntilIdle(maxSeconds: 0.25));

        Assert.Contains("0.25 s of game time", error.Message);
        Assert.Contains("1 in flight", error.Message);
        Assert.Null(answer);
    }
}
