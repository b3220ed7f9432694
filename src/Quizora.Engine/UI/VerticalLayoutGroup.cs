namespace Quizora.Engine.UI;

/// <summary>Children in a column, top to bottom in sibling order.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    private protected override bool IsVertical => true;
}
