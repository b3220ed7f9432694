namespace Quizora.Engine.Devices;

/// <summary>Screen metrics that whoever knows the display sets: the window layer in the game, tests in tests.</summary>
public sealed class ScreenMetrics : IScreenMetrics
{
    public const float DefaultDpi = 96f;

    public float Dpi
    {
        get;
        set => field = Positive(value, nameof(Dpi));
    } = DefaultDpi;

    public float ScaleFactor
    {
        get;
        set => field = Positive(value, nameof(ScaleFactor));
    } = 1f;

    private static float Positive(float value, string name)
    {
        if (!float.IsFinite(value) || value <= 0f)
            throw new ArgumentOutOfRangeException(name, value, "Must be a positive finite number.");
        return value;
    }
}
