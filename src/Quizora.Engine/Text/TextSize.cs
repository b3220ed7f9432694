namespace Quizora.Engine.Text;

/// <summary>
/// A run's font size relative to the label's: an optional absolute size (canvas units; 0 = the label's size)
/// times a factor. <c>&lt;size=150%&gt;</c> multiplies the factor, <c>&lt;size=40&gt;</c> sets the absolute size
/// and resets the factor, so a percentage inside an absolute size scales that size.
/// </summary>
public readonly record struct TextSize(float Absolute, float Factor)
{
    /// <summary>The label's own size.</summary>
    public static TextSize Base => new(0f, 1f);

    public float Resolve(float baseSize) => (Absolute > 0f ? Absolute : baseSize) * Factor;

    public TextSize Scaled(float factor) => this with { Factor = Factor * factor };

    public static TextSize Fixed(float size) => new(size, 1f);
}
