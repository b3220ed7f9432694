/*
 * Vertical placement choices; Top is zero, so settings default to it.
 */
namespace Quizora.Engine.Text;

public enum TextVerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
