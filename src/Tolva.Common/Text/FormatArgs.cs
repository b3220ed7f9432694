using System.Globalization;

namespace Tolva;

/// <summary>One argument of a <see cref="DynamicTextSetter"/> template.</summary>
public sealed class FormatArgs
{
    public FormatString Format;
    public CustomFormat CustomValues = new();

    /// <summary>The text this argument stands for; "" for a value outside <see cref="FormatString"/>.</summary>
    public string GetFormatString() => Format switch
    {
        FormatString.ProductName => TolvaPlatform.ProductName,
        FormatString.Year => TolvaState.Current.Clock.UtcNow.Year.ToString(CultureInfo.InvariantCulture),
        FormatString.Platform => "Google",
        FormatString.Tolva => "Tolva Games Ltd.",
        FormatString.Avlot => "Avlot Games Ltd.",
        FormatString.Custom => CustomValues?.AndroidValue ?? "",
        _ => "",
    };
}

/// <summary>Per-platform texts of a <see cref="FormatString.Custom"/> argument.</summary>
public sealed class CustomFormat
{
    public string? AndroidValue;
    public string? IOSValue;
}
