namespace Tolva;

/// <summary>The answer of the geo endpoint.</summary>
public sealed class CountryResponse
{
    public string? country;
}
