using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json;
using Quizora.Server.Storage;

namespace Quizora.Server.Hosting;

/// <summary>
/// The replay layer of signed calls that carry an <c>idempotencyKey</c>: the first request with a key runs and its
/// answer is kept; the same identity sending the key again on the same function or route gets that answer back
/// without anything running again. The key is reserved before the request runs, so a second request arriving
/// meanwhile is told to come back rather than run twice; a key sent with another body is refused. A request that
/// throws keeps no answer and gives its key back. Answers are kept for <see cref="LimitSettings.IdempotencyRetention"/>;
/// after that the key is spent and refused, never run again, since a request whose answer was never kept (the
/// server stopped in between) may have moved money.
/// </summary>
public sealed class IdempotentReplays(IServerStore store, TimeProvider time, ServerSettings settings, ILogger<IdempotentReplays> log)
{
    public const string KeyName = "idempotencyKey";

    /// <summary>Set on a replayed answer, so that a caller (and a test) can tell it from a fresh one.</summary>
    public const string ReplayedHeader = "Idempotent-Replayed";

    public const string MismatchMessage = "This idempotency key was already used with a different request.";
    public const string RunningMessage = "A request with this idempotency key is still being processed; try again later.";
    public const string SpentMessage = "This idempotency key was used too long ago to answer again; send the request with a new key.";

    private static readonly TimeSpan PurgeInterval = TimeSpan.FromMinutes(10);
    private long _nextPurgeAt;

    /// <summary>
    /// The body's key: false (with why) when <c>idempotencyKey</c> is there but not a usable text; true with a null
    /// key when the body has none, or sends null or "" for it.
    /// </summary>
    public bool TryReadKey(JsonElement payload, out string? key, out string? error)
    {
        key = null;
        error = null;
        if (payload.ValueKind != JsonValueKind.Object || !payload.TryGetProperty(KeyName, out var value)
            || value.ValueKind == JsonValueKind.Null)
            return true;
        if (value.ValueKind != JsonValueKind.String)
        {
            error = KeyName + " must be a string.";
            return false;
        }
        var text = value.GetString()!;
        if (text.Length > settings.Limits.MaxFieldLength)
        {
            error = $"{KeyName} must be at most {settings.Limits.MaxFieldLength} characters.";
            return false;
        }
        key = text.Length == 0 ? null : text;
        return true;
    }

    /// <summary>Holds the key for this request, or says what became of its earlier use.</summary>
    public Task<IdempotencyClaim> ReserveAsync(IdempotencyKey key, JsonElement payload, CancellationToken cancellationToken)
    {
        var now = time.GetUtcNow();
        return store.ReserveIdempotencyKeyAsync(key, RequestHash(payload), now, now - settings.Limits.IdempotencyRetention,
            cancellationToken);
    }

    /// <summary>
    /// Keeps the answer of a reserved key's request, then now and then drops expired answers. Not cancellable: the
    /// request has already run.
    /// </summary>
    public async Task CompleteAsync(IdempotencyKey key, StoredAnswer answer)
    {
        await store.CompleteIdempotencyKeyAsync(key, answer, CancellationToken.None);
        var now = time.GetUtcNow();
        if (Interlocked.Read(ref _nextPurgeAt) > now.ToUnixTimeMilliseconds())
            return;
        Interlocked.Exchange(ref _nextPurgeAt, (now + PurgeInterval).ToUnixTimeMilliseconds());
        try
        {
            await store.PurgeIdempotencyKeysAsync(now - settings.Limits.IdempotencyRetention, CancellationToken.None);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or TimeoutException)
        {
            // The answer is kept; a purge that failed is tried again at the next interval.
            log.LogWarning(e, "Could not drop expired idempotency answers");
        }
    }

    /// <summary>
    /// Gives the key back when its request threw: a handler that throws has rolled back what it wrote (a withdrawal's
    /// debit is itself keyed, so one that failed after it cannot pay twice when sent again).
    /// </summary>
    public Task ReleaseAsync(IdempotencyKey key) => store.ReleaseIdempotencyKeyAsync(key, CancellationToken.None);

    /// <summary>
    /// SHA-256 of the body written canonically (keys sorted, no spaces, strings re-escaped), so that the same
    /// request serialised again, in another key order, counts as the same.
    /// </summary>
    public static string RequestHash(JsonElement payload)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
            WriteCanonical(writer, payload);
        return Convert.ToHexStringLower(SHA256.HashData(buffer.WrittenSpan));
    }

    private static void WriteCanonical(Utf8JsonWriter writer, JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                writer.WriteStartObject();
                foreach (var property in element.EnumerateObject().OrderBy(static p => p.Name, StringComparer.Ordinal))
                {
                    writer.WritePropertyName(property.Name);
                    WriteCanonical(writer, property.Value);
                }
                writer.WriteEndObject();
                break;
            case JsonValueKind.Array:
                writer.WriteStartArray();
                foreach (var item in element.EnumerateArray())
                    WriteCanonical(writer, item);
                writer.WriteEndArray();
                break;
            case JsonValueKind.String:
                writer.WriteStringValue(element.GetString());
                break;
            default:
                writer.WriteRawValue(element.GetRawText(), skipInputValidation: true);
                break;
        }
    }

    /// <summary>The kept answer as it was first given, marked as a replay.</summary>
    public static StoredAnswerResult Replay(StoredAnswer answer) => new(answer, replayed: true);

    /// <summary>An answer written out for the first time.</summary>
    public static StoredAnswerResult Answer(StoredAnswer answer) => new(answer, replayed: false);
}
