using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Tolva;

/// <summary>Each time it is enabled, gives its plain-text label the manager's font for <see cref="font"/>, keeping its own when there is none.</summary>
public sealed class FontSetter : Component
{
    public FontManager.FontType font { get; set; }

    protected override void OnEnable()
    {
        if (GetComponent<TextLabel>() is { } label && FontManager.Instance?.GetFont(font) is { } family)
            label.Font = family;
    }
}
