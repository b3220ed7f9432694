using Microsoft.AspNetCore.Http.HttpResults;
using Quizora.Server.Content;
using Quizora.Server.Hosting;
using Quizora.Server.Public;

namespace Quizora.Server.Messages;

/// <summary><c>GET /live/messages/images/{name}.png</c>: message pictures, public like the settings routes.</summary>
public static class MessageImagesApi
{
    public static IEndpointRouteBuilder MapMessageImagesApi(this IEndpointRouteBuilder app)
    {
        app.MapGet(MessageFunctions.PicturePath + "{file}", GetPicture);
        return app;
    }

    internal static async Task<Results<FileContentHttpResult, JsonHttpResult<GatewayError>>> GetPicture(string file, HttpContext context,
        ContentStore content, ServerSettings settings)
    {
        // Only a plain name with the .png ending: no folder, no dot segment, nothing the file system reads otherwise.
        var name = file.EndsWith(".png", StringComparison.Ordinal) ? file[..^4] : "";
        var bytes = MessageRules.IsPictureName(name) ? await content.Pictures.ReadAsync(name, context.RequestAborted) : null;
        if (bytes is null)
            return GatewayErrors.Message(404, "Not Found");
        context.Response.Headers.CacheControl = $"public, max-age={(long)settings.Messages.PictureCacheAge.TotalSeconds}";
        return TypedResults.Bytes(bytes, "image/png");
    }
}
