/*
 * Tests the practice-money rule at three levels: ServerApp.Build called directly, the server
 * program run as a child process, and wallet requests sent to a running server. The first two
 * check that a paying provider is refused before anything is written and that the payout key does
 * not leak into the message. The last sends the same four wallet requests to a practice and a
 * hosted server and compares only how the answers name the money. Tests that need a data directory
 * share the one made for their instance, which Dispose deletes.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Quizora.Server.Hosting;
using Quizora.Server.Payouts;
using Quizora.Server.Storage;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Economy;

/// <summary>
/// A server that plays for practice satoshis (the desktop game's embedded one): it will not start with a provider that
/// pays for real, and every wallet answer names its unit; a hosted server's answers carry neither key.
/// </summary>
public sealed class PracticeMoneyTests : IDisposable
{
    /// <summary>
    /// Configured as the provider's key and then searched for in error texts and program output,
    /// which must not repeat it.
    /// </summary>
    private const string Key = "zbd-secret-5c21aa";
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case starts with an empty
    /// directory. The check that a refused server writes nothing depends on that.
    /// </summary>
    private readonly string _dataDirectory = Directory.CreateTempSubdirectory("quizora-practice-").FullName;

    public void Dispose() => Directory.Delete(_dataDirectory, recursive: true);

    public static TheoryData<string, string?> PayingProviders => new()
    {
        { "zebedee", Key },
        { "ZEBEDEE", Key },
        // The practice rule is told first, even when the provider's own settings are also wrong.
        { "zebedee", null },
        { "paypal", null },
    };

    [Theory]
    [MemberData(nameof(PayingProviders))]
    public void A_practice_server_with_a_paying_provider_does_not_start_and_touches_no_database(string provider, string? apiKey)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Economy:PracticeMoney"] = "true", ["Payouts:Provider"] = provider, ["Payouts:Zebedee:ApiKey"] = apiKey,
        };

        // The exception must come from Build itself, before any server is run.
        var error = Assert.Throws<InvalidOperationException>(() =>
            ServerApp.Build([], new QuizoraServerOptions { DataDirectory = _dataDirectory, Settings = settings }));

        // The message gives the provider in lower case, so the "ZEBEDEE" row expects "zebedee"
        // here.
        Assert.Equal(
            "Economy:PracticeMoney is on (this server's database belongs to the player, so its satoshis are for practice), and " +
            $"Payouts:Provider must then be \"manual\", not \"{provider.ToLowerInvariant()}\"; real payouts need a hosted server.",
            error.Message);
        Assert.DoesNotContain(Key, error.Message);
        // Not even a database file may exist, so the refusal has to come before the storage is set
        // up.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dataDirectory));
    }

    /// <summary>
    /// A null leaves the setting without a value: practice is then off, and a practice server
    /// without a named provider gets the manual one.
    /// </summary>
    [Theory]
    [InlineData("true", null, true)]
    [InlineData("true", "manual", true)]
    [InlineData("false", "zebedee", false)]
    [InlineData(null, "zebedee", false)]
    public async Task Practice_allows_only_the_manual_provider_and_a_hosted_server_keeps_its_choice(string? practice, string? provider,
        bool expected)
    {
        // The key is present in every row, so the practice rows also show that a configured key
        // alone does not select the paying provider.
        var settings = new Dictionary<string, string?>
        {
            ["Economy:PracticeMoney"] = practice, ["Payouts:Provider"] = provider, ["Payouts:Zebedee:ApiKey"] = Key,
        };
        await using var app = ServerApp.Build([], new QuizoraServerOptions { DataDirectory = _dataDirectory, Settings = settings });

        Assert.Equal(expected, app.Services.GetRequiredService<ServerSettings>().PracticeMoney);
        Assert.IsType(expected ? typeof(ManualPayoutProvider) : typeof(ZebedeePayoutProvider), app.Services.GetRequiredService<IPayoutProvider>());
    }

    [Fact]
    public async Task The_server_program_says_why_it_cannot_start_and_exits()
    {
        // The dotnet command line sets DOTNET_HOST_PATH to the host it runs on; without it, dotnet
        // is looked up on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // Port 0 lets the system choose a free port, so a server that wrongly starts cannot
        // collide with another one.
        foreach (var argument in (string[])[Path.Combine(AppContext.BaseDirectory, "Quizora.Server.dll"), "--urls", "http://127.0.0.1:0",
                     "--data-dir", _dataDirectory, "--Economy:PracticeMoney=true", "--Payouts:Provider=zebedee"])
            start.ArgumentList.Add(argument);
        // The double underscores stand for the colons of a configuration key, so this sets
        // Payouts:Zebedee:ApiKey without putting it on the command line.
        start.Environment["QUIZORA__Payouts__Zebedee__ApiKey"] = Key;
        using var process = Process.Start(start)!;
        // Both streams are read from the start. If the test only waited for the exit, a full pipe
        // could block the child and it would never end.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        var exited = process.WaitForExitAsync();
        // WhenAny returns the task that finished first; if that is the delay, the program was
        // still running after 60 seconds.
        if (await Task.WhenAny(exited, Task.Delay(TimeSpan.FromSeconds(60))) != exited)
        {
            // Killing the process closes its pipes, which lets the pending read of the output
            // finish for the message below.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the server started, or hung, instead of refusing: " + await output);
        }

        Assert.Equal(2, process.ExitCode);
        Assert.StartsWith("Quizora server cannot start: Economy:PracticeMoney is on", await errors);
        Assert.DoesNotContain(Key, await errors + await output);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Every_wallet_answer_of_a_practice_server_names_practice_satoshis_and_a_hosted_one_names_nothing(bool practice)
    {
        await using var server = await TestServer.StartAsync(settings: HoldsOff.With(new Dictionary<string, string?>
        {
            ["Economy:PracticeMoney"] = practice ? "true" : "false",
            ["Economy:WithdrawMin"] = "100", ["Economy:WinIntervalSeconds"] = "60",
            ["Economy:JackpotAmount"] = "40", ["Economy:JackpotIntervalSeconds"] = "60",
        }));
        var aws = new AwsTestClient(server.Http, () => server.Clock.Now);
        var credentials = await aws.NewIdentityAsync();
        var uid = Payloads.NewUid();
        var get = await aws.SendAsync(credentials, WalletBodies.Request(uid, "get"));
        // Credits 700 straight into the ledger, enough to cover the withdrawal of 700 below and
        // well above the minimum of 100.
        Assert.True(await server.Server.Services.GetStore().AppendEntryAsync(
            new LedgerEntry(uid, 700, "test_credit", "test:" + uid, server.Clock.Now)));
        // Past both intervals, so that the timed win and the jackpot are due whatever a new wallet starts with.
        server.Clock.Advance(TimeSpan.FromMinutes(2));
        var add = await aws.SendAsync(credentials, WalletBodies.Add(uid, 1));
        var jackpot = await aws.SendAsync(credentials, WalletBodies.Request(uid, "claimJackpot"));
        var withdraw = await aws.SendAsync(credentials, WalletBodies.Request(uid, "withdraw", ",\"amount\":700,\"gamertag\":\"player_one\""));

        foreach (var (name, (status, body)) in new[] { ("get", get), ("add", add), ("claimJackpot", jackpot), ("withdraw", withdraw) })
        {
            Assert.True(status == 200, $"{name} answered {status}: {body}");
            if (practice)
            {
                Assert.Equal("practice satoshis", body.GetProperty("currencyLabel").GetString());
                Assert.True(body.GetProperty("practice").GetBoolean(), name);
            }
            else
            {
                // The keys must be missing altogether; a null label or a false flag would fail
                // here.
                Assert.False(body.TryGetProperty("currencyLabel", out _), $"{name} of a hosted server names a unit: {body}");
                Assert.False(body.TryGetProperty("practice", out _), $"{name} of a hosted server says practice: {body}");
            }
        }
        // Practice or not, the money moves the same way: the withdrawal is a payout that waits, and nothing is sent.
        Assert.Equal(700, withdraw.Body.GetProperty("withdrawalAmount").GetInt32());
        Assert.Equal(JsonValueKind.String, withdraw.Body.GetProperty("payoutState").ValueKind);
        // The balance in the answer must equal the ledger's sum after the withdrawal, so the
        // payout has to be booked there already.
        Assert.Equal(await server.Server.Services.GetStore().LedgerSumAsync(uid), withdraw.Body.GetProperty("currentAmount").GetDouble());
    }
}
