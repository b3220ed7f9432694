namespace Tolva;

/// <summary>JSON and text shortcuts over <see cref="TolvaJson"/>.</summary>
public static class StringExtensions
{
    /// <summary>Reads JSON text into a T; throws <see cref="System.Text.Json.JsonException"/> when it does not fit.</summary>
    public static T? Parse<T>(this string json) => TolvaJson.Deserialize<T>(json);

    /// <summary>Writes <paramref name="o"/> as JSON, not indented.</summary>
    public static string ToJson(this object? o) => TolvaJson.Serialize(o);

    public static string Add(this string? str, string? newStr, string? endChar) => str + newStr + endChar;
}
