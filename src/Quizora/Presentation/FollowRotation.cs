using Quizora.Engine.Objects;

namespace Quizora.Presentation;

/// <summary>Keeps the same rotation as another object (the spokes turn with the wheel without being its children).</summary>
public sealed class FollowRotation : Component
{
    public Transform? Source { get; set; }

    protected override void LateUpdate()
    {
        if (Source is not null)
            Transform.LocalRotation = Source.LocalRotation;
    }
}
