/*
 * Checks what GetNextSpin answers over a running test server: an answer shows the current outcome
 * with its salt and, for the next outcome, the id, amount and commitment. A spin makes that next
 * outcome current and draws another, so the tests compare neighbouring answers with each other and
 * with the outcome the store holds. They also cover the "pending" op, which looks without
 * spinning, the spinId that makes a repeated request harmless, the daily ceiling on prizes and a
 * restart. Every server here gets a prize table without an empty entry, so an empty outcome can
 * only come from a server rule.
 */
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

        // Nothing was drawn ahead of the first spin, so it has no current outcome to reveal. The
        // loop below therefore starts at 1 and compares each answer with the one before it.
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
            // The commitment was handed out one call earlier and must be reproduced from the id,
            // amount and salt revealed now, which shows that the outcome was fixed before it
            // became current.
            Assert.Equal(before.GetProperty("nextCommitment").GetString(), Commitment.Of(id, amount, salt));
            // The same id and salt with the amount raised by one must not match, so the commitment
            // binds the amount as well.
            Assert.NotEqual(before.GetProperty("nextCommitment").GetString(), Commitment.Of(id, amount + 1, salt));
        }
        // After three spins the store holds what the second answer named as next; what the third
        // answer names as next is still waiting.
        var current = await server.Server.Services.GetStore().FindCurrentOutcomeAsync(uid);
        Assert.Equal(answers[1].GetProperty("nextWinId").GetString(), current!.PrizeId);
    }

    /// <summary>
    /// Cuts the closing brace off the base payload and appends one more property. TrimEnd removes
    /// every trailing brace, so this needs a base payload that does not end in a nested object.
    /// </summary>
    private static string Pending(string uid) => Payloads.Base(uid).TrimEnd('}') + ""","op":"pending"}""";

    /// <summary>
    /// A tuple compares by value, so one assertion covers all three fields. With the commitment
    /// included, a redraw of the same prize under another salt would show too.
    /// </summary>
    private static (string? Id, long Amount, string? Commitment) NextOf(JsonElement answer) =>
        (answer.GetProperty("nextWinId").GetString(), answer.GetProperty("nextPrizeAmount").GetInt64(),
            answer.GetProperty("nextCommitment").GetString());

    /// <summary>
    /// Zero asks before any spin, when nothing is current yet; two asks when there is already a
    /// current outcome that must stay in place.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public async Task Asking_for_the_pending_outcome_names_what_the_next_spin_makes_current_and_advances_nothing(int spinsBefore)
    {
        await using var server = await TestServer.StartAsync(contentFiles: new Dictionary<string, string> { ["PrizeTable.json"] = PrizesOnly });
        var credentials = await server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();
        var store = server.Server.Services.GetStore();
        // Stays null when there were no spins before, which skips the comparison with the last
        // spin's answer further down.
        JsonElement? lastSpin = null;
        for (var i = 0; i < spinsBefore; i++)
            lastSpin = await server.Aws.InvokeJsonAsync(credentials, CoinoraFunctions.GetNextSpin, Payloads.Base(uid));
        var currentBefore = await store.FindCurrentOutcomeAsync(uid);

        var first = await server.Aws.InvokeJsonAsync(credentials, CoinoraFunctions.GetNextSpin, Pending(uid));
        var second = await server.Aws.InvokeJsonAsync(credentials, CoinoraFunctions.GetNextSpin, Pending(uid));

        // Asking twice gives the same id, amount and commitment, so the question itself draws
        // nothing.
        Assert.Equal(NextOf(first), NextOf(second));
        Assert.NotEqual(PrizeTable.EmptyId, first.GetProperty("nextWinId").GetString());
        if (lastSpin is { } spun)
            Assert.Equal(NextOf(spun), NextOf(first));
        Assert.Equal(currentBefore, await store.FindCurrentOutcomeAsync(uid));
        // With no spins before, both sides are null: the store has no outcome and the answer's
        // currentWinId is a JSON null.
        Assert.Equal(currentBefore?.PrizeId, first.GetProperty("currentWinId").GetString());

        // The spin that follows makes exactly the named outcome current and reveals the salt of its commitment.
        var spin = await server.Aws.InvokeJsonAsync(credentials, CoinoraFunctions.GetNextSpin, Payloads.Base(uid));
        var (id, amount, commitment) = NextOf(first);
        Assert.Equal(id, spin.GetProperty("currentWinId").GetString());
        Assert.Equal(amount, spin.GetProperty("currentPrizeAmount").GetInt64());
        Assert.Equal(commitment, Commitment.Of(id!, amount, spin.GetProperty("currentSalt").GetString()!));
        var current = await store.FindCurrentOutcomeAsync(uid);
        Assert.Equal((id, amount), (current!.PrizeId, current.Amount));
    }

    [Fact]
    public async Task A_spin_asked_for_again_under_its_id_answers_the_same_spin_and_a_new_id_spins_on()
    {
        await using var server = await TestServer.StartAsync(contentFiles: new Dictionary<string, string> { ["PrizeTable.json"] = PrizesOnly });
        var credentials = await server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();
        // In the $$ string single braces are literal and {{id}} is the inserted value: "press-1"
        // appends ,"spinId":"press-1"} to the opened payload.
        string Spin(string id) => Payloads.Base(uid).TrimEnd('}') + $$""","spinId":"{{id}}"}""";
        var pending = await server.Aws.InvokeJsonAsync(credentials, CoinoraFunctions.GetNextSpin, Pending(uid));

        var answered = await server.Aws.InvokeJsonAsync(credentials, CoinoraFunctions.GetNextSpin, Spin("press-1"));
        var again = await server.Aws.InvokeJsonAsync(credentials, CoinoraFunctions.GetNextSpin, Spin("press-1"));
        // Read between the repeated request and the new id, so that a sequence of 1 proves the
        // repeat did not spin again.
        var current = await server.Server.Services.GetStore().FindCurrentOutcomeAsync(uid);
        var next = await server.Aws.InvokeJsonAsync(credentials, CoinoraFunctions.GetNextSpin, Spin("press-2"));

        // The raw text is compared, so the repeat must return the same salt and next commitment
        // too, not merely the same prize.
        Assert.Equal(answered.GetRawText(), again.GetRawText());
        Assert.Equal(pending.GetProperty("nextWinId").GetString(), answered.GetProperty("currentWinId").GetString());
        Assert.Equal(1, current!.Seq);
        Assert.Equal(NextOf(answered).Id, next.GetProperty("currentWinId").GetString());
        Assert.Equal(2, (await server.Server.Services.GetStore().FindCurrentOutcomeAsync(uid))!.Seq);
    }

    [Fact]
    public async Task An_unknown_op_is_refused_with_its_reason_and_changes_nothing()
    {
        await using var server = await TestServer.StartAsync(contentFiles: new Dictionary<string, string> { ["PrizeTable.json"] = PrizesOnly });
        var credentials = await server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();
        // Taken before the refused request and compared after it, to show that the outcome drawn
        // ahead is left alone.
        var pending = await server.Aws.InvokeJsonAsync(credentials, CoinoraFunctions.GetNextSpin, Pending(uid));

        // Uses the raw response because the refusal is marked in a header, X-Amz-Function-Error,
        // while its type and message are in the JSON body.
        using var response = await server.Aws.InvokeAsync(credentials, CoinoraFunctions.GetNextSpin,
            Payloads.Base(uid).TrimEnd('}') + ""","op":"rewind"}""");
        var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;

        Assert.True(response.Headers.Contains("X-Amz-Function-Error"));
        Assert.Equal("UnknownOp", body.GetProperty("errorType").GetString());
        Assert.Equal("Unknown next-spin op \"rewind\".", body.GetProperty("errorMessage").GetString());
        Assert.Equal(NextOf(pending), NextOf(await server.Aws.InvokeJsonAsync(credentials, CoinoraFunctions.GetNextSpin, Pending(uid))));
    }

    [Fact]
    public async Task Prize_spins_stop_at_the_daily_ceiling_and_come_back_the_next_day()
    {
        await using var server = await TestServer.StartAsync(
            // Two prize spins a day out of five spins allowed.
            settings: new Dictionary<string, string?> { ["Economy:DailyPrizeSpins"] = "2", ["Economy:DailyFreeSpins"] = "5" },
            contentFiles: new Dictionary<string, string> { ["PrizeTable.json"] = PrizesOnly });
        // Half an hour before midnight UTC, so that the 40 minutes added below lead to 00:10 of
        // the next day.
        server.Clock.Now = new DateTimeOffset(2026, 3, 1, 23, 30, 0, TimeSpan.Zero);
        // The client reads its time from the server's test clock, so both move together when the
        // clock is advanced.
        var aws = new AwsTestClient(server.Http, () => server.Clock.Now);
        var credentials = await aws.NewIdentityAsync();
        var uid = Payloads.NewUid();

        // Returns the outcome drawn ahead by this spin, not the one it makes current, because the
        // ceiling shows in what is drawn.
        async Task<string> Spin() =>
            (await aws.InvokeJsonAsync(credentials, CoinoraFunctions.GetNextSpin, Payloads.Base(uid)))
            .GetProperty("nextWinId").GetString()!;

        // The spins are awaited one after another. With a ceiling of two, the first two draw
        // prizes and the last two draw empty, although five spins are allowed and the table has no
        // empty entry.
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
        // The test makes the directory itself so that it outlives the first server and can be
        // handed to the second.
        var dataDirectory = Directory.CreateTempSubdirectory("quizora-server-test-").FullName;
        try
        {
            var files = new Dictionary<string, string> { ["PrizeTable.json"] = PrizesOnly };
            var uid = Payloads.NewUid();
            TestCredentials credentials;
            JsonElement before;
            // The block disposes the first server before the second opens the same directory. The
            // credentials are kept, so the player's identity has to survive the restart as well.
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
            // The second server is disposed when the try block is left, so it no longer uses the
            // directory by the time it is deleted.
            Directory.Delete(dataDirectory, recursive: true);
        }
    }
}
