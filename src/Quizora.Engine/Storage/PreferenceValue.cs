namespace Quizora.Engine.Storage;

/// <summary>One stored preference: a value of exactly one kind.</summary>
internal readonly struct PreferenceValue
{
    private PreferenceValue(PreferenceKind kind, int intValue, float floatValue, string? text)
    {
        Kind = kind;
        Int = intValue;
        Float = floatValue;
        Text = text;
    }

    public PreferenceKind Kind { get; }

    public int Int { get; }

    public float Float { get; }

    /// <summary>Non-null exactly when <see cref="Kind"/> is <see cref="PreferenceKind.Text"/>.</summary>
    public string? Text { get; }

    public static PreferenceValue FromInt(int value) => new(PreferenceKind.Int, value, 0f, null);

    public static PreferenceValue FromFloat(float value) => new(PreferenceKind.Float, 0, value, null);

    public static PreferenceValue FromText(string value) => new(PreferenceKind.Text, 0, 0f, value);

    /// <summary>
    /// Same kind and same value. Floats compare by bits so that -0 differs from 0 and a NaN equals itself,
    /// which is what decides whether a set actually changes what would be written.
    /// </summary>
    public bool SameAs(PreferenceValue other) =>
        Kind == other.Kind
        && Int == other.Int
        && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float)
        && string.Equals(Text, other.Text, StringComparison.Ordinal);
}
