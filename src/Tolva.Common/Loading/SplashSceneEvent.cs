using Quizora.Engine.Objects;

namespace Tolva;

/// <summary>Sits beside the splash animation and forwards its "grow" event to the splash screen.</summary>
public sealed class SplashSceneEvent : Component
{
    public TolvaSplashScreen? splashScreen { get; set; }

    public void splashAnimationEvent() => splashScreen?.animationGrowEvent();
}
