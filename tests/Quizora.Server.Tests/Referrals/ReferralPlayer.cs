using System.Text.Json;
using Quizora.Server.Economy;
using Quizora.Server.Storage;
using Quizora.Server.Tests.Economy;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Referrals;

/// <summary>
/// A player of the referral functions as the game sends them, on a server whose wheel always wins, so that it can
/// also win the quizzes its referrers wait for. Each player is on a device of its own unless told otherwise.
/// </summary>
public sealed class ReferralPlayer
{
    private ReferralPlayer(TestServer server, QuizPlayer quiz, string device)
    {
        Server = server;
        Quiz = quiz;
        Device = device;
    }

    public TestServer Server { get; }
    public QuizPlayer Quiz { get; }
    public string Uid => Quiz.Uid;

    /// <summary>The device id the requests carry (the advertising id, and the wallet's device facts).</summary>
    public string Device { get; set; }

    public IServerStore Store => Server.Server.Services.GetStore();

    public static async Task<ReferralPlayer> JoinAsync(TestServer server, string? device = null) =>
        new(server, await QuizPlayer.JoinAsync(server), device ?? "device-" + Guid.NewGuid().ToString("N"));

    private string Base(string extra = "") =>
        $$"""{"gameName":"coinora","UID":"{{Uid}}","FBid":"{{Uid}}","guest":true,"loginType":"None","version":"1.0","geo":"","platform":"linux","IDFA":{{JsonSerializer.Serialize(Device)}}{{extra}}}""";

    private string Wallet(string referralRequestType, string extra = "")
    {
        var deviceInfo = JsonSerializer.Serialize(JsonSerializer.Serialize(new { deviceUniqueIdentifier = Device, operatingSystem = "Linux" }));
        return Base($$""","deviceInfo":{{deviceInfo}},"walletAddress":"","nftID":"","requestType":"referral","referralRequestType":"{{referralRequestType}}"{{extra}}""");
    }

    private static string Code(string code) => ",\"code\":" + JsonSerializer.Serialize(code);

    /// <summary>"Framework-GetCodes": the answer, or the function error's type.</summary>
    public Task<(JsonElement Body, string? ErrorType)> GetCodesAsync() => Quiz.InvokeAsync("Framework-GetCodes", Base());

    public async Task<string> CodeAsync() => (await GetCodesAsync()).Body.GetProperty("code").GetString()!;

    public Task<(JsonElement Body, string? ErrorType)> RedeemSpinsAsync(string code) =>
        Quiz.InvokeAsync("Framework-Codes", Base(Code(code)));

    public Task<(JsonElement Body, string? ErrorType)> WalletGetAsync() => Quiz.InvokeAsync("Framework-Wallet", Wallet("get"));

    public Task<(JsonElement Body, string? ErrorType)> WalletUseAsync(string code) =>
        Quiz.InvokeAsync("Framework-Wallet", Wallet("use", Code(code)));

    public async Task<int> BonusSpinsAsync()
    {
        var (answer, error) = await Quiz.InvokeAsync(CoinoraFunctions.GetNextSpin, Base(",\"op\":\"allowance\""));
        Assert.Null(error);
        return answer.GetProperty("bonusSpinsLeft").GetInt32();
    }

    public Task<long> LedgerAsync() => Store.LedgerSumAsync(Uid);

    public async Task<int> SpinGrantCountAsync() => (await Store.ReadSpinGrantsAsync(Uid)).Count;
}
