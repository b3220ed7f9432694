using Quizora.Engine.Objects;

namespace Quizora.Game;

/// <summary>A marker on the winning wedge's highlight; it has no behaviour of its own.</summary>
public sealed class HighlightSegment : Component
{
}
