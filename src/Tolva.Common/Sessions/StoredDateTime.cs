using System.Globalization;

namespace Tolva.Sessions;

/// <summary>
/// Dates kept in the preference store as text. They are written in the round-trip form ("O", with the offset),
/// which reads back the same whatever the player's locale. A text in a culture's general form ("G", as older
/// stores hold it) is read too: in the current culture first, else in whichever culture gives the most recent
/// moment that is not in the future, so that a change of locale does not lose the date.
/// </summary>
public static class StoredDateTime
{
    // A clock set back a little, or a text of whole seconds, must not make the last moment look like the future.
    private static readonly TimeSpan FutureTolerance = TimeSpan.FromMinutes(1);

    private static CultureInfo[]? _cultures;

    public static string Write(DateTime localTime) => localTime.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>Reads <paramref name="text"/> as a moment, given in UTC; false when no form fits.</summary>
    public static bool TryRead(string? text, DateTime nowUtc, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        text = text.Trim();
        if (DateTime.TryParseExact(text, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var exact))
        {
            utc = ToUtc(exact);
            return true;
        }
        var latest = nowUtc + FutureTolerance;
        if (TryGeneral(text, CultureInfo.CurrentCulture, latest, out utc) || TryGeneral(text, CultureInfo.InvariantCulture, latest, out utc))
            return true;

        var found = false;
        foreach (var culture in _cultures ??= CultureInfo.GetCultures(CultureTypes.SpecificCultures))
        {
            if (TryGeneral(text, culture, latest, out var candidate) && (!found || candidate > utc))
            {
                utc = candidate;
                found = true;
            }
        }
        return found;
    }

    private static bool TryGeneral(string text, CultureInfo culture, DateTime latestUtc, out DateTime utc)
    {
        utc = default;
        var format = culture.DateTimeFormat;
        // Cultures' patterns differ between library versions in their kind of space (a narrow no-break space before
        // "PM", say): both sides are compared with plain spaces.
        var patterns = Array.ConvertAll(format.GetAllDateTimePatterns('G'), PlainSpaces);
        if (!DateTime.TryParseExact(PlainSpaces(text), patterns, format, DateTimeStyles.AllowWhiteSpaces, out var value))
            return false;
        utc = ToUtc(value);
        return utc <= latestUtc;
    }

    private static string PlainSpaces(string text) => text.Replace('\u202F', ' ').Replace('\u00A0', ' ');

    // A general-form text has no offset: it was the player's local time.
    private static DateTime ToUtc(DateTime value) => value.Kind == DateTimeKind.Utc ? value : value.ToUniversalTime();
}
