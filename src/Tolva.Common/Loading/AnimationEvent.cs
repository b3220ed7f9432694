namespace Tolva;

/// <summary>A callback at a time of a <see cref="LogoAnimator"/>'s animation.</summary>
public sealed class AnimationEvent
{
    public float time;
    public Action? callback;
}
