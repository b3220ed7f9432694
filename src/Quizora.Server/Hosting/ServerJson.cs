using System.Text.Json;

namespace Quizora.Server.Hosting;

/// <summary>JSON as the game writes it: keys are the member names exactly, case-sensitive, nulls written.</summary>
public static class ServerJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.General)
    {
        PropertyNamingPolicy = null,
        PropertyNameCaseInsensitive = false,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
    };

    /// <summary>Parses a whole body; null (with the parser's reason) when it is not one JSON value.</summary>
    public static JsonDocument? TryParse(ReadOnlyMemory<byte> body, out string? error)
    {
        try
        {
            error = null;
            return JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }
}
