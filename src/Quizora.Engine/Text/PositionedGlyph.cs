using System.Numerics;
using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Text;

/// <summary>
/// One glyph to draw. <see cref="Position"/> is the pen origin on the baseline, in layout space (see
/// <see cref="TextLayoutResult"/>); the face is <c>Font.GetFace(Bold)</c>.
/// Raylib places a glyph relative to the top of its line box, which it keeps a whole number of atlas pixels
/// above the baseline: <c>(int)(Ascent × ScaleForPixelHeight(atlasSize))</c>, scaled by
/// <c>FontSize / atlasSize</c> when drawn. Draw each glyph at its own position (DrawTextCodepoint) rather than
/// whole strings: DrawTextEx advances by widths truncated to whole atlas pixels and without kerning.
/// </summary>
public readonly record struct PositionedGlyph(int CodePoint, Vector2 Position, float FontSize, Color Color, bool Bold);
