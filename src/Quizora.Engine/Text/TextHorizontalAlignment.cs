/*
 * Chooses where TextLayout starts each line across the alignment width.
 */
namespace Quizora.Engine.Text;

public enum TextHorizontalAlignment
{
    Left,
    Center,
    Right,
}
