namespace Quizora.Engine.UI;

/// <summary>Children in a row, left to right in sibling order.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    private protected override bool IsVertical => false;
}
