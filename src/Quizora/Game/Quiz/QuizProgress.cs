/*
 * Draws quiz progress by turning a count of right answers into pill states and a text. Quiz start
 * and each correct answer arrive through static events, while the continue screen calls
 * ShowSummary directly; all end in UpdateProgress. A total must be stored first, because until
 * then it is zero and every pill gets hidden.
 */
using System.Globalization;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Game;

/// <summary>The quiz's progress strip: a pill per question and "correct / total", following the quiz's notifications.</summary>
public sealed class QuizProgress : Component
{
    /// <summary>
    /// Kept in a field so OnDestroy removes the same delegate that OnCreate added; a fresh lambda
    /// would not match.
    /// </summary>
    private Action<int>? _started;
    private Action<int, int, bool>? _answered;

    public List<ProgressPillUI> _progressPills { get; set; } = [];

    public TextLabel? _text { get; set; }

    public int _totalQuestions { get; private set; }

    protected override void OnCreate()
    {
        _started = SetupProgress;
        _answered = (correct, count, _) => UpdateProgress(correct, count, false);
        QuizController.OnQuizStarted += _started;
        QuizController.OnAnsweredCorrect += _answered;
    }

    protected override void OnDestroy()
    {
        QuizController.OnQuizStarted -= _started;
        QuizController.OnAnsweredCorrect -= _answered;
    }

    public void SetupProgress(int count)
    {
        _totalQuestions = count;
        UpdateProgress(0, count, false);
    }

    /// <summary>The summary of the continue screen: the pill at <paramref name="current"/> shows as wrong.</summary>
    public void ShowSummary(int current, int count)
    {
        _totalQuestions = count;
        UpdateProgress(current, count, true);
    }

    /// <summary>
    /// The stored total decides which pills show; the parameter only feeds the text.
    /// </summary>
    public void UpdateProgress(int correctAnswers, int totalQuestionCount, bool displayCurrentAsWrong)
    {
        for (var i = 0; i < _progressPills.Count; i++)
        {
            var pill = _progressPills[i];
            if (i >= _totalQuestions)
            {
                pill.GameObject.SetActive(false);
                continue;
            }
            pill.GameObject.SetActive(true);
            // With 2 right of 5 and 8 pills, 0-1 are Complete, 2 Current or Wrong, 3-4 Incomplete,
            // 5-7 hidden; at 5 right, all five are Complete.
            var state = i == correctAnswers
                ? displayCurrentAsWrong ? ProgressState.Wrong : ProgressState.Current
                : i < correctAnswers ? ProgressState.Complete : ProgressState.Incomplete;
            pill.SetState(state);
        }
        if (_text is not null)
            _text.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", correctAnswers, totalQuestionCount);
    }
}
