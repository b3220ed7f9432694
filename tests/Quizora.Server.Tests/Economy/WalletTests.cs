/*
 * Checks the wallet's add and get requests through signed calls to a test server, and compares the
 * answers with the ledger and the balance in its store. One test follows the amount and timing of
 * credits on the manual clock, the other sends faulty requests after one good credit and expects
 * that credit to be all there is.
 */
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Economy;

public sealed class WalletTests
{
    /// <summary>
    /// The client asks for 1e12 each time, but the server credits its own AmountPerWin, and only
    /// when WinIntervalSeconds have passed since the last credit. An early request leaves the
    /// balance as it was.
    /// </summary>
    [Fact]
    public async Task Add_credits_only_the_configured_amount_and_only_once_the_next_win_is_due()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Economy:AmountPerWin"] = "7", ["Economy:WinIntervalSeconds"] = "600",
        });
        var aws = new AwsTestClient(server.Http, () => server.Clock.Now);
        var credentials = await aws.NewIdentityAsync();
        var uid = Payloads.NewUid();

        var first = await aws.SendAsync(credentials, WalletBodies.Add(uid, 1e12));
        var early = await aws.SendAsync(credentials, WalletBodies.Add(uid, 1e12));
        // Eleven minutes is past the 600-second interval, so the next add is due and brings 7 + 7
        // = 14.
        server.Clock.Advance(TimeSpan.FromMinutes(11));
        var due = await aws.SendAsync(credentials, WalletBodies.Add(uid, 1e12));
        var get = await aws.SendAsync(credentials, WalletBodies.Request(uid, "get"));

        Assert.Equal(200, first.Status);
        Assert.Equal(7, first.Body.GetProperty("currentAmount").GetDouble());
        Assert.Equal(7, early.Body.GetProperty("currentAmount").GetDouble());
        Assert.Equal(14, due.Body.GetProperty("currentAmount").GetDouble());
        Assert.Equal(14, get.Body.GetProperty("currentAmount").GetDouble());
        Assert.True(get.Body.GetProperty("active").GetBoolean());
        var winConfig = get.Body.GetProperty("winConfig");
        Assert.Equal(7, winConfig.GetProperty("amountPerWin").GetInt32());
        // The interval runs from the credit just made, at the current clock time, so the next win
        // is ten minutes from now.
        Assert.Equal((server.Clock.Now + TimeSpan.FromMinutes(10)).ToUnixTimeMilliseconds(), winConfig.GetProperty("nextWinTime").GetInt64());
        Assert.Equal(server.Clock.Now.ToUnixTimeMilliseconds(), get.Body.GetProperty("serverTime").GetInt64());
        // The sum of the ledger entries must agree with the balance that was reported.
        Assert.Equal(14, await server.Server.Services.GetStore().LedgerSumAsync(uid));
    }

    /// <summary>
    /// Each case breaks one thing only. A wrong or missing signer gives 403, and a signed request
    /// that makes no sense gives 400.
    /// </summary>
    [Theory]
    [InlineData("another identity")]
    [InlineData("unsigned")]
    [InlineData("unknown request")]
    [InlineData("no uid")]
    public async Task Refuses_requests_that_are_not_the_players_own_or_not_understood(string fault)
    {
        await using var server = await TestServer.StartAsync();
        var owner = await server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();
        // This first add makes the wallet the owner's, so that a second identity has something to
        // be refused, and leaves the default win of 5 in it.
        Assert.Equal(200, (await server.Aws.SendAsync(owner, WalletBodies.Add(uid, 1))).Status);

        int status;
        if (fault == "unsigned")
        {
            // Posted with the plain HTTP client, since the AWS test client would sign it.
            using var response = await server.Http.PostAsync("/live/wallet", new StringContent(WalletBodies.Add(uid, 1)));
            status = (int)response.StatusCode;
        }
        else
        {
            var credentials = fault == "another identity" ? await server.Aws.NewIdentityAsync() : owner;
            // Only "another identity" reaches the last arm: its body is valid, so the credentials
            // are the sole reason for a refusal.
            var body = fault switch
            {
                "unknown request" => WalletBodies.Request(uid, "steal"),
                "no uid" => WalletBodies.Request("", "add"),
                _ => WalletBodies.Add(uid, 1),
            };
            status = (await server.Aws.SendAsync(credentials, body)).Status;
        }

        Assert.Equal(fault is "another identity" or "unsigned" ? 403 : 400, status);
        // Still the single credit of 5, so no refused request changed the balance.
        Assert.Equal(5, (await server.Server.Services.GetStore().GetWalletAsync(uid, server.Clock.Now)).Balance);
    }
}
