using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Text;

/// <summary>A filled bar under underlined text on one line (layout space, y up).</summary>
public readonly record struct UnderlineSegment(Rect Rect, Color Color);
