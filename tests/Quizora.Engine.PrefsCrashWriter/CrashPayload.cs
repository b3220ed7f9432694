namespace Quizora.Engine.PrefsCrashWriter;

/// <summary>
/// What the writer saves for each generation: a text large enough that a write takes a while,
/// and whose every part names its generation, so a file mixing two writes cannot pass as either.
/// </summary>
public static class CrashPayload
{
    public const string GenerationKey = "generation";
    public const string TextKey = "payload";

    private const int Length = 512 * 1024;

    public static string For(int generation)
    {
        var unit = $"{generation};";
        return string.Create(Length, unit, static (span, unit) =>
        {
            for (var i = 0; i < span.Length; i++)
                span[i] = unit[i % unit.Length];
        });
    }
}
