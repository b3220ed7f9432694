namespace Quizora.Server.Messages;

/// <summary>
/// A message as the operator writes it: what the player receives, plus who receives it (<c>audience</c>), when
/// (<c>startsAt</c>, <c>endsAt</c>, ISO 8601) and, for a "Reward" message, what it pays (<c>reward</c>). The last
/// four never leave the server.
/// </summary>
public sealed record MessageDefinition
{
    public string? guid { get; init; }
    public int priority { get; init; }
    public MessageInfo? info { get; init; }
    public IReadOnlyList<MessageShowLocation>? locations { get; init; }
    public IReadOnlyList<MessageShowCondition>? conditions { get; init; }
    public IReadOnlyList<MessageShowCondition>? currentRecurringConditions { get; init; }
    public IReadOnlyList<MessageFilters>? filters { get; init; }
    public RecurringMessageCondition? recurringConditions { get; init; }

    /// <summary>Who receives it; absent: every player.</summary>
    public MessageAudience? audience { get; init; }

    public DateTimeOffset? startsAt { get; init; }
    public DateTimeOffset? endsAt { get; init; }

    /// <summary>What claiming a "Reward" message pays.</summary>
    public MessageReward? reward { get; init; }

    public string Type => info?.clickAction?.type ?? "";

    /// <summary>A message with a ladder of repeating thresholds, shown up to its <c>maxTimesToShow</c>.</summary>
    public bool IsRecurring => recurringConditions is { conditions.Count: > 0 };

    public bool IsLiveAt(DateTimeOffset now) => (startsAt is null || startsAt <= now) && (endsAt is null || now < endsAt);

    /// <summary>
    /// What the message pays a claim: a "Reward" message its <c>reward</c>, a "Local" one the sum of its rewards;
    /// nothing for the other kinds.
    /// </summary>
    public MessageReward Payout() => Type switch
    {
        MessageAction.Reward => reward ?? new MessageReward(),
        MessageAction.Local => new MessageReward
        {
            satoshis = info!.clickAction!.rewards?.Where(static r => r.prop == MessageLocalReward.Satoshis).Sum(static r => (long)r.amount) ?? 0,
            spins = info.clickAction.rewards?.Where(static r => r.prop == MessageLocalReward.Spins).Sum(static r => (long)r.amount) ?? 0,
        },
        _ => new MessageReward(),
    };

    /// <summary>The message as the player receives it: the stored showing count, the picture's full address.</summary>
    public Message ForPlayer(int seen, Func<string, string> pictureUrl) => new()
    {
        guid = guid, priority = priority,
        info = info is null ? null : info with
        {
            imageURL = info.imageURL is { Length: > 0 } image && MessageRules.IsPictureName(image) ? pictureUrl(image) : info.imageURL,
        },
        locations = locations, conditions = conditions, filters = filters,
        recurringConditions = recurringConditions is null ? null : recurringConditions with { seen = seen, currentThresholdLevel = 0 },
    };
}

/// <summary>Who receives a message: the listed players (when given) whose server stats pass every filter (when given).</summary>
public sealed record MessageAudience
{
    public IReadOnlyList<string>? players { get; init; }
    public IReadOnlyList<MessageFilters>? filters { get; init; }
}

/// <summary>What a "Reward" message pays once per player.</summary>
public sealed record MessageReward
{
    public long satoshis { get; init; }
    public long spins { get; init; }

    public bool IsNothing => satoshis <= 0 && spins <= 0;
}

/// <summary>A content or operator file: one message, or several under <c>messages</c>.</summary>
public sealed record MessageFile
{
    public IReadOnlyList<MessageDefinition?>? messages { get; init; }
}
