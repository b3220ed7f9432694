using System.Text.Json;
using Quizora.Server.Lambda;
using Quizora.Server.Players;
using Quizora.Server.Storage;

namespace Quizora.Server.Framework;

/// <summary>
/// Checks an upload (one <see cref="EventData"/> or an <see cref="EventDataBatch"/>) completely before anything is
/// stored, so a bad event refuses the whole upload.
/// </summary>
public static class EventIntake
{
    public const string InvalidEvent = "InvalidEvent";
    public const string QuotaReached = "EventQuotaReached";

    /// <summary>{0} the daily quota, {1} the events dropped, {2} the events sent.</summary>
    public const string QuotaReachedFormat =
        "Today's quota of {0} stored events is used up: {1} of the {2} events sent were not stored.";

    public static async Task<IReadOnlyList<StoredEvent>> ReadAsync(FunctionInvocation invocation, int maxBatch,
        Hosting.LimitSettings limits, PlayerBindings bindings, DateTimeOffset now)
    {
        var payload = invocation.Payload;
        if (payload.ValueKind != JsonValueKind.Object)
            throw new FunctionException(InvalidEvent, "The payload must be an event or an object with 'events'.");
        EventData?[] events;
        if (payload.TryGetProperty("events", out _))
        {
            var batch = PayloadReader.Read<EventDataBatch>(payload);
            events = batch.events ?? throw new FunctionException(InvalidEvent, "'events' must be an array.");
            if (events.Length > maxBatch)
                throw new FunctionException(InvalidEvent, $"A batch holds at most {maxBatch} events, not {events.Length}.");
        }
        else
        {
            events = [PayloadReader.Read<EventData>(payload)];
        }

        for (var i = 0; i < events.Length; i++)
        {
            var e = events[i] ?? throw Invalid(i, events.Length, "is not an object");
            if (string.IsNullOrEmpty(e.eventDescription))
                throw Invalid(i, events.Length, "has no eventDescription");
            // Each event's player id becomes a player row when it is new, so it is held to the player id's length.
            if (e.UID is { } uid && uid.Length > limits.MaxUidLength)
                throw Invalid(i, events.Length, $"has a UID longer than {limits.MaxUidLength} characters");
            foreach (var text in (string?[])[e.DBID, e.gameName, e.sessionID, e.version, e.IDFA, e.deviceModel,
                         e.os, e.country, e.location, e.eventDescription, e.eventDescription2, e.eventDescription3])
            {
                if (text is { } value && value.Length > limits.MaxTextLength)
                    throw Invalid(i, events.Length, $"has a text longer than {limits.MaxTextLength} characters");
            }
            if (!float.IsFinite(e.numberInfo) || !float.IsFinite(e.numberInfo2))
                throw Invalid(i, events.Length, "has a number out of range");
        }

        // Only a whole valid upload binds players. An event may only speak for a player the caller owns, and the
        // database id stored with it is ours, not the client's.
        var dbids = new Dictionary<string, string>(StringComparer.Ordinal) { [""] = "" };
        if (invocation.Player is { } named)
            dbids[named.Uid] = named.Dbid;
        var stored = new List<StoredEvent>(events.Length);
        foreach (var e in events)
        {
            var uid = e!.UID ?? "";
            if (!dbids.TryGetValue(uid, out var dbid))
            {
                var player = await bindings.ClaimAsync(uid, invocation.Caller.IdentityId, invocation.CancellationToken)
                    ?? throw new FunctionException(PlayerBindings.NotOwnedType, PlayerBindings.NotOwnedMessage);
                dbids[uid] = dbid = player.Dbid;
            }
            stored.Add(new StoredEvent(invocation.Caller.IdentityId, uid, dbid, e.gameName ?? "", e.sessionID ?? "",
                e.version ?? "", e.IDFA ?? "", e.deviceModel ?? "", e.os ?? "", e.country ?? "", e.location,
                e.numberInfo, e.numberInfo2, e.eventDescription!, e.eventDescription2, e.eventDescription3, now));
        }
        return stored;
    }

    private static FunctionException Invalid(int index, int count, string problem) =>
        new(InvalidEvent, count == 1 ? $"The event {problem}." : $"Event {index} of the batch {problem}; nothing was stored.");
}
