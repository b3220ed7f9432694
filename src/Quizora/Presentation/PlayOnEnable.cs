using Quizora.Engine.Objects;

namespace Quizora.Presentation;

/// <summary>Plays a sound event each time its object becomes active (a screen sliding in).</summary>
public sealed class PlayOnEnable : Component
{
    public AudioEvent? Sound { get; set; }

    protected override void OnEnable() => Sound?.Play();
}
