namespace Tolva;

/// <summary>What a template placeholder is filled with (see <see cref="FormatArgs.GetFormatString"/>).</summary>
public enum FormatString
{
    ProductName = 0,
    Year = 1,
    Platform = 3,
    Tolva = 4,
    Avlot = 5,
    Custom = 6,
}
