using Tolva;

namespace Quizora.Review;

/// <summary>"Framework-Review": the stars the player chose and what they wrote (may be empty).</summary>
public sealed class ReviewPayload : BasePayload
{
    public int stars;
    public string comment = "";
}

/// <summary>The rating as the server kept it; <c>reviewedAt</c> in Unix milliseconds.</summary>
public sealed class ReviewResponse
{
    public int stars;
    public long reviewedAt;
}
