using Quizora.Engine.Devices;
using Quizora.Engine.Diagnostics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.Storage;
using Tolva.Aws.Client;
using Tolva.Aws.Tests.Client;

namespace Tolva.Aws.Tests.Controller;

/// <summary>Tests that touch the framework's and the AWS package's statics run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AwsFrameworkCollection
{
    public const string Name = "AWS framework statics";
}

/// <summary>
/// A fresh framework per test: statics reset, preferences in memory, captured log lines, a headless host, and the
/// checking identity and function service on loopback with an AWS controller pointed at it.
/// </summary>
[Collection(AwsFrameworkCollection.Name)]
public abstract class AwsFrameworkTest : IAsyncLifetime
{
    private IDisposable? _capture;

    protected HeadlessGameHost Host { get; private set; } = null!;

    protected FakeAwsServer Server { get; private set; } = null!;

    protected MemoryPreferenceStore Store { get; } = new();

    /// <summary>The game's wall clock: the batch timer reads it, so only <see cref="PassTime"/> makes uploads due.</summary>
    protected ManualWallClock Clock { get; } = new(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));

    protected List<(EngineLogLevel Level, string Text)> Lines { get; } = [];

    public virtual async Task InitializeAsync()
    {
        ResetStatics();
        TolvaState.Current.Clock = Clock;
        Prefs.Store = Store;
        TolvaPlatform.Devices = DeviceServices.CreateForTests();
        TolvaEvents.InitUserInfo();
        _capture = EngineLog.CaptureOnCurrentThread((level, text) =>
        {
            lock (Lines)
                Lines.Add((level, text));
        });
        Server = await FakeAwsServer.StartAsync();
        // The host's own (long) time-out: a loaded machine may take seconds to answer on loopback.
        Host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
        Host.Scenes.CreateScene("Test");
        TolvaAWSController.Endpoints = new AwsEndpoints { Origin = Server.BaseUrl };
    }

    public virtual async Task DisposeAsync()
    {
        Host.Dispose();
        await Server.DisposeAsync();
        _capture?.Dispose();
        ResetStatics();
    }

    /// <summary>A started controller with one connection to the loopback service, as the loading stage would start it.</summary>
    protected TolvaAWSController StartController(AWSRegion region = AWSRegion.EUWest2, string key = "eu")
    {
        var controller = new GameObject("AWS").AddComponent<TolvaAWSController>();
        controller.regions = [new AWSConnection { Key = "eu", PoolId = FakeAwsServer.Pool, RegionName = region }];
        controller.defaultRegion = key;
        Host.Step(1);
        controller.InitializeController();
        return controller;
    }

    /// <summary>A fresh host whose web requests give up after <paramref name="timeout"/>, for a service that never answers.</summary>
    protected void UseWebTimeout(TimeSpan timeout)
    {
        Host.Dispose();
        Host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true, WebRequestTimeout = timeout });
        Host.Scenes.CreateScene("Test");
    }

    /// <summary>Runs frames until the condition holds; the limit only guards against a hang.</summary>
    protected void RunUntil(Func<bool> condition) => Host.RunUntil(condition, maxSeconds: 120);

    /// <summary>Moves the wall clock and the host's clock on together, as time passes in a running game.</summary>
    protected void PassTime(double seconds)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Host.Step(seconds);
    }

    protected bool Logged(string text)
    {
        lock (Lines)
            return Lines.Exists(l => l.Text == text);
    }

    protected string[] LinesStartingWith(string prefix)
    {
        lock (Lines)
            return Lines.Where(l => l.Text.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.Text).ToArray();
    }

    private static void ResetStatics()
    {
        TolvaStaticState.Reset();
    }
}
