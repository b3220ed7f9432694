using Quizora.Server.Hosting;

namespace Quizora.Server.Messages;

/// <summary>
/// The pictures of messages, by name: <c>messages/images/NAME.png</c> in the data folder, else in the content folder,
/// else the shipped one. Only a checked name is ever looked up, so no request can reach outside those folders.
/// </summary>
public sealed class MessagePictures
{
    public const string Folder = "messages/images";
    private const string ResourcePrefix = "Quizora.Server.Content.messages.images.";

    private readonly string[] _folders;

    public MessagePictures(ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _folders = new[] { settings.DataDirectory, settings.ContentFolder }
            .Where(static f => f.Length > 0)
            .Select(static f => Path.Combine(f, Folder))
            .ToArray();
    }

    public bool Exists(string name) => Open(name) is { } stream && Dispose(stream);

    /// <summary>The picture's bytes; null for a name that is not a picture name or names no picture.</summary>
    public async Task<byte[]?> ReadAsync(string name, CancellationToken cancellationToken)
    {
        await using var stream = Open(name);
        if (stream is null)
            return null;
        using var copy = new MemoryStream();
        await stream.CopyToAsync(copy, cancellationToken);
        return copy.ToArray();
    }

    private Stream? Open(string name)
    {
        if (!MessageRules.IsPictureName(name))
            return null;
        foreach (var folder in _folders)
        {
            var path = Path.Combine(folder, name + ".png");
            if (File.Exists(path))
                return File.OpenRead(path);
        }
        return typeof(MessagePictures).Assembly.GetManifestResourceStream(ResourcePrefix + name + ".png");
    }

    private static bool Dispose(Stream stream)
    {
        stream.Dispose();
        return true;
    }
}
