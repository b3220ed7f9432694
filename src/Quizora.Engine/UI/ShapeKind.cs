namespace Quizora.Engine.UI;

/// <summary>What an image without a sprite draws.</summary>
public enum ShapeKind
{
    Rectangle,
    RoundedRectangle,

    /// <summary>An ellipse touching the rectangle's edges (a circle in a square).</summary>
    Ellipse,
}
