using Quizora.Engine.Objects;
using Tolva;

namespace Quizora.Review;

/// <summary>
/// The desktop's review service: there is no store review sheet, so a prompt is the game's own
/// <see cref="RatingPopup"/>, made from its template in the scene of its owner. A flow ends when the popup is gone.
/// </summary>
public sealed class RatingPopupService(Component owner, GameObject? template, string storePage) : IReviewService
{
    private RatingPopup? _showing;

    public bool IsShowing => _showing is { IsAlive: true };

    /// <summary>The popup on screen, or none.</summary>
    public RatingPopup? Showing => IsShowing ? _showing : null;

    public void RequestReviewFlow(Action<ReviewInfo?, ReviewErrorCode> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var error = template is null || owner.GameObject.Scene is not { IsUnloaded: false } ? ReviewErrorCode.NoPrompt : ReviewErrorCode.NoError;
        var info = error == ReviewErrorCode.NoError ? new ReviewInfo(TolvaState.Current.Clock.UtcNow) : null;
        ServerCompletion.Post(() => done(info, error), owner.Host);
    }

    public void LaunchReviewFlow(ReviewInfo info, Action<ReviewErrorCode> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (IsShowing)
        {
            ServerCompletion.Post(() => done(ReviewErrorCode.AlreadyShowing), owner.Host);
            return;
        }
        if (template is null || owner.GameObject.Scene is not { IsUnloaded: false } scene
            || GameObject.InstantiateInto(template, scene).GetComponent<RatingPopup>() is not { } popup)
        {
            ServerCompletion.Post(() => done(ReviewErrorCode.NoPrompt), owner.Host);
            return;
        }
        popup.StorePage = storePage;
        popup.Closed += () =>
        {
            if (_showing == popup)
                _showing = null;
            done(ReviewErrorCode.NoError);
        };
        _showing = popup;
        Tolva.Debug.Log("Rating popup shown", LogLevel.Info);
    }
}
