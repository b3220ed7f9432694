using System.Text.Json;
using Quizora.Server.Content;
using Quizora.Server.Storage;

namespace Quizora.Server.Messages;

/// <summary>Messages between their checked form and their stored one.</summary>
public static class MessageCatalog
{
    /// <summary>Adds the shipped messages that were never seeded into the database.</summary>
    public static Task<IReadOnlyList<string>> SeedAsync(IServerStore store, ContentStore content, TimeProvider time,
        CancellationToken cancellationToken = default)
    {
        var now = time.GetUtcNow();
        return store.SeedMessagesAsync(content.ShippedMessages.Select(m => ToStored(m, MessageSources.Shipped, now)).ToList(),
            cancellationToken);
    }

    /// <summary>
    /// The message as the database keeps it. What the game computes itself (the current rung, the showing count, the
    /// rung reached) is not kept: the server writes its own in every answer.
    /// </summary>
    public static StoredMessage ToStored(MessageDefinition message, string source, DateTimeOffset now)
    {
        var kept = message with
        {
            currentRecurringConditions = null,
            recurringConditions = message.recurringConditions is null ? null
                : message.recurringConditions with { seen = 0, currentThresholdLevel = 0 },
        };
        return new StoredMessage(message.guid!, JsonSerializer.Serialize(kept, MessageRules.FileOptions), message.startsAt,
            message.endsAt, source, now);
    }
}
