using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Quizora.Server.Ads;
using Quizora.Server.Content;
using Quizora.Server.Economy;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Economy;

/// <summary>
/// One player on a server whose wheel always wins: spins, starts quizzes and answers them, knowing the right
/// answers from the server's own bank.
/// </summary>
public sealed class QuizPlayer
{
    public const string PrizesOnly =
        """{"prizes":[{"id":"sats_10","amount":10,"weight":1},{"id":"sats_25","amount":25,"weight":1},{"id":"sats_50","amount":50,"weight":1}]}""";

    private readonly TestServer _server;
    private readonly AwsTestClient _aws;
    private readonly TestCredentials _credentials;

    private QuizPlayer(TestServer server, AwsTestClient aws, TestCredentials credentials)
    {
        _server = server;
        _aws = aws;
        _credentials = credentials;
    }

    public string Uid { get; } = Payloads.NewUid();

    public static Dictionary<string, string> Content => new() { ["PrizeTable.json"] = PrizesOnly };

    public static async Task<QuizPlayer> JoinAsync(TestServer server)
    {
        var aws = new AwsTestClient(server.Http, () => server.Clock.Now);
        return new QuizPlayer(server, aws, await aws.NewIdentityAsync());
    }

    public Task<JsonElement> SpinAsync() => _aws.InvokeJsonAsync(_credentials, CoinoraFunctions.GetNextSpin, Payloads.Base(Uid));

    /// <summary>Spins until a prize is in progress, then answers its quiz all right; the satoshis it paid.</summary>
    public async Task<long> WinAsync()
    {
        await SpinAsync();
        await SpinAsync();
        var question = await TryStartAsync() ?? throw new InvalidOperationException("The wheel gave no prize.");
        while (true)
        {
            var (reply, error) = await AnswerAsync(RightAnswer(question));
            Assert.Null(error);
            if (reply.GetProperty("nextQuestion") is not { ValueKind: JsonValueKind.Object } next)
                return (long)reply.GetProperty("addedToWallet").GetDouble();
            question = next;
        }
    }

    public Task<JsonElement> StartAsync() => _aws.InvokeJsonAsync(_credentials, CoinoraFunctions.StartQuiz,
        $$"""{"UID":"{{Uid}}","gameName":"Quizora","startNewQuiz":false}""");

    /// <summary>
    /// Invokes the answer function, naming the question answered when <paramref name="questionId"/> is given (older games
    /// send no such key); the body, or the function error's type when it failed.
    /// </summary>
    public async Task<(JsonElement Body, string? ErrorType)> AnswerAsync(string answer, string? prizeId = null, string? questionId = null)
    {
        var named = questionId is null ? "" : $$""","questionId":{{JsonSerializer.Serialize(questionId)}}""";
        var body = $$"""{"UID":"{{Uid}}","gameName":"Quizora","deviceInfo":"{}","walletAddress":"","nftID":"","answer":{{JsonSerializer.Serialize(answer)}},"prizeId":{{JsonSerializer.Serialize(prizeId)}}{{named}}}""";
        using var response = await _aws.InvokeAsync(_credentials, CoinoraFunctions.AnswerQuestion, body);
        var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        return response.Headers.Contains("X-Amz-Function-Error") ? (json, json.GetProperty("errorType").GetString()) : (json, null);
    }

    /// <summary>Invokes any function as this player; the body, or the function error's type when it failed.</summary>
    public async Task<(JsonElement Body, string? ErrorType)> InvokeAsync(string function, string body)
    {
        using var response = await _aws.InvokeAsync(_credentials, function, body);
        var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        return response.Headers.Contains("X-Amz-Function-Error") ? (json, json.GetProperty("errorType").GetString()) : (json, null);
    }

    /// <summary>"Coinora_StartQuiz" with an <c>op</c>: the body, or the function error's type when it failed.</summary>
    public Task<(JsonElement Body, string? ErrorType)> QuizOpAsync(string op) =>
        InvokeAsync(CoinoraFunctions.StartQuiz, $$"""{"UID":"{{Uid}}","op":"{{op}}"}""");

    /// <summary>Asks to continue the failed quiz after a video.</summary>
    public Task<(JsonElement Body, string? ErrorType)> ContinueAsync() => QuizOpAsync(QuizOps.Continue);

    /// <summary>
    /// A rewarded video of the house network for <paramref name="placement"/>: filled, shown and (when
    /// <paramref name="rewarded"/>) paid, as the game reports each step; its impression id.
    /// </summary>
    public async Task<string> WatchVideoAsync(string placement = CoinoraFunctions.ContinuePlacement, bool rewarded = true)
    {
        var fill = await PostAdAsync(AdsApi.FillPath, "\"adUnitId\":\"a1b2c3d4e5f60718\",\"format\":\"rewarded\",\"placement\":" + JsonSerializer.Serialize(placement));
        var id = fill.GetProperty("impressionId").GetString()!;
        var step = "\"impressionId\":" + JsonSerializer.Serialize(id) + ",\"placement\":" + JsonSerializer.Serialize(placement);
        Assert.True((await PostAdAsync(AdsApi.ImpressionPath, step)).GetProperty("ok").GetBoolean());
        if (rewarded)
            Assert.True((await PostAdAsync(AdsApi.RewardPath, step)).GetProperty("ok").GetBoolean());
        return id;
    }

    private async Task<JsonElement> PostAdAsync(string path, string fields)
    {
        var body = Payloads.Base(Uid).TrimEnd('}') + "," + fields + "}";
        using var response = await _aws.SendSignedAsync(HttpMethod.Post, path, System.Text.Encoding.UTF8.GetBytes(body), _credentials,
            new SignOptions { Service = "execute-api" });
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, text);
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public async Task<string?> StartErrorAsync() => (await StartOrErrorAsync()).ErrorType;

    /// <summary>The first question of a new quiz, or null when the server refused to start one.</summary>
    public async Task<JsonElement?> TryStartAsync() => await StartOrErrorAsync() is (var body, null)
        ? body.GetProperty("nextQuestion") : null;

    private async Task<(JsonElement Body, string? ErrorType)> StartOrErrorAsync()
    {
        using var response = await _aws.InvokeAsync(_credentials, CoinoraFunctions.StartQuiz, $$"""{"UID":"{{Uid}}"}""");
        var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        return response.Headers.Contains("X-Amz-Function-Error") ? (json, json.GetProperty("errorType").GetString()) : (json, null);
    }

    /// <summary>The right answer to a question as shown, which must be one of its choices.</summary>
    public string RightAnswer(JsonElement question)
    {
        var text = question.GetProperty("question").GetString();
        var bank = _server.Server.Services.GetRequiredService<ContentStore>().Questions;
        var right = bank.Questions.Single(q => q.Text == text).Correct;
        Assert.Contains(right, question.GetProperty("answers").EnumerateArray().Select(a => a.GetString()));
        return right;
    }

    public string WrongAnswer(JsonElement question)
    {
        var right = RightAnswer(question);
        return question.GetProperty("answers").EnumerateArray().Select(a => a.GetString()!).First(a => a != right);
    }

    public Task<(int Status, JsonElement Body)> WalletAsync(string body) => _aws.SendAsync(_credentials, body);

    public Task<long> BalanceAsync() =>
        _server.Server.Services.GetStore().GetWalletAsync(Uid, _server.Clock.Now).ContinueWith(t => t.Result.Balance);
}
