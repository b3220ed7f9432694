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
/// The wallet against the reference backend on loopback, its calls signed through the framework's hook by the AWS
/// client: a credit decided by the server flies in as coins and the shown balance ends on the server's balance.
/// </summary>
public sealed class WalletAgainstServerTests() : WalletTest(fakeTransport: false), IAsyncLifetime
{
    private const string Pool = "eu-west-2:6b3f2a9e-4c1d-4e8b-9a57-0d2c8e1f7b43";
    private const int AmountPerWin = 250;
    private readonly string _data = Directory.CreateTempSubdirectory("quizora-wallet-e2e-").FullName;
    private QuizoraServer _server = null!;
    private float _shown = float.NaN;

    public async Task InitializeAsync()
    {
        _server = await QuizoraServer.StartAsync(new QuizoraServerOptions
        {
            DataDirectory = _data,
            Settings = new Dictionary<string, string?>
            {
                ["Aws:IdentityPoolId"] = Pool,
                ["Aws:Region"] = "eu-west-2",
                ["Economy:AmountPerWin"] = AmountPerWin.ToString(System.Globalization.CultureInfo.InvariantCulture),
                // Every timed win is due at once, so one add credits one win.
                ["Economy:WinIntervalSeconds"] = "0",
            },
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        var origin = _server.BaseAddress.GetLeftPart(UriPartial.Authority);
        TolvaEndpoints.FrameworkApiBaseUrl = origin;
        TolvaAWSController.Endpoints = new AwsEndpoints { Origin = origin };
        _ = new TolvaHTTP();
        var aws = new GameObject("TolvaAWSController").AddComponent<TolvaAWSController>();
        aws.regions = [new AWSConnection { Key = "eu", PoolId = Pool, RegionName = AWSRegion.EUWest2 }];
        aws.defaultRegion = "eu";
        Host.Step(1);
        aws.InitializeController();
        // What a balance badge would show: the last value the wallet told its displays.
        Event.OnWalletValueChanged += (_, shown) => _shown = shown;
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>Frames until the condition holds; the network answers in real time, so the bound is real time too.</summary>
    private void RunUntilAnswered(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the backend did not answer in time");
            Host.Step(1);
            Thread.Sleep(1);
        }
    }

    private float ServerBalance()
    {
        var before = TolvaWalletController.LastResponse;
        Event.RefreshWallet.Raise();
        RunUntilAnswered(() => !ReferenceEquals(TolvaWalletController.LastResponse, before));
        return TolvaWalletController.LastResponse!.currentAmount;
    }

    [Fact]
    public void A_win_credited_by_the_server_flies_in_and_the_shown_balance_ends_on_the_servers()
    {
        StartController();
        TolvaCommon.GameSettings = "{}";
        RunUntilAnswered(() => Controller.CurrentWallet is not null);
        Assert.True(TolvaWalletController.WalletEnabled);
        // A badge starts from the balance provider, then follows the changes.
        _shown = Event.GetWalletAmount!();
        var start = Balance;

        Event.SetWalletJuiceStartPosition.Raise(Rect("Quiz", new Vector2(0, -300)), -1f);
        BaseResponse? answer = null;
        var landed = false;
        Event.TryAddNextWinToWallet.Raise((r, _) => answer = r, () => landed = true);
        RunUntilAnswered(() => answer is not null);
        Assert.True(Controller.DoingJuice);
        var midFlight = _shown;
        RunUntilAnswered(() => landed);

        Assert.Equal(start, midFlight);
        Assert.Equal(start + AmountPerWin, answer!.currentAmount);
        Assert.Equal(answer.currentAmount, _shown);
        Assert.Equal(ServerBalance(), _shown);
        Assert.Equal(1, Count("Sat_Collected"));
    }

    [Fact]
    public void A_withdrawal_the_server_refuses_reaches_the_withdraw_screen_with_its_reason()
    {
        StartController();
        TolvaCommon.GameSettings = "{}";
        RunUntilAnswered(() => Controller.CurrentWallet is not null);
        (bool Success, string? Error, float Balance)? heard = null;
        Event.OnWithdrawResponse += (s, e, b) => heard = (s, e, b);

        Event.AttemptWithdraw.Raise(10f, "not an address");
        RunUntilAnswered(() => heard is not null);

        Assert.False(heard!.Value.Success);
        Assert.Equal("The gamertag or e-mail address is not valid.", heard.Value.Error);
        Assert.Equal(Balance, heard.Value.Balance);
    }
}
