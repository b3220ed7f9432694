using System.Text.Json;
using Quizora.Server.Hosting;
using Quizora.Server.Lambda;

namespace Quizora.Server.Framework;

/// <summary>Reads a function's input into its record, turning a wrong shape into a function error.</summary>
public static class PayloadReader
{
    public const string InvalidPayload = "InvalidPayload";

    public static T Read<T>(JsonElement payload) where T : class
    {
        if (payload.ValueKind != JsonValueKind.Object)
            throw new FunctionException(InvalidPayload, "The payload must be a JSON object.");
        try
        {
            return payload.Deserialize<T>(ServerJson.Options)
                ?? throw new FunctionException(InvalidPayload, "The payload must be a JSON object.");
        }
        catch (JsonException e)
        {
            throw new FunctionException(InvalidPayload, $"The payload does not fit {typeof(T).Name}: {e.Message}");
        }
    }

    /// <summary>The payload's <c>UID</c>, which the invoke pipeline has already bound to the caller.</summary>
    public static string RequireUid(BasePayload payload) =>
        string.IsNullOrEmpty(payload.UID) ? throw new FunctionException(InvalidPayload, "UID is required.") : payload.UID;
}
