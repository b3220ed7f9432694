using Quizora.Engine.Objects;

namespace Quizora.Game;

/// <summary>
/// The quiz screen's controller as the lobby meets it: its notifications and the start call. The quiz itself
/// (questions, answers, timer) lives on the quiz screen built by the quiz's own scene content.
/// </summary>
public sealed class QuizController : Component
{
    /// <summary>(correct answers, question count, false), for every correct answer.</summary>
    public static event Action<int, int, bool>? OnAnsweredCorrect;

    /// <summary>Raised when the player leaves the quiz.</summary>
    public static event Action? OnGoingToLeave;

    /// <summary>Raised last when leaving; the spin flow destroys the quiz screen.</summary>
    public static event Action? QuizFinished;

    /// <summary>The prize being played for.</summary>
    public WheelOption? CurrentOption { get; private set; }

    public void StartQuiz(WheelOption? option) => CurrentOption = option;

    /// <summary>Leaves the quiz for the lobby, which then destroys the quiz screen.</summary>
    public void Leave()
    {
        Tolva.TolvaEvents.RecordTransition("Lobby");
        OnGoingToLeave?.Invoke();
        Tolva.TolvaEvents.RecordEvent("Quiz", "Quiz_Finished", ServerSettings.CurrentWinAmount, CurrentOption?.id);
        QuizFinished?.Invoke();
    }

    /// <summary>For the quiz's answer handling: one more correct answer of <paramref name="total"/>.</summary>
    internal static void RaiseAnsweredCorrect(int correct, int total) => OnAnsweredCorrect?.Invoke(correct, total, false);

    internal static void ResetStatics()
    {
        OnAnsweredCorrect = null;
        OnGoingToLeave = null;
        QuizFinished = null;
    }
}
