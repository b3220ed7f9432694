namespace Quizora.Server.Messages;

// The message records as the game reads them: the keys are the field names exactly, and an absent list (null) means
// something else than an empty one, so nulls are written.

/// <summary>One message as a player receives it; operator-only fields are not part of it.</summary>
public sealed record Message
{
    public string? guid { get; init; }
    public int priority { get; init; }
    public MessageInfo? info { get; init; }
    public IReadOnlyList<MessageShowLocation>? locations { get; init; }
    public IReadOnlyList<MessageShowCondition>? conditions { get; init; }
    public IReadOnlyList<MessageShowCondition>? currentRecurringConditions { get; init; }
    public IReadOnlyList<MessageFilters>? filters { get; init; }
    public RecurringMessageCondition? recurringConditions { get; init; }
}

public sealed record MessageInfo
{
    public MessageAction? clickAction { get; init; }
    public string? imageURL { get; init; }
}

/// <summary>The popup kind and its button's action.</summary>
public sealed record MessageAction
{
    public const string ExternalLink = "externalLink";
    public const string Local = "Local";
    public const string Reward = "Reward";
    public const string Rate = "rate";
    public const string Iap = "IAP";
    public const string RewardedVideo = "RV";

    public static readonly IReadOnlySet<string> Types =
        new HashSet<string>([ExternalLink, Local, Reward, Rate, Iap, RewardedVideo], StringComparer.Ordinal);

    public string? type { get; init; }
    public string? URL { get; init; }
    public IReadOnlyList<MessageLocalReward>? rewards { get; init; }
}

/// <summary>One resource a "Local" message grants: "satoshis" or "spins".</summary>
public sealed record MessageLocalReward
{
    public const string Satoshis = "satoshis";
    public const string Spins = "spins";

    public string? prop { get; init; }
    public int amount { get; init; }
}

public sealed record MessageShowLocation
{
    public string? from { get; init; }
    public string? to { get; init; }
}

public sealed record MessageShowCondition
{
    public bool ConditionMet { get; init; }
    public string? prop { get; init; }
    public float value { get; init; }
}

public sealed record RecurringMessageCondition
{
    /// <summary>Showings so far: the stored count for this player in every answer.</summary>
    public int seen { get; init; }
    public int maxTimesToShow { get; init; }
    public int currentThresholdLevel { get; init; }
    public IReadOnlyList<RecurringMessageConditionRule>? conditions { get; init; }
}

public sealed record RecurringMessageConditionRule
{
    public float startsOn { get; init; }
    public float repeatsEvery { get; init; }
    public string? prop { get; init; }
}

/// <summary>A condition on a stat's value, or on the pseudo-stat "meanSpend".</summary>
public sealed record MessageFilters
{
    public float value { get; init; }
    public string? op { get; init; }
    public string? prop { get; init; }
}

/// <summary>Answer of the poll and of <c>get</c>.</summary>
public sealed record UserMessage(IReadOnlyList<Message> messages);

/// <summary>Every request of "Framework-Messages-2": the poll has no <c>op</c>.</summary>
public sealed record MessagesPayload
{
    public string? UID { get; init; }
    public string? guid { get; init; }
    public string? op { get; init; }
}

/// <summary>A claim of a message's reward.</summary>
public sealed record InstantRewardPayload
{
    public string? UID { get; init; }
    public string? messageGuid { get; init; }
}
