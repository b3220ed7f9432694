using Quizora.Engine.Objects;
using Tolva;

namespace Quizora;

/// <summary>Each time it is enabled, keeps its object active exactly while the build is not in store review.</summary>
public sealed class HideInReview : Component
{
    protected override void OnEnable() => GameObject.SetActive(!TolvaCommon.InReview);
}
