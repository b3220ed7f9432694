using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Text;

/// <summary>
/// A piece of parsed rich text: characters in one style, an inline sprite, or a line break.
/// <see cref="Text"/> is empty for sprites and breaks; <see cref="SpriteIndex"/> and <see cref="SpriteColor"/>
/// only mean something for sprites (a null colour draws the sprite untinted).
/// </summary>
public readonly record struct TextRun(TextRunKind Kind, string Text, TextStyle Style, int SpriteIndex = -1, Color? SpriteColor = null)
{
    public static TextRun Chars(string text, TextStyle style) => new(TextRunKind.Text, text, style);

    public static TextRun Sprite(int index, Color? color, TextStyle style) => new(TextRunKind.Sprite, "", style, index, color);

    public static TextRun Break(TextStyle style) => new(TextRunKind.LineBreak, "", style);
}
