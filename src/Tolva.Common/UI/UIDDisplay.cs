using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Tolva;

/// <summary>When it starts, shows the player id in its label.</summary>
public sealed class UIDDisplay : Component
{
    protected override void Start()
    {
        if (GetComponent<TextLabel>() is { } label)
            label.Text = Account.UID;
    }
}
