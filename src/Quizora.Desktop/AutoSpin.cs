using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Game;

namespace Quizora.Desktop;

/// <summary>
/// Presses the lobby's spin button once, a while after start, exactly as a player's press would (allowance, server
/// outcome and all): for demos and for screenshots of a spin.
/// </summary>
public sealed class AutoSpin : Component
{
    public double AfterSeconds { get; set; }

    protected override void Start() => StartTask(Run());

    private IEnumerator<Wait> Run()
    {
        yield return Wait.RealSeconds(AfterSeconds);
        yield return Wait.Until(() => Wheel.CanSpin && Host.Scenes.FindFirst<Spinner>() is not null);
        Host.Scenes.FindFirst<Spinner>()!.SpinWheel();
    }
}
