using System.Globalization;
using Quizora.Engine.Objects;
using Quizora.Game;
using Quizora.Presentation;
using Tolva.Wallet;

namespace Tolva;

/// <summary>
/// Counts the correct answers of each calendar day and asks for a review once the day's count reaches the game
/// settings' <c>dailyQuestionsForReview</c> (when the lobby has next finished animating in), and after every cashout.
/// </summary>
public sealed class ReviewChecker : Component
{
    public const string LastDateCheckedKey = "lastDateChecked";
    public const string QuestionsAnsweredTodayKey = "questionsAnsweredToday";
    public const string DateFormat = "yyyy-MM-dd";

    private readonly Action<int, int, bool> _onAnsweredCorrect;
    private readonly Action _onAnimationComplete;
    private readonly Action<bool, string?, float> _onWithdrawResponse;
    private bool _subscribed;

    public ReviewChecker()
    {
        _onAnsweredCorrect = OnAnsweredCorrect;
        _onAnimationComplete = OnAnimationComplete;
        _onWithdrawResponse = OnWithdrawResponse;
    }

    /// <summary>The local date this started on, as "yyyy-MM-dd".</summary>
    public string todayString { get; private set; } = "";

    /// <summary>A review is asked for when the lobby next finishes animating in.</summary>
    public bool triggerReview { get; private set; }

    public static int QuestionsAnsweredToday => Prefs.GetInt(QuestionsAnsweredTodayKey, 0);

    protected override void OnCreate()
    {
        QuizController.OnAnsweredCorrect += _onAnsweredCorrect;
        AnimateSequence.OnAnimationComplete += _onAnimationComplete;
        Event.OnWithdrawResponse += _onWithdrawResponse;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed)
            return;
        _subscribed = false;
        QuizController.OnAnsweredCorrect -= _onAnsweredCorrect;
        AnimateSequence.OnAnimationComplete -= _onAnimationComplete;
        Event.OnWithdrawResponse -= _onWithdrawResponse;
    }

    protected override void Start()
    {
        todayString = TolvaState.Current.Clock.Now.ToString(DateFormat, CultureInfo.InvariantCulture);
        // The date is written on the first start too: left unwritten, tomorrow's start would read its default
        // (tomorrow) and keep today's count.
        if (Prefs.GetString(LastDateCheckedKey, "") != todayString)
        {
            Prefs.SetInt(QuestionsAnsweredTodayKey, 0);
            Prefs.SetString(LastDateCheckedKey, todayString);
        }
    }

    private void OnAnsweredCorrect(int correctAnswers, int questionCount, bool unused)
    {
        Prefs.AddInt(QuestionsAnsweredTodayKey, 1, 0);
        if (QuestionsAnsweredToday == ServerSettings.DailyQuestionsForReview)
            triggerReview = true;
    }

    private void OnAnimationComplete()
    {
        if (!triggerReview)
            return;
        NativeReviewRequest.RequestReview();
        triggerReview = false;
    }

    private void OnWithdrawResponse(bool success, string? error, float newAmount)
    {
        if (!success)
            return;
        triggerReview = true;
        NativeReviewRequest.RequestReview();
        triggerReview = false;
    }
}
