using Quizora.Server.Framework;
using Quizora.Server.Lambda;
using Quizora.Server.Storage;

namespace Quizora.Server.Reviews;

/// <summary>
/// "Framework-Review": the rating a player gives the game from its rating popup. One rating per player is kept; a
/// later one replaces it with its own time. The operator reads them with <c>reviews list</c>.
/// </summary>
public static class ReviewFunctions
{
    public const string Review = "Framework-Review";

    public const string InvalidStars = "InvalidRating";
    public const string InvalidComment = "InvalidComment";

    public static FunctionRegistry AddReviewFunctions(this FunctionRegistry registry)
    {
        registry.Register(Review, ReviewAsync);
        return registry;
    }

    internal static async ValueTask<object?> ReviewAsync(FunctionInvocation invocation)
    {
        var payload = PayloadReader.Read<ReviewPayload>(invocation.Payload);
        if (string.IsNullOrEmpty(payload.UID))
            throw new FunctionException(PayloadReader.InvalidPayload, "UID is required.");
        if (payload.stars is not { } value || value != Math.Floor(value) || ReviewRules.StarsProblem((int)Math.Clamp(value, 0, 6)) is not null)
            throw new FunctionException(InvalidStars, ReviewRules.StarsMessage);
        var stars = (int)value;
        var services = invocation.Services;
        var comment = payload.comment?.Trim() ?? "";
        if (ReviewRules.CommentProblem(comment, services.Settings.Reviews.MaxCommentLength) is { } problem)
            throw new FunctionException(InvalidComment, problem);
        var now = services.Time.GetUtcNow();
        await services.Reviews.SaveReviewAsync(
            new StoredReview(payload.UID, stars, comment, payload.version ?? "", payload.platform ?? "", now), invocation.CancellationToken);
        return new ReviewResponse(stars, now.ToUnixTimeMilliseconds());
    }
}
