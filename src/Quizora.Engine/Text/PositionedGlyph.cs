using System.Numerics;
using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Text;

/// <summary>
/// One glyph to draw. <see cref="Position"/> is the pen origin on the baseline, in layout space (see
/// <see cref="TextLayoutResult"/>). A renderer that draws glyphs by the top of the line box, as Raylib's
/// <c>DrawTextCodepoint</c> does, puts that top at <c>Position.Y + face.Ascent * face.ScaleForPixelHeight(FontSize)</c>
/// with the face <c>Font.GetFace(Bold)</c>.
/// </summary>
public readonly record struct PositionedGlyph(int CodePoint, Vector2 Position, float FontSize, Color Color, bool Bold);
