namespace Quizora.Engine.Graphics;

/// <summary>
/// A picture the renderer can draw: a PNG file or pixels made in code. The engine only describes it;
/// the renderer uploads it to the graphics device on the main thread the first time it is drawn, and again
/// when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    private static int _nextId;

    private Texture(int width, int height, string? path, PixelImage? pixels, string name)
    {
        Id = Interlocked.Increment(ref _nextId);
        Width = width;
        Height = height;
        FilePath = path;
        Pixels = pixels;
        Name = name;
    }

    /// <summary>Unique per texture in the process; the renderer's cache key.</summary>
    public int Id { get; }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The PNG file, for file textures.</summary>
    public string? FilePath { get; }

    /// <summary>The pixels, for textures made in code.</summary>
    public PixelImage? Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/> when the pixels were edited; the renderer uploads them again.</summary>
    public int Version { get; private set; }

    /// <summary>Draw with bilinear filtering (default) or pick the nearest pixel.</summary>
    public bool Smooth { get; set; } = true;

    public static Texture FromPixels(PixelImage pixels, string name = "generated")
    {
        ArgumentNullException.ThrowIfNull(pixels);
        return new Texture(pixels.Width, pixels.Height, null, pixels, name);
    }

    /// <summary>A PNG file; its size is read from the file header now, its pixels by the renderer later.</summary>
    public static Texture FromPngFile(string path)
    {
        var (width, height) = PngHeader.ReadSize(path);
        return new Texture(width, height, Path.GetFullPath(path), null, Path.GetFileNameWithoutExtension(path));
    }

    public void MarkChanged() => Version++;

    public override string ToString() => $"{Name} ({Width}×{Height})";
}
