using System.Text.Json;

namespace Quizora.Server.Hosting;

/// <summary>JSON as the game writes it: keys are the member names exactly, case-sensitive, nulls written.</summary>
public static class ServerJson
{
    public const int MaxDepth = 64;

    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.General)
    {
        PropertyNamingPolicy = null,
        PropertyNameCaseInsensitive = false,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
    };

    /// <summary>
    /// Parses a whole body; null (with the reason) when it is not one JSON value, when a text in it is not a valid
    /// string (an escaped lone surrogate such as <c>"\ud800"</c>) or when a text or key is longer than
    /// <paramref name="maxTextLength"/> characters. Every text of a document it returns can be read.
    /// </summary>
    public static JsonDocument? TryParse(ReadOnlyMemory<byte> body, out string? error, int maxTextLength = int.MaxValue)
    {
        try
        {
            error = CheckTexts(body.Span, maxTextLength);
            return error is null ? JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = MaxDepth }) : null;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// One pass of the reader over every string and key. The parser accepts escapes that make no string, and
    /// reading one later throws wherever it is read; refusing it here keeps every reader after the parse safe.
    /// </summary>
    private static string? CheckTexts(ReadOnlySpan<byte> body, int maxTextLength)
    {
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = MaxDepth });
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName))
                continue;
            // A string never has more characters than its encoded bytes, so only long or escaped ones are decoded.
            if (!reader.ValueIsEscaped && reader.ValueSpan.Length <= maxTextLength)
            {
                if (System.Text.Unicode.Utf8.IsValid(reader.ValueSpan))
                    continue;
                return $"The text at byte {reader.TokenStartIndex} is not valid UTF-8.";
            }
            string text;
            try
            {
                text = reader.GetString()!;
            }
            catch (InvalidOperationException)
            {
                return $"The text at byte {reader.TokenStartIndex} is not a valid string (an unpaired surrogate or invalid UTF-8).";
            }
            if (text.Length > maxTextLength)
                return $"A text in the request is longer than {maxTextLength} characters.";
        }
        return null;
    }
}
