using System.Text.Json;
using Quizora.Server.Economy;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Economy;

public sealed class NextSpinTests
{
    /// <summary>Three prizes of equal weight and no "empty", so that every draw is worth something.</summary>
    private const string PrizesOnly =
        """{"prizes":[{"id":"sats_10","amount":10,"weight":1},{"id":"sats_25","amount":25,"weight":1},{"id":"sats_50","amount":50,"weight":1}]}""";

    [Fact]
    public async Task Each_call_makes_the_last_drawn_outcome_current_and_reveals_the_salt_of_its_commitment()
    {
        await using var server = await TestServer.StartAsync(contentFiles: new Dictionary<string, string> { ["PrizeTable.json"] = PrizesOnly });
        var credentials = await server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();

        var answers = new List<JsonElement>();
        for (var i = 0; i < 3; i++)
            answers.Add(await server.Aws.InvokeJsonAsync(credentials, CoinoraFunctions.GetNextSpin, Payloads.Base(uid)));

        Assert.Equal(JsonValueKind.Null, answers[0].GetProperty("currentWinId").ValueKind);
        for (var i = 1; i < 3; i++)
        {
            var before = answers[i - 1];
            var now = answers[i];
            var id = now.GetProperty("currentWinId").GetString()!;
            var amount = now.GetProperty("currentPrizeAmount").GetInt64();
            var salt = now.GetProperty("currentSalt").GetString()!;
            Assert.Equal(before.GetProperty("nextWinId").GetString(), id);
            Assert.Equal(before.GetProperty("nextPrizeAmount").GetInt64(), amount);
            Assert.Equal(before.GetProperty("nextCommitment").GetString(), Commitment.Of(id, amount, salt));
            Assert.NotEqual(before.GetProperty("nextCommitment").GetString(), Commitment.Of(id, amount + 1, salt));
        }
        var current = await server.Server.Services.GetStore().FindCurrentOutcomeAsync(uid);
        Assert.Equal(answers[1].GetProperty("nextWinId").GetString(), current!.PrizeId);
    }

    [Fact]
    public async Task Prize_spins_stop_at_the_daily_ceiling_and_come_back_the_next_day()
    {
        await using var server = await TestServer.StartAsync(
            settings: new Dictionary<string, string?> { ["Economy:DailyPrizeSpins"] = "2" },
            contentFiles: new Dictionary<string, string> { ["PrizeTable.json"] = PrizesOnly });
        server.Clock.Now = new DateTimeOffset(2026, 3, 1, 23, 30, 0, TimeSpan.Zero);
        var aws = new AwsTestClient(server.Http, () => server.Clock.Now);
        var credentials = await aws.NewIdentityAsync();
        var uid = Payloads.NewUid();

        async Task<string> Spin() =>
            (await aws.InvokeJsonAsync(credentials, CoinoraFunctions.GetNextSpin, Payloads.Base(uid)))
            .GetProperty("nextWinId").GetString()!;

        var today = new[] { await Spin(), await Spin(), await Spin(), await Spin() };
        server.Clock.Advance(TimeSpan.FromMinutes(40));
        var tomorrow = await Spin();

        Assert.All(today[..2], id => Assert.NotEqual(PrizeTable.EmptyId, id));
        Assert.All(today[2..], id => Assert.Equal(PrizeTable.EmptyId, id));
        Assert.NotEqual(PrizeTable.EmptyId, tomorrow);
    }

    [Fact]
    public async Task The_outcome_drawn_ahead_survives_a_restart()
    {
        var dataDirectory = Directory.CreateTempSubdirectory("quizora-server-test-").FullName;
        try
        {
            var files = new Dictionary<string, string> { ["PrizeTable.json"] = PrizesOnly };
            var uid = Payloads.NewUid();
            TestCredentials credentials;
            JsonElement before;
            await using (var first = await TestServer.StartAsync(dataDirectory, contentFiles: files))
            {
                credentials = await first.Aws.NewIdentityAsync();
                before = await first.Aws.InvokeJsonAsync(credentials, CoinoraFunctions.GetNextSpin, Payloads.Base(uid));
            }

            await using var second = await TestServer.StartAsync(dataDirectory, contentFiles: files);
            var after = await second.Aws.InvokeJsonAsync(credentials, CoinoraFunctions.GetNextSpin, Payloads.Base(uid));

            Assert.Equal(before.GetProperty("nextWinId").GetString(), after.GetProperty("currentWinId").GetString());
            Assert.Equal(before.GetProperty("nextCommitment").GetString(), Commitment.Of(after.GetProperty("currentWinId").GetString()!,
                after.GetProperty("currentPrizeAmount").GetInt64(), after.GetProperty("currentSalt").GetString()!));
        }
        finally
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }
}
