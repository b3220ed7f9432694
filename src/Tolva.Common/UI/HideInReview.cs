using Quizora.Engine.Objects;

namespace Tolva;

/// <summary>When created, asks whether the build is in store review; if it is, destroys its object.</summary>
public sealed class HideInReview : Component
{
    private Action<bool>? _onReview;

    protected override void OnCreate()
    {
        _onReview = OnReview;
        TolvaCommon.GetInReview(_onReview);
    }

    protected override void OnDestroy()
    {
        // Once gone it needs no answer; the review notification should not keep it.
        if (_onReview is not null)
            TolvaCommon.OnReviewSet -= _onReview;
    }

    private void OnReview(bool inReview)
    {
        if (inReview)
            GameObject.Destroy(GameObject);
    }
}
