namespace Quizora.Engine.Text;

public enum TextRunKind
{
    /// <summary>Characters in one style.</summary>
    Text,

    /// <summary>An inline sprite from the label's sprite atlas.</summary>
    Sprite,

    /// <summary>A hard line break ("\n" or &lt;br&gt;).</summary>
    LineBreak,
}
