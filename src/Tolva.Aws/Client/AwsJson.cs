/*
 * Condenses a failed service answer into one line of text, taking the error type from the header
 * or the body and the message from the body. The result is never null. CognitoCredentials tests
 * how that line starts to detect an unknown identity, so the bare type must stay in front.
 */
using System.Text.Json;

namespace Tolva.Aws.Client;

/// <summary>Reads the small JSON answers of the AWS protocols.</summary>
internal static class AwsJson
{
    /// <summary>The error text of a service error answer ("__type" without its "…#" prefix, and "message"/"Message"), or null.</summary>
    public static string? ServiceError(string body, long status, string? errorTypeHeader)
    {
        string? type = errorTypeHeader;
        string? message = null;
        try
        {
            // An empty or non-JSON body throws JsonException, which is swallowed so that the
            // header's type or the status still gives a result.
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind == JsonValueKind.Object)
            {
                foreach (var property in document.RootElement.EnumerateObject())
                {
                    // GetString would throw InvalidOperationException on a number or object, which
                    // the catch below does not cover.
                    if (property.Value.ValueKind != JsonValueKind.String)
                        continue;
                    switch (property.Name)
                    {
                        // "__type" overrides the header; "Type" only fills a gap.
                        case "__type" or "Type" when type is null || property.Name == "__type":
                            type = property.Value.GetString();
                            break;
                        case "message" or "Message":
                            message = property.Value.GetString();
                            break;
                    }
                }
            }
        }
        catch (JsonException)
        {
        }
        if (type is not null)
        {
            // For example, "a.b#NotFound:x" becomes "NotFound:x", then "NotFound".
            var hash = type.LastIndexOf('#');
            if (hash >= 0)
                type = type[(hash + 1)..];
            var colon = type.IndexOf(':');
            if (colon >= 0)
                type = type[..colon];
        }
        return (type, message) switch
        {
            ({ } t, { } m) => $"{t}: {m}",
            ({ } t, null) => t,
            (null, { } m) => m,
            _ => $"HTTP {status}",
        };
    }
}
