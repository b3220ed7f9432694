using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Text;

/// <summary>The style rich-text tags give a run. A null colour means the label's colour.</summary>
public readonly record struct TextStyle(bool Bold, bool Underline, Color? Color, TextSize Size, string? Link)
{
    /// <summary>No tags in effect.</summary>
    public static TextStyle Plain => new(false, false, null, TextSize.Base, null);
}
