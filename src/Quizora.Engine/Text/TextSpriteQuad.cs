using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Text;

/// <summary>An inline sprite: its index in the label's sprite atlas and where it goes (layout space, y up).</summary>
public readonly record struct TextSpriteQuad(int Index, Rect Rect, Color Color);
