namespace Quizora.Server.Reviews;

/// <summary>"Framework-Review": the player's stars and what they wrote, which may be nothing.</summary>
public sealed record ReviewPayload
{
    public string? UID { get; init; }
    public string? version { get; init; }
    public string? platform { get; init; }

    /// <summary>Read as a number of any form, so that 4.5 is told it is not a rating instead of failing to read.</summary>
    public double? stars { get; init; }

    public string? comment { get; init; }
}

/// <summary>The rating as kept; <c>reviewedAt</c> in Unix milliseconds.</summary>
public sealed record ReviewResponse(int stars, long reviewedAt);
