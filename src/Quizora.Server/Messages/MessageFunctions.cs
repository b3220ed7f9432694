using System.Text.Json;
using Quizora.Server.Economy;
using Quizora.Server.Framework;
using Quizora.Server.Lambda;
using Quizora.Server.Storage;

namespace Quizora.Server.Messages;

/// <summary>
/// The message functions: the poll of a player's pending messages, one message by guid, the reports of showings and
/// clicks, and the claim that pays a message's reward once.
/// </summary>
public static class MessageFunctions
{
    public const string Messages = "Framework-Messages-2";
    public const string ClaimInstantReward = "Framework-ClaimInstantReward";

    public const string GetOp = "get";
    public const string MarkSeenOp = "markSeen";
    public const string ClickedOp = "clicked";

    public const string UnknownOp = "UnknownOp";
    public const string UnknownMessage = "UnknownMessage";
    public const string NotForPlayer = "MessageNotForPlayer";
    public const string NotLive = "MessageNotLive";
    public const string NoReward = "MessageHasNoReward";

    /// <summary>Route of message pictures; a bare picture name in content is served here.</summary>
    public const string PicturePath = "/live/messages/images/";

    public static FunctionRegistry AddMessageFunctions(this FunctionRegistry registry)
    {
        registry.Register(Messages, MessagesAsync);
        registry.Register(ClaimInstantReward, ClaimAsync);
        return registry;
    }

    internal static async ValueTask<object?> MessagesAsync(FunctionInvocation invocation)
    {
        var payload = PayloadReader.Read<MessagesPayload>(invocation.Payload);
        var uid = RequireUid(payload.UID);
        var services = invocation.Services;
        var store = services.Store;
        var cancellation = invocation.CancellationToken;
        var now = services.Time.GetUtcNow();
        switch (payload.op)
        {
            case null:
                return await PollAsync(invocation, uid, now);
            case GetOp:
            {
                var guid = payload.guid;
                var stored = MessageRules.IsGuid(guid) ? await store.FindMessageAsync(guid!, cancellation) : null;
                if (stored is null)
                    return new UserMessage([]);
                var message = Read(stored);
                var states = await store.ReadPlayerMessagesAsync(uid, cancellation);
                var state = states.GetValueOrDefault(guid!);
                // Asked for by a notification: shown whatever its conditions, but only to its audience while it is live.
                if (!message.IsLiveAt(now) || state?.Claimed == true
                    || !MessageRules.IsFor(message, uid, await StatsFor([message], invocation, uid)))
                    return new UserMessage([]);
                return new UserMessage([message.ForPlayer(state?.Seen ?? 0, PictureUrl(invocation))]);
            }
            case MarkSeenOp or ClickedOp:
            {
                var guid = RequireGuid(payload.guid, "guid");
                if (await store.FindMessageAsync(guid, cancellation) is null)
                    throw new FunctionException(UnknownMessage, $"There is no message \"{guid}\".");
                await store.RecordMessageReportAsync(uid, guid, payload.op == MarkSeenOp ? MessageReport.Seen : MessageReport.Clicked,
                    now, cancellation);
                return null;
            }
            default:
                throw new FunctionException(UnknownOp, "Unknown message op; use none (the poll), \"get\", \"markSeen\" or \"clicked\".");
        }
    }

    /// <summary>
    /// The player's pending messages: live, for this player, not claimed, and not used up (a recurring message below
    /// its most showings, any other never shown), each with its stored showing count.
    /// </summary>
    private static async Task<UserMessage> PollAsync(FunctionInvocation invocation, string uid, DateTimeOffset now)
    {
        var store = invocation.Services.Store;
        var cancellation = invocation.CancellationToken;
        var live = (await store.ReadLiveMessagesAsync(now, cancellation)).Select(Read).ToList();
        var states = await store.ReadPlayerMessagesAsync(uid, cancellation);
        var stats = await StatsFor(live, invocation, uid);
        var pictureUrl = PictureUrl(invocation);
        var pending = new List<Message>();
        foreach (var message in live)
        {
            var state = states.GetValueOrDefault(message.guid!);
            var seen = state?.Seen ?? 0;
            if (state?.Claimed == true || !MessageRules.IsFor(message, uid, stats))
                continue;
            if (message.IsRecurring ? seen >= message.recurringConditions!.maxTimesToShow : seen > 0)
                continue;
            pending.Add(message.ForPlayer(seen, pictureUrl));
        }
        return new UserMessage(pending);
    }

    internal static async ValueTask<object?> ClaimAsync(FunctionInvocation invocation)
    {
        var payload = PayloadReader.Read<InstantRewardPayload>(invocation.Payload);
        var uid = RequireUid(payload.UID);
        var guid = RequireGuid(payload.messageGuid, "messageGuid");
        var services = invocation.Services;
        var store = services.Store;
        var cancellation = invocation.CancellationToken;
        var now = services.Time.GetUtcNow();
        var stored = await store.FindMessageAsync(guid, cancellation)
            ?? throw new FunctionException(UnknownMessage, $"There is no message \"{guid}\".");
        var message = Read(stored);
        if (!message.IsLiveAt(now))
            throw new FunctionException(NotLive, "This message is not on offer now.");
        if (!MessageRules.IsFor(message, uid, await StatsFor([message], invocation, uid)))
            throw new FunctionException(NotForPlayer, "This message is not for this player.");
        var pays = message.Payout();
        if (pays.IsNothing)
            throw new FunctionException(NoReward, "This message has no reward to claim.");
        // A second claim finds the first one's row and pays nothing; either way the answer is the wallet as it now is.
        await store.ClaimMessageRewardAsync(new MessageClaim(uid, guid, pays.satoshis, (int)pays.spins, now),
            CoinoraFunctions.SpinRulesAt(now, services.Settings), cancellation);
        var wallet = await store.GetWalletAsync(uid, now, cancellation);
        return await WalletApi.ResponseAsync(uid, wallet, services.Settings, services.Jackpots, services.Nfts, now, cancellation);
    }

    /// <summary>A stored message; its text was checked when it was added.</summary>
    internal static MessageDefinition Read(StoredMessage stored) =>
        JsonSerializer.Deserialize<MessageDefinition>(stored.Body, MessageRules.FileOptions)!;

    /// <summary>The server's lifetime stats of the player, read only when one of the messages filters on them.</summary>
    private static async Task<Func<IReadOnlyDictionary<string, float>>> StatsFor(IReadOnlyList<MessageDefinition> messages,
        FunctionInvocation invocation, string uid)
    {
        if (!messages.Any(static m => m.audience?.filters is { Count: > 0 }))
            return static () => new Dictionary<string, float>();
        var stats = await FrameworkFunctions.ReadLifetimeStatsAsync(invocation.Services, uid, invocation.CancellationToken);
        return () => stats;
    }

    private static Func<string, string> PictureUrl(FunctionInvocation invocation)
    {
        var configured = invocation.Services.Settings.Messages.PublicBaseUrl;
        var origin = configured.Length > 0 ? configured : invocation.RequestOrigin;
        return name => origin + PicturePath + name + ".png";
    }

    private static string RequireUid(string? uid) =>
        string.IsNullOrEmpty(uid) ? throw new FunctionException(PayloadReader.InvalidPayload, "UID is required.") : uid;

    private static string RequireGuid(string? guid, string key) =>
        MessageRules.IsGuid(guid) ? guid! : throw new FunctionException(PayloadReader.InvalidPayload, $"{key} must name a message.");
}
