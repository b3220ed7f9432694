/*
 * Shrinks and regrows the lobby's objects in answer to the spinner's and quiz controller's events,
 * to which it stays subscribed from creation to destruction. The two "going to" events only shrink
 * the targets; the two arrival events shrink them and then start the step task. That task walks
 * the steps in order, waits after each, and finally raises the event held in the current
 * TolvaState.
 */
using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.Tweens;
using Quizora.Game;

namespace Quizora.Presentation;

/// <summary>
/// The lobby's pop-in: shrinks its targets to nothing, then grows them back step by step with a sound per step,
/// and announces through <see cref="OnAnimationComplete"/> when the lobby has finished animating in.
/// </summary>
public sealed class AnimateSequence : Component
{
    /// <summary>
    /// Both delegates are kept so that OnDestroy removes the same ones OnCreate added; left
    /// subscribed, the events would go on calling a destroyed component.
    /// </summary>
    private Action? _reset;
    private Action? _resetAndAnimate;
    private GameTask? _sequence;

    /// <summary>One step: objects that grow together, and the sound that starts them.</summary>
    public record struct Step
    {
        public Step() { }

        public List<GameObject> Targets { get; set; } = [];

        public AudioEvent? StartSound { get; set; }
    }

    /// <summary>Raised once the lobby has animated in.</summary>
    public static event Action? OnAnimationComplete { add => Live.OnAnimationComplete += value; remove => Live.OnAnimationComplete -= value; }

    public List<Step> _steps { get; set; } = [];

    public float _timeBetweenSteps { get; set; } = 0.12f;

    public float _scaleDuration { get; set; } = 0.35f;

    public Easing _curve { get; set; } = Easing.OutBack;

    public bool IsAnimating => _sequence is { IsRunning: true };

    protected override void OnCreate()
    {
        _reset = ResetObjs;
        _resetAndAnimate = ResetAndAnimate;
        Spinner.OnGoingToReturnToLobby += _reset;
        QuizController.OnGoingToLeave += _reset;
        Spinner.OnReturnToLobby += _resetAndAnimate;
        Spinner.OnLobbySetupComplete += _resetAndAnimate;
    }

    protected override void OnDestroy()
    {
        Spinner.OnGoingToReturnToLobby -= _reset;
        QuizController.OnGoingToLeave -= _reset;
        Spinner.OnReturnToLobby -= _resetAndAnimate;
        Spinner.OnLobbySetupComplete -= _resetAndAnimate;
    }

    public void ResetObjs()
    {
        Log("Lobby reset.");
        foreach (var step in _steps)
        {
            foreach (var target in step.Targets)
            {
                // A target may have been destroyed while the step still lists it, so it is checked
                // before its transform is touched.
                if (target.IsAlive)
                    target.Transform.LocalScale = Vector3.Zero;
            }
        }
    }

    public void Animate()
    {
        Log("Lobby animating in.");
        _sequence = StartTask(DoSequence());
    }

    public void ResetAndAnimate()
    {
        ResetObjs();
        Animate();
    }

    public IEnumerator<Wait> DoSequence()
    {
        foreach (var step in _steps)
        {
            step.StartSound?.Play();
            foreach (var target in step.Targets)
            {
                if (target.IsAlive)
                    target.Transform.ScaleTo(Vector3.One, _scaleDuration, _curve);
            }
            // The wait runs from the start of a step, not the end of its growth. With the defaults
            // and three steps, growth starts at about 0, 0.12 and 0.24 s, and the event follows at
            // about 0.36 s.
            yield return Wait.Seconds(_timeBetweenSteps);
        }
        Live.OnAnimationComplete?.Invoke();
    }

    public static void Log(string msg) => Quizora.Engine.Diagnostics.EngineLog.Info("Anim - " + msg);

    /// <summary>
    /// Looked up on each use, so a subscriber joins the state that is current at that moment.
    /// </summary>
    private static State Live => Tolva.TolvaState.Current.Of<State>();

    private sealed class State
    {
        public Action? OnAnimationComplete;
    }
}
