namespace Quizora.Desktop;

/// <summary>
/// What a link that opens this game may be: a quizora:// address of bounded length with no spaces or control
/// characters. Checked where a link comes in (the command line, a hand-over from another start) and before it is sent
/// on, so the one-line hand-over can never be split or stretched by what a web page put in a link.
/// </summary>
public static class GameLink
{
    public const string Scheme = "quizora";

    /// <summary>Far beyond any invitation link, well within one socket message.</summary>
    public const int MaxLength = 2048;

    /// <summary>Null when <paramref name="link"/> is one the game takes, else the sentence that says why not.</summary>
    public static string? Problem(string link)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (link.Length > MaxLength)
            return $"The link is too long: Quizora takes links of at most {MaxLength} characters.";
        var shown = link.Length > 80 ? link[..80] + "…" : link;
        if (link.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
            return $"The link '{Printable(shown)}' holds spaces or control characters: Quizora takes quizora:// links only.";
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || !string.Equals(uri.Scheme, Scheme, StringComparison.OrdinalIgnoreCase)
            || !link.StartsWith(Scheme + "://", StringComparison.OrdinalIgnoreCase))
            return $"Quizora opens only quizora:// links, not '{shown}'.";
        return null;
    }

    public static bool IsValid(string link) => Problem(link) is null;

    private static string Printable(string text) => new([.. text.Select(c => char.IsControl(c) ? '?' : c)]);
}
