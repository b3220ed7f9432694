using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tolva;

/// <summary>
/// The one JSON setup of every package: public fields (and properties) keyed by their names exactly as written,
/// nulls written, missing keys leave a record's defaults, numbers (32-bit floats included) written in their
/// shortest round-trip form, enums as numbers. <see cref="CaseInsensitive"/> is for documents whose keys match
/// without regard to case.
/// </summary>
public static class TolvaJson
{
    public static JsonSerializerOptions Options { get; } = Create(caseInsensitive: false);

    public static JsonSerializerOptions CaseInsensitive { get; } = Create(caseInsensitive: true);

    /// <summary>Writes <paramref name="value"/> by its run-time type, so a derived record sends its added fields too.</summary>
    public static string Serialize(object? value) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Options);

    /// <summary>Reads <paramref name="json"/> into a T; throws <see cref="JsonException"/> when it does not fit.</summary>
    public static T? Deserialize<T>(string json, bool caseInsensitive = false) =>
        JsonSerializer.Deserialize<T>(json, caseInsensitive ? CaseInsensitive : Options);

    /// <summary>
    /// Reads <paramref name="json"/> into a non-null T, or gives the reason it could not: a reader failure or a
    /// JSON null. Never throws for bad input.
    /// </summary>
    public static bool TryDeserialize<T>(string? json, [NotNullWhen(true)] out T? value, [NotNullWhen(false)] out string? error, bool caseInsensitive = false)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "Empty JSON text";
            return false;
        }
        try
        {
            value = Deserialize<T>(json, caseInsensitive);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            error = "JSON parse error: " + e.Message;
            return false;
        }
        if (value is null)
        {
            error = "JSON text holds null";
            return false;
        }
        error = null;
        return true;
    }

    private static JsonSerializerOptions Create(bool caseInsensitive)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            DictionaryKeyPolicy = null,
            PropertyNameCaseInsensitive = caseInsensitive,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            WriteIndented = false,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            // Documents from a hand-edited server file may carry these; they change nothing else.
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
