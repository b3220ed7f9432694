/*
 * Serves configuration objects out of ContentStore in the manner of an object store, with XML
 * errors for a wrong bucket or key. GetObject first works out bucket and key from the host name or
 * the path, then checks the bucket, then looks up the key. A request that names no bucket gets the
 * gateway's JSON error instead of XML.
 */
using System.Security;
using Microsoft.AspNetCore.Http.HttpResults;
using Quizora.Server.Content;
using Quizora.Server.Hosting;

namespace Quizora.Server.Public;

/// <summary>
/// Anonymous object-store GETs of the configuration bucket, path-style (<c>/{bucket}/{object}</c>) and
/// virtual-host style (<c>Host: {bucket}.s3….</c>, <c>/{object}</c>).
/// </summary>
public static class ConfigObjectApi
{
    public static IEndpointRouteBuilder MapConfigObjectApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/{**path}", GetObject);
        return app;
    }

    internal static Results<FileContentHttpResult, ContentHttpResult, JsonHttpResult<GatewayError>> GetObject(string? path, HttpContext context, ContentStore content, ServerSettings settings)
    {
        // The catch-all route also matches "/", where path is null.
        path ??= "";
        var host = context.Request.Host.Host;
        string bucket, key;
        // The added dot keeps a host that merely begins with the bucket's name from matching. Host
        // names ignore case, while a bucket taken from the path must match exactly.
        if (host.StartsWith(settings.ConfigBucket + ".", StringComparison.OrdinalIgnoreCase))
        {
            bucket = settings.ConfigBucket;
            key = path;
        }
        else
        {
            // For a bucket "cfg", the path "cfg/a/b.json" has its first slash at 3, giving bucket
            // "cfg" and key "a/b.json". A bare "cfg" gives an empty key.
            var slash = path.IndexOf('/');
            bucket = slash < 0 ? path : path[..slash];
            key = slash < 0 ? "" : path[(slash + 1)..];
        }
        if (bucket.Length == 0)
            return GatewayErrors.Message(403, "Missing Authentication Token");
        if (!string.Equals(bucket, settings.ConfigBucket, StringComparison.Ordinal))
            return S3Error(404, "NoSuchBucket", "The specified bucket does not exist");
        // A missing key answers AccessDenied, as an anonymous reader of a bucket that cannot be listed sees it.
        if (!content.TryGetConfig(key, out var config))
            return S3Error(403, "AccessDenied", "Access Denied");
        return TypedResults.Bytes(config.Utf8.ToArray(), "application/json");
    }

    /// <summary>
    /// Only the message is escaped, so a code passed here must already be valid XML text.
    /// </summary>
    private static ContentHttpResult S3Error(int status, string code, string message) =>
        TypedResults.Content(
            $"<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Error><Code>{code}</Code><Message>{SecurityElement.Escape(message)}</Message><RequestId>{Guid.NewGuid():N}</RequestId></Error>",
            "application/xml", System.Text.Encoding.UTF8, status);
}
