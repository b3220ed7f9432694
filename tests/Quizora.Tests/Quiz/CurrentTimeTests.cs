/*
 * Runs the game's clock in a headless host against a small local web server that answers 500 a set
 * number of times before it gives a fixed time. The test points the static time endpoint at that
 * server, adds the clock to a scene and steps the host until the clock is done or has spent its
 * tries. It then compares the clock's own request count with the server's. Because the endpoint is
 * static, the static state is reset before the run and again after it.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Game;
using Quizora.Tests.Lobby;
using Tolva;
using Tolva.Aws;

namespace Quizora.Tests.Quiz;

/// <summary>The server clock: retries after failures, and the time it tells.</summary>
[Collection(LobbyCollection.Name)]
public sealed class CurrentTimeTests
{
    private const long ServerMs = 1_766_000_000_000;

    /// <summary>A time endpoint on a loopback port that fails its first <paramref name="failures"/> requests.</summary>
    private static async Task<(WebApplication App, string Origin, Func<int> Requests)> TimeServer(int failures)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.Urls.Add("http://127.0.0.1:0");
        var seen = 0;
        // Increment returns the new count: with three failures, requests 1 to 3 get a 500 and the
        // fourth gets the time. Requests may run on different threads, hence the interlocked
        // count.
        app.MapGet("/live/time", () => Interlocked.Increment(ref seen) <= failures
            ? Results.StatusCode(500)
            : Results.Text($$"""{"time":{{ServerMs}}}""", "application/json"));
        await app.StartAsync();
        // Port 0 lets the system choose a free port, so the real address is known only after the
        // start.
        var origin = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, origin, () => Volatile.Read(ref seen));
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(3, 4, true)]
    [InlineData(4, 4, false)]
    [InlineData(6, 4, false)]
    public async Task Failed_time_requests_are_retried_three_times_and_a_success_resets_the_tries(int failures, int requests, bool done)
    {
        var (app, origin, seen) = await TimeServer(failures);
        try
        {
            TolvaStaticState.Reset();
            TolvaEndpoints.TimeApiBaseUrl = origin;
            using var host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
            var scene = host.Scenes.CreateScene("Clock");
            var clock = new GameObject("CurrentTime", scene).AddComponent<CurrentTime>();
            // Spent tries alone do not end the wait, as the server may not have seen the last
            // expected request yet.
            host.RunUntil(() => CurrentTime.IsDone || clock.tries >= CurrentTime.MaxRetries && seen() >= requests, maxSeconds: 20);
            // Once the host has no request in flight and nothing queued, every request the clock sent (a wrongly
            // sent fifth one too) has reached the server and been answered.
            host.Step(5);
            host.RunUntil(() => host.Dispatcher.PendingBackgroundWork == 0 && host.Dispatcher.QueuedCount == 0, maxSeconds: 60);

            Assert.Equal(requests, clock.Requests);
            Assert.Equal(requests, seen());
            Assert.Equal(done, CurrentTime.IsDone);
            Assert.Equal(done ? 0 : CurrentTime.MaxRetries, clock.tries);
            if (done)
            {
                var now = clock.GetCurrentTime();
                host.Step(3.0);
                Assert.Equal(3.0, (clock.GetCurrentTime() - now).TotalSeconds, 0.05);
                Assert.True(now >= CurrentTime.FromUnixTime(ServerMs));
            }
        }
        finally
        {
            await app.DisposeAsync();
            TolvaStaticState.Reset();
        }
    }
}
