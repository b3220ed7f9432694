/*
 * Serves the wallet route, where one POST handler reads the body, checks it and branches on
 * requestType. Handle takes the time once and builds one Answerer from the request, so the store
 * calls and the answer work from the same moment. The store makes each change of balance and
 * returns the resulting state, which Answerer turns into the JSON the game reads. Withdrawals take
 * a longer path through WithdrawAsync, which checks destination and amount before calling the
 * store. Refusals leave as gateway errors with a message.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Quizora.Server.Framework;
using Quizora.Server.Hosting;
using Quizora.Server.Nft;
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
        // The signature requirement sits on the group, so a route added to this group later
        // inherits it.
        var wallet = app.MapGroup("/{qualifier}/wallet").RequireSignature();
        wallet.MapPost("/", Handle);
        return app;
    }

    public const string NoJackpot = "There is no jackpot to claim yet.";

    /// <summary>
    /// The checks run from cheap to costly: size, JSON, shape, then UID. The store is not touched
    /// until all have passed.
    /// </summary>
    internal static async Task<Results<JsonHttpResult<WalletResponse>, JsonHttpResult<WithdrawResponse>, JsonHttpResult<GatewayError>>> Handle(
        HttpContext context, IServerStore store, ServerSettings settings, TimeProvider time,
        JackpotFeed feed, INftVerifier nfts)
    {
        // A null body is answered as too long, so the limit in SignedRequests.MaxBodyBytes decides
        // the 413.
        var body = await RequestBody.ReadAsync(context.Request, SignedRequests.MaxBodyBytes, context.RequestAborted);
        if (body is null)
            return GatewayErrors.Message(413, "Request Too Long");
        WalletRequest request;
        try
        {
            // The document is disposed when the try block ends. The request outlives it because it
            // holds only strings and numbers, no JsonElement.
            using var document = ServerJson.TryParse(body, out var parseError);
            if (document is null)
                return GatewayErrors.Message(400, "The request body is not valid JSON: " + parseError);
            request = PayloadReader.Read<WalletRequest>(document.RootElement);
        }
        catch (Lambda.FunctionException e)
        {
            // PayloadReader reports a wrong shape, such as an array instead of an object, as a
            // function error. It is translated here because this route answers in the gateway's
            // error shape.
            return GatewayErrors.Message(400, e.Message);
        }
        if (string.IsNullOrEmpty(request.UID))
            return GatewayErrors.Message(400, "UID is required.");
        var uid = request.UID;
        var now = time.GetUtcNow();
        var cancellation = context.RequestAborted;
        var answer = new Answerer(request, uid, settings, feed, nfts, now, cancellation);
        switch (request.requestType)
        {
            case "get":
                return await answer.WalletAsync(await store.GetWalletAsync(uid, now, cancellation));
            // The flag returned beside the wallet is dropped, so the caller gets a normal wallet
            // answer whether or not a win was credited, and reads the outcome from the balance and
            // next win time.
            case "add":
                // amountToAdd is the client's wish; the configured amount is what a due win is worth.
                var (wallet, _) = await store.CreditTimedWinAsync(uid, settings.AmountPerWin, now, settings.WinInterval, cancellation);
                return await answer.WalletAsync(wallet);
            case "claimJackpot":
                var (claimed, credited) = await store.ClaimJackpotAsync(uid, settings.JackpotAmount, now, settings.JackpotInterval,
                    cancellation);
                // Unlike "add", a claim that credited nothing is an error, and the wallet returned
                // with it is not sent.
                if (credited == 0)
                    return GatewayErrors.Message(400, NoJackpot);
                // The feed is invalidated before the answer is built, because ResponseAsync reads
                // its toasts from that same feed.
                if (credited >= settings.BigWinMinimum)
                    feed.Invalidate();
                return await answer.WalletAsync(claimed);
            case "withdraw":
                return await WithdrawAsync(request, uid, NetworkAddress.Of(context.Connection.RemoteIpAddress), store, answer,
                    settings, now, cancellation);
            default:
                return GatewayErrors.Message(400, "Unknown requestType.");
        }
    }

    private static async Task<Results<JsonHttpResult<WalletResponse>, JsonHttpResult<WithdrawResponse>, JsonHttpResult<GatewayError>>> WithdrawAsync(
        WalletRequest request, string uid, string networkAddress, IServerStore store,
        Answerer answer, ServerSettings settings, DateTimeOffset now, CancellationToken cancellation)
    {
        // A missing gamertag becomes an empty text, so PayoutAddress.IsValid judges it like any
        // other input. The trimmed form is what gets stored and echoed.
        var destination = request.gamertag?.Trim() ?? "";
        if (!PayoutAddress.IsValid(destination))
            return GatewayErrors.Message(400, "The gamertag or e-mail address is not valid.");
        // NaN and infinities are refused first. The upper bound keeps the later cast to long in
        // range, and the lower bound is tested before rounding: 0.5 is refused, while 2.9 passes
        // and is floored to 2.
        if (!double.IsFinite(request.amount) || request.amount < 1 || request.amount > long.MaxValue / 2)
            return GatewayErrors.Message(400, "The amount is not valid.");
        // Midnight UTC of the current day, handed to the store beside the daily limit: at 15:30
        // UTC it is 00:00 of the same date.
        var day = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        // An empty idempotencyKey is passed as null, so that requests without a key do not all
        // share one.
        var result = await store.WithdrawAsync(new WithdrawalRequest(uid, (long)Math.Floor(request.amount), destination,
            settings.WithdrawMin, settings.DailyWithdrawLimit, day, now, networkAddress, settings.Withdrawals,
            RequestKey: string.IsNullOrEmpty(request.idempotencyKey) ? null : request.idempotencyKey), cancellation);
        if (result.Refusal is not null)
            return GatewayErrors.Message(400, result.Refusal);
        // The wallet is read again for its timings, but its balance is replaced by the one the
        // withdrawal returned. Another request changing the balance in between therefore does not
        // show up in this answer.
        var wallet = await store.GetWalletAsync(uid, now, cancellation);
        var response = await answer.ResponseAsync(wallet with { Balance = result.Balance });
        // The base answer is copied property by property, so a property added to WalletResponse
        // must be added here too or withdrawals will send its default. A result without a payout
        // state is reported as pending.
        return TypedResults.Json(new WithdrawResponse
        {
            active = response.active, currentAmount = response.currentAmount, winConfig = response.winConfig,
            withdrawMin = response.withdrawMin, nextWin_jackpotWheel = response.nextWin_jackpotWheel,
            nextWinTime_jackpotWheel = response.nextWinTime_jackpotWheel, serverTime = response.serverTime,
            jackpotNotifications = response.jackpotNotifications, zebedeeSupported = response.zebedeeSupported,
            currencyLabel = response.currencyLabel, practice = response.practice,
            nft = response.nft, gamertag = destination, withdrawalAmount = (int)result.Paid,
            payoutState = result.PayoutState ?? Payouts.PayoutStates.Pending,
        }, ServerJson.Options);
    }

    /// <summary>
    /// The wallet record a <c>get</c> answers, for a call that is not a wallet request (a message's reward claim, a
    /// referral): the NFT state only when the call names a linked wallet.
    /// </summary>
    internal static Task<WalletResponse> ResponseAsync(string uid, WalletState wallet, ServerSettings settings, JackpotFeed feed,
        INftVerifier nfts, DateTimeOffset now, CancellationToken cancellation, string? walletAddress = null, string? nftId = null) =>
        new Answerer(new WalletRequest { requestType = "get", UID = uid, walletAddress = walletAddress, nftID = nftId }, uid, settings,
                feed, nfts, now, cancellation)
            .ResponseAsync(wallet);

    /// <summary>Writes a wallet answer for one request: the balance, timings, toasts and the named wallet's NFT.</summary>
    private sealed class Answerer(WalletRequest request, string uid, ServerSettings settings, JackpotFeed feed, INftVerifier nfts,
        DateTimeOffset now, CancellationToken cancellation)
    {
        public async Task<JsonHttpResult<WalletResponse>> WalletAsync(WalletState wallet) =>
            TypedResults.Json(await ResponseAsync(wallet), ServerJson.Options);

        /// <summary>
        /// A jackpot amount of zero or less is written as -1 with a next time of 0, while 500 would
        /// be sent as 500 with the wallet's own time. The NFT state is computed from the balance
        /// passed in, so a caller must set the right balance first.
        /// </summary>
        public async Task<WalletResponse> ResponseAsync(WalletState wallet) => new()
        {
            active = true,
            currentAmount = wallet.Balance,
            winConfig = new WinConfig(0, settings.AmountPerWin, settings.AmountPerWin, true, wallet.NextWinAt.ToUnixTimeMilliseconds()),
            withdrawMin = settings.WithdrawMin,
            nextWin_jackpotWheel = settings.JackpotAmount > 0 ? settings.JackpotAmount : -1,
            nextWinTime_jackpotWheel = settings.JackpotAmount > 0 ? wallet.NextJackpotAt.ToUnixTimeMilliseconds() : 0,
            serverTime = now.ToUnixTimeMilliseconds(),
            jackpotNotifications = await feed.ForAsync(uid, cancellation),
            zebedeeSupported = settings.ZebedeeSupported,
            currencyLabel = settings.PracticeMoney ? PracticeMoney.Label : null,
            practice = settings.PracticeMoney,
            nft = await NftStatus.ForAsync(nfts, request.walletAddress, request.nftID, wallet.Balance, cancellation),
        };
    }
}
