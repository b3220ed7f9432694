using Quizora.Engine.Objects;
using Tolva.Wallet;

namespace Tolva;

/// <summary>
/// Asks the player for a rating after their first successful withdrawal, once the withdrawal screen has closed, and
/// whenever the review request hook asks (see <see cref="NativeReviewRequest"/>). Nobody is asked again once they
/// have rated ("HasReviewed"); a request made while the withdrawal screen is open waits for it to close, so a
/// cashout's request and the withdrawal's own make one prompt.
/// </summary>
public sealed class NativeReview : Component
{
    public const string HasReviewedKey = "HasReviewed";
    public const string DisplayErrorLog = "error displaying review: ";

    private readonly Action _onGoToWithdraw;
    private readonly Action _onHideWithdraw;
    private readonly Action<bool, string?, float> _onWithdrawResponse;
    private readonly Action _onRequest;
    private bool _subscribed;
    private bool _withdrawOpen;
    private bool _requestWaiting;

    public NativeReview()
    {
        _onGoToWithdraw = OnGoToWithdraw;
        _onHideWithdraw = OnHideWithdraw;
        _onWithdrawResponse = OnWithdrawResponse;
        _onRequest = RequestReview;
    }

    /// <summary>Makes the review service client when this starts; the scene builder gives it.</summary>
    public Func<NativeReview, IReviewService>? CreateService { get; set; }

    /// <summary>Whether closing the withdrawal screen shows the prompt.</summary>
    public bool shouldShowReview { get; private set; }

    /// <summary>The review service client; none until this has started.</summary>
    public IReviewService? Service { get; private set; }

    /// <summary>What the service handed out for the next prompt, or none.</summary>
    public ReviewInfo? PreparedInfo { get; private set; }

    /// <summary>The player has rated the game.</summary>
    public static bool HasReviewed
    {
        get => Prefs.GetBool(HasReviewedKey, false);
        set => Prefs.SetBool(HasReviewedKey, value);
    }

    protected override void OnCreate()
    {
        Event.Transition.GoToWithdraw += _onGoToWithdraw;
        Event.Transition.HideWithdraw += _onHideWithdraw;
        Event.OnWithdrawResponse += _onWithdrawResponse;
        NativeReviewRequest.Handler = _onRequest;
        _subscribed = true;
    }

    protected override void Start() => Service = CreateService?.Invoke(this);

    protected override void OnDestroy()
    {
        if (!_subscribed)
            return;
        _subscribed = false;
        Event.Transition.GoToWithdraw -= _onGoToWithdraw;
        Event.Transition.HideWithdraw -= _onHideWithdraw;
        Event.OnWithdrawResponse -= _onWithdrawResponse;
        if (NativeReviewRequest.Handler == _onRequest)
            NativeReviewRequest.Handler = null;
    }

    private void OnGoToWithdraw()
    {
        _withdrawOpen = true;
        shouldShowReview = false;
        PreparedInfo = null;
        Service?.RequestReviewFlow((info, error) =>
        {
            if (error == ReviewErrorCode.NoError && IsAlive)
                PreparedInfo = info;
        });
    }

    private void OnWithdrawResponse(bool success, string? error, float newAmount) => shouldShowReview = success && !HasReviewed;

    private void OnHideWithdraw()
    {
        _withdrawOpen = false;
        var waiting = _requestWaiting;
        _requestWaiting = false;
        if (shouldShowReview)
        {
            shouldShowReview = false;
            if (PreparedInfo is { } info)
            {
                Launch(info);
                return;
            }
        }
        if (waiting)
            RequestReview();
    }

    /// <summary>
    /// The desktop's review request: the rating popup, unless the player has rated or one is on screen; while the
    /// withdrawal screen is open it waits for the screen to close.
    /// </summary>
    public void RequestReview()
    {
        if (!IsAlive || Service is not { } service || HasReviewed || service.IsShowing)
            return;
        if (_withdrawOpen)
        {
            _requestWaiting = true;
            return;
        }
        service.RequestReviewFlow((info, error) =>
        {
            if (info is not null && error == ReviewErrorCode.NoError && IsAlive && !service.IsShowing)
                Launch(info);
        });
    }

    private void Launch(ReviewInfo info)
    {
        Service?.LaunchReviewFlow(info, error =>
        {
            PreparedInfo = null;
            if (error != ReviewErrorCode.NoError)
                Debug.Log(DisplayErrorLog + error, LogLevel.Error);
        });
    }
}
