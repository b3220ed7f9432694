namespace Quizora.Engine.Text;

/// <summary>
/// The fonts shipped with the engine, under <c>Content/Fonts/&lt;Family&gt;/&lt;Family&gt;-Regular.ttf</c> and
/// <c>-Bold.ttf</c> next to the running assembly. Each family is read once and shared; fonts are immutable, so
/// there is nothing to reset between tests.
/// </summary>
public static class Fonts
{
    /// <summary>The family text uses unless told otherwise.</summary>
    public const string DefaultFamilyName = "Lato";

    private static readonly Lazy<FontFamily> DefaultFamily = new(() => LoadFamily(DefaultFamilyName));

    /// <summary>Where shipped fonts live: Content/Fonts beside the application.</summary>
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "Content", "Fonts");

    /// <summary>The default family (Lato), loaded on first use.</summary>
    public static FontFamily Default => DefaultFamily.Value;

    /// <summary>Loads a shipped family by its folder name.</summary>
    /// <exception cref="ArgumentException">The name is not a plain folder name.</exception>
    /// <exception cref="FileNotFoundException">The family's files are not in <see cref="ContentDirectory"/>.</exception>
    public static FontFamily LoadFamily(string familyName) => LoadFamily(ContentDirectory, familyName);

    /// <summary>Loads <c>&lt;directory&gt;/&lt;family&gt;/&lt;family&gt;-Regular.ttf</c> and <c>-Bold.ttf</c>.</summary>
    public static FontFamily LoadFamily(string directory, string familyName)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        // The name becomes part of a path: accept a bare folder name only, never a route elsewhere.
        if (string.IsNullOrWhiteSpace(familyName) || familyName is "." or ".."
            || familyName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || familyName.Contains('/') || familyName.Contains('\\'))
            throw new ArgumentException($"'{familyName}' is not a font family name.", nameof(familyName));

        var folder = Path.Combine(directory, familyName);
        var regular = LoadFace(folder, familyName + "-Regular.ttf");
        var bold = LoadFace(folder, familyName + "-Bold.ttf");
        return new FontFamily(familyName, regular, bold);
    }

    private static FontFace LoadFace(string folder, string fileName)
    {
        var path = Path.Combine(folder, fileName);
        if (!File.Exists(path))
            throw new FileNotFoundException($"The font '{fileName}' is missing from '{folder}'.", path);
        return FontFace.Load(path);
    }
}
