namespace Tolva;

/// <summary>
/// The platform's review service, in the two steps a store review sheet takes: ask for the information a prompt
/// needs, then show the prompt with it. Both answer later, on the main thread, never inside the call.
/// </summary>
public interface IReviewService
{
    /// <summary>Whether a prompt of this service is on screen now.</summary>
    bool IsShowing { get; }

    /// <summary>Asks for what a prompt needs; <paramref name="done"/> gets it, or none and why not.</summary>
    void RequestReviewFlow(Action<ReviewInfo?, ReviewErrorCode> done);

    /// <summary>Shows the prompt; <paramref name="done"/> runs once it is gone, with why it could not show if it did not.</summary>
    void LaunchReviewFlow(ReviewInfo info, Action<ReviewErrorCode> done);
}

/// <summary>What a review service hands out for one prompt; good for one launch.</summary>
public sealed record ReviewInfo(DateTime PreparedAtUtc);

/// <summary>Why a review flow did not run.</summary>
public enum ReviewErrorCode
{
    NoError,

    /// <summary>The service has nothing to show the prompt with (no popup in this scene, or the scene is gone).</summary>
    NoPrompt,

    /// <summary>A prompt of the service is already on screen.</summary>
    AlreadyShowing,
}
