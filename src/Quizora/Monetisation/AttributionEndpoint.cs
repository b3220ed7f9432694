using System.Text.Json;
using Tolva;

namespace Quizora.Monetisation;

/// <summary>
/// The backend's attribution endpoint: a click on an invitation's landing page matched to this device. The answer
/// is a map of texts, holding "deferred_deeplink_url" when a click matched and nothing otherwise.
/// </summary>
public static class AttributionEndpoint
{
    public const string Path = "/live/attribution";

    /// <summary>Asks once; <paramref name="answered"/> gets the map, or null when the backend did not answer.</summary>
    public static void Ask(Action<IReadOnlyDictionary<string, string>?> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        var url = TolvaEndpoints.FrameworkApiBaseUrl.TrimEnd('/') + Path;
        if (!TolvaCommon.TryGetServerFunctions(ServerRequestType.HTTP, out var functions))
        {
            ServerCompletion.Post(() => answered(null));
            return;
        }
        functions.Call(url, new AttributionPayload(), (string? error, string? text) =>
        {
            if (!string.IsNullOrEmpty(error))
            {
                Tolva.Debug.Log("Attribution did not answer: " + error, LogLevel.Warning);
                answered(null);
                return;
            }
            answered(Read(text));
        });
    }

    /// <summary>The text entries of a JSON object; null for anything else.</summary>
    public static IReadOnlyDictionary<string, string>? Read(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            var entries = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.String)
                    entries[property.Name] = property.Value.GetString()!;
            }
            return entries;
        }
        catch (JsonException e)
        {
            Tolva.Debug.Log("Attribution answer not read: " + e.Message, LogLevel.Warning);
            return null;
        }
    }
}
