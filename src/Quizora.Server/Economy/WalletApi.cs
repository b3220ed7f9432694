using Quizora.Server.Framework;
using Quizora.Server.Hosting;
using Quizora.Server.Public;
using Quizora.Server.Signing;
using Quizora.Server.Storage;

namespace Quizora.Server.Economy;

/// <summary>
/// <c>POST /{qualifier}/wallet</c>: signed, and only for the identity that owns the body's <c>UID</c>. Amounts sent
/// by the client are never credited; the server decides every one.
/// </summary>
public static class WalletApi
{
    public static IEndpointRouteBuilder MapWalletApi(this IEndpointRouteBuilder app)
    {
        app.MapPost("/{qualifier}/wallet", Handle).RequireSignature();
        return app;
    }

    internal static async Task<IResult> Handle(HttpContext context, IServerStore store, ServerSettings settings, TimeProvider time)
    {
        var body = await RequestBody.ReadAsync(context.Request, SignedRequests.MaxBodyBytes, context.RequestAborted);
        if (body is null)
            return GatewayErrors.Message(413, "Request Too Long");
        WalletRequest request;
        try
        {
            using var document = ServerJson.TryParse(body, out var parseError);
            if (document is null)
                return GatewayErrors.Message(400, "The request body is not valid JSON: " + parseError);
            request = PayloadReader.Read<WalletRequest>(document.RootElement);
        }
        catch (Lambda.FunctionException e)
        {
            return GatewayErrors.Message(400, e.Message);
        }
        if (string.IsNullOrEmpty(request.UID))
            return GatewayErrors.Message(400, "UID is required.");
        var uid = request.UID;
        var now = time.GetUtcNow();
        var cancellation = context.RequestAborted;
        switch (request.requestType)
        {
            case "get":
                return Answer(await store.GetWalletAsync(uid, now, cancellation), settings, now);
            case "add":
                // amountToAdd is the client's wish; the configured amount is what a due win is worth.
                var (wallet, _) = await store.CreditTimedWinAsync(uid, settings.AmountPerWin, now, settings.WinInterval, cancellation);
                return Answer(wallet, settings, now);
            case "withdraw":
                return await WithdrawAsync(request, uid, store, settings, now, cancellation);
            default:
                return GatewayErrors.Message(400, "Unknown requestType.");
        }
    }

    private static async Task<IResult> WithdrawAsync(WalletRequest request, string uid, IServerStore store,
        ServerSettings settings, DateTimeOffset now, CancellationToken cancellation)
    {
        var destination = request.gamertag?.Trim() ?? "";
        if (!PayoutAddress.IsValid(destination))
            return GatewayErrors.Message(400, "The gamertag or e-mail address is not valid.");
        if (!double.IsFinite(request.amount) || request.amount < 1 || request.amount > long.MaxValue / 2)
            return GatewayErrors.Message(400, "The amount is not valid.");
        var day = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        var result = await store.WithdrawAsync(new WithdrawalRequest(uid, (long)Math.Floor(request.amount), destination,
            settings.WithdrawMin, settings.DailyWithdrawLimit, day, now), cancellation);
        if (result.Refusal is not null)
            return GatewayErrors.Message(400, result.Refusal);
        var wallet = await store.GetWalletAsync(uid, now, cancellation);
        var response = Response(wallet with { Balance = result.Balance }, settings, now);
        return TypedResults.Json(new WithdrawResponse
        {
            active = response.active, currentAmount = response.currentAmount, winConfig = response.winConfig,
            withdrawMin = response.withdrawMin, serverTime = response.serverTime,
            gamertag = destination, withdrawalAmount = (int)result.Paid,
        }, ServerJson.Options);
    }

    private static IResult Answer(WalletState wallet, ServerSettings settings, DateTimeOffset now) =>
        TypedResults.Json(Response(wallet, settings, now), ServerJson.Options);

    internal static WalletResponse Response(WalletState wallet, ServerSettings settings, DateTimeOffset now) => new()
    {
        active = true,
        currentAmount = wallet.Balance,
        winConfig = new WinConfig(0, settings.AmountPerWin, settings.AmountPerWin, true, wallet.NextWinAt.ToUnixTimeMilliseconds()),
        withdrawMin = settings.WithdrawMin,
        serverTime = now.ToUnixTimeMilliseconds(),
    };
}
