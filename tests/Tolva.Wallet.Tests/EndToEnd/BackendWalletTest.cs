using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quizora.Engine.Objects;
using Quizora.Server.Hosting;
using Tolva.Aws;
using Tolva.Aws.Client;
using Tolva.Wallet.Responses;
using Tolva.Wallet.Tests.Support;

namespace Tolva.Wallet.Tests.EndToEnd;

/// <summary>
/// The reference backend on loopback for one test, with the wallet's calls signed through the framework's hook by
/// the AWS client, as in the game. Each timed win is due at once, so one add credits one win.
/// </summary>
public abstract class BackendWalletTest() : WalletTest(fakeTransport: false), IAsyncLifetime
{
    private const string Pool = "eu-west-2:6b3f2a9e-4c1d-4e8b-9a57-0d2c8e1f7b43";
    private readonly string _data = Directory.CreateTempSubdirectory("quizora-wallet-e2e-").FullName;

    protected QuizoraServer Server { get; private set; } = null!;

    /// <summary>Where the backend keeps its files.</summary>
    protected string DataDirectory => _data;

    /// <summary>Satoshis of one timed win.</summary>
    protected abstract int AmountPerWin { get; }

    /// <summary>More server settings of the test.</summary>
    protected virtual IEnumerable<KeyValuePair<string, string?>> MoreSettings => [];

    public async Task InitializeAsync()
    {
        var settings = new Dictionary<string, string?>
        {
            ["Aws:IdentityPoolId"] = Pool,
            ["Aws:Region"] = "eu-west-2",
            ["Economy:AmountPerWin"] = AmountPerWin.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Economy:WinIntervalSeconds"] = "0",
            // A player of a few seconds cashes out: the first-withdrawal holds and the review are switched on by
            // the tests about them.
            ["Economy:WithdrawMinAccountAgeSeconds"] = "0",
            ["Economy:WithdrawMinQuizWins"] = "0",
            ["Economy:ReviewNewDestinations"] = "false",
            ["Economy:ReviewThreshold"] = "0",
        };
        foreach (var (key, value) in MoreSettings)
            settings[key] = value;
        Server = await QuizoraServer.StartAsync(new QuizoraServerOptions
        {
            DataDirectory = _data,
            Settings = settings,
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        var origin = Server.BaseAddress.GetLeftPart(UriPartial.Authority);
        TolvaEndpoints.FrameworkApiBaseUrl = origin;
        TolvaAWSController.Endpoints = new AwsEndpoints { Origin = origin };
        _ = new TolvaHTTP();
        var aws = new GameObject("TolvaAWSController").AddComponent<TolvaAWSController>();
        aws.regions = [new AWSConnection { Key = "eu", PoolId = Pool, RegionName = AWSRegion.EUWest2 }];
        aws.defaultRegion = "eu";
        Host.Step(1);
        aws.InitializeController();
        Ready();
    }

    /// <summary>Runs once the backend and the AWS client are up.</summary>
    protected virtual void Ready() { }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>Frames until the condition holds; the network answers in real time, so the bound is real time too.</summary>
    protected void RunUntilAnswered(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the backend did not answer in time");
            Host.Step(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The wallet's real screens on the test canvas, its first balance from the backend, then one win credited by the
    /// server that flies into the badge.
    /// </summary>
    protected (TolvaWalletController Controller, UI.WalletDisplay Badge) StartScreensWithOneWin()
    {
        var screens = new GameObject("Wallet Screens", Canvas.Transform, rect: true);
        screens.RectTransform.Stretch();
        var controller = WalletControllerBuilder.Build(Canvas.GameObject.Scene!, Canvas.Transform, screens.Transform);
        Host.Step(1);
        controller.InitializeController();
        TolvaCommon.GameSettings = "{}";
        RunUntilAnswered(() => controller.CurrentWallet is not null);
        Host.Step(2);
        var badge = controller.GetScreen(WalletScreenType.WalletDisplay)!.GetComponent<UI.WalletDisplay>()!;
        var prize = new GameObject("Prize", Canvas.Transform, rect: true).RectTransform;
        Event.SetWalletJuiceStartPosition.Raise(prize, -1f);
        var landed = false;
        Event.TryAddNextWinToWallet.Raise(null, () => landed = true);
        RunUntilAnswered(() => landed);
        return (controller, badge);
    }

    /// <summary>Canvas points of the badge, and of the withdraw screen's entry and submit button.</summary>
    protected static readonly Vector2 BadgePoint = new(540 + Scenes.WalletScreensBuilder.BadgeOffset.X - Scenes.WalletScreensBuilder.BadgeSize.X / 2f + 40,
        960 + Scenes.WalletScreensBuilder.BadgeOffset.Y - Scenes.WalletScreensBuilder.BadgeSize.Y / 2f);

    protected static readonly Vector2 EntryPoint = new(0, 170);

    protected static readonly Vector2 SubmitPoint = new(0, 0);

    protected float ServerBalance()
    {
        var before = TolvaWalletController.LastResponse;
        Event.RefreshWallet.Raise();
        RunUntilAnswered(() => !ReferenceEquals(TolvaWalletController.LastResponse, before));
        return TolvaWalletController.LastResponse!.currentAmount;
    }
}
