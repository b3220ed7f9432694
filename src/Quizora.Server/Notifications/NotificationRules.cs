/*
 * Reads operator JSON into NotificationConfig records and checks them against the limits set here.
 * Parse comes first and throws NotificationFileException at the first fault in the file's shape.
 * Problems then takes one parsed notification and gathers every broken rule as a sentence, so an
 * operator can mend them in one go. It looks at a single notification at a time and so cannot see
 * clashes between two of them. MessageGuid is used later, when the notification function builds a
 * player's list and has to know which message a notice opens.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Quizora.Server.Hosting;
using Quizora.Server.Messages;

namespace Quizora.Server.Notifications;

/// <summary>Reading and checking operator notifications before they reach players' devices.</summary>
public static partial class NotificationRules
{
    /// <summary>
    /// Together with FirstDeviceChosenId this leaves -1, 0 and 2 to 999,999 as the ids Problems
    /// accepts.
    /// </summary>
    public const int GameSpinRefreshId = 1;
    public const int FirstDeviceChosenId = 1_000_000;

    /// <summary>
    /// Lengths are compared with string.Length, which counts UTF-16 units, so many emoji use up
    /// two. The title limit also holds for the subtitle, and MaxNameLength covers channel ids, data
    /// keys and values, locations, events and stat keys.
    /// </summary>
    public const int MaxTitleLength = 64;
    public const int MaxBodyLength = 240;
    public const int MaxNameLength = 128;
    public const int MaxDataItems = 8;

    /// <summary>A delay or a repeat longer than this is an operator's slip, not a plan.</summary>
    public const int MaxSeconds = 31 * 24 * 60 * 60;

    /// <summary>A notice repeating faster than hourly would flood the player's tray.</summary>
    public const int MinRepeatSeconds = 60 * 60;

    /// <summary>The intent data key that names a server message to open.</summary>
    public const string MessageKey = "guid";

    /// <summary>Keys exactly as named; an unknown (misspelt, or filled in by the game itself) key refuses the file.</summary>
    public static readonly JsonSerializerOptions FileOptions = new(ServerJson.Options)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>
    /// The notifications of a file: one notification object, or an object whose <c>notifications</c> lists them.
    /// Throws <see cref="NotificationFileException"/> saying what is wrong with its shape.
    /// </summary>
    public static IReadOnlyList<NotificationConfig> Parse(ReadOnlySpan<byte> json)
    {
        // The try spans both the syntax parse and the deserialisation, since both report through
        // JsonException. The NotificationFileException thrown inside is not a JsonException and
        // passes through with its own message.
        try
        {
            // JsonDocument.Parse takes no span, hence the copy. The document must stay undisposed
            // until the records have been deserialised from its root.
            using var document = JsonDocument.Parse(json.ToArray());
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new NotificationFileException("The file must hold a JSON object: one notification, or {\"notifications\": [...]}.");
            // The presence of the key alone decides the form, and the lookup is case-sensitive:
            // {"Notifications": []} is read as a single notification and refused for its unknown
            // key. An empty object passes here with default values and is left for Problems to
            // reject.
            if (!root.TryGetProperty("notifications", out _))
                return [root.Deserialize<NotificationConfig>(FileOptions)!];
            // The whole root is read again as NotificationFile, so any other key beside
            // "notifications" is refused. The list is null only when the file says null outright;
            // an empty list is accepted and gives an empty result.
            var file = root.Deserialize<NotificationFile>(FileOptions)!;
            if (file.notifications is null)
                throw new NotificationFileException("\"notifications\" must be a list of notifications.");
            var list = new List<NotificationConfig>(file.notifications.Count);
            for (var i = 0; i < file.notifications.Count; i++)
                list.Add(file.notifications[i] ?? throw new NotificationFileException($"Notification {i + 1} of the file is null."));
            return list;
        }
        catch (JsonException e)
        {
            throw new NotificationFileException("The file is not a valid notification file: " + e.Message, e);
        }
    }

    /// <summary>What is wrong with a notification, each problem a sentence; empty when it may be added.</summary>
    public static IReadOnlyList<string> Problems(NotificationConfig notification, DateTimeOffset now)
    {
        var problems = new List<string>();
        // Reports at most one problem per text: blank first, then too long, then control
        // characters. A blank optional text passes. Line breaks and tabs are control characters,
        // so a body of two lines is refused.
        void Text(string? value, string what, int max, bool required)
        {
            if (string.IsNullOrWhiteSpace(value))
            {
                if (required)
                    problems.Add($"{what} is required.");
            }
            else if (value.Length > max)
                problems.Add($"{what} is longer than {max} characters.");
            else if (value.Any(char.IsControl))
                problems.Add($"{what} holds control characters.");
        }
        // A text used as a format text with the player's name must format, or the game fails building the notice.
        void Format(string? value, bool format, string what)
        {
            if (!format || value is null)
                return;
            try
            {
                // Only the exception matters, not the result. One argument is supplied, so "Hi
                // {0}" passes while "Hi {1}" or a lone "{" throws.
                _ = string.Format(CultureInfo.InvariantCulture, value, "");
            }
            catch (FormatException)
            {
                problems.Add($"{what} is formatted with the player's name but is not a valid format text (only {{0}}; write {{{{ and }}}} for braces).");
            }
        }

        if (!MessageRules.IsGuid(notification.guid))
            problems.Add($"guid must be 1 to {MessageRules.MaxGuidLength} letters, digits, '-' or '_'.");
        if (notification.explicitID < -1)
            problems.Add("explicitID must be -1 (the device chooses the id) or 0 or more.");
        // The game posts its spins-refreshed notice under id 1, and the desktop numbers its own choices from a
        // million: a notice under either would replace one of them.
        else if (notification.explicitID == GameSpinRefreshId)
            problems.Add("explicitID 1 is the game's own spins-refreshed notice; choose another.");
        else if (notification.explicitID >= FirstDeviceChosenId)
            problems.Add($"explicitID must be below {FirstDeviceChosenId}, where the device numbers its own notices.");
        if (notification.ClearScheduledOnLoad && notification.explicitID == -1)
            problems.Add("ClearScheduledOnLoad needs an explicitID: without one there is no id to clear.");

        // Missing content adds one problem and skips the checks inside it, while scheduling below
        // is still checked.
        if (notification.content is not { } content)
            problems.Add("content is required.");
        else
        {
            Text(content.title, "content.title", MaxTitleLength, true);
            Text(content.body, "content.body", MaxBodyLength, true);
            Text(content.subtitle, "content.subtitle", MaxTitleLength, false);
            Format(content.title, content.formatTitleWithName, "content.title");
            Format(content.body, content.formatBodyWithName, "content.body");
            Format(content.subtitle, content.formatSubtitleWithName, "content.subtitle");
            if (content.color is { } color && !ColourPattern().IsMatch(color))
                problems.Add("content.color must be a hexadecimal colour such as \"#FFB300\" (6 or 8 digits).");
            if (content.smallIcon is { } small && !IconPattern().IsMatch(small))
                problems.Add("content.smallIcon must be an icon resource name: 1 to 64 letters, digits or '_'.");
            if (content.largeIcon is { } large && !IconPattern().IsMatch(large))
                problems.Add("content.largeIcon must be an icon resource name: 1 to 64 letters, digits or '_'.");
            if (content.data is { } data)
            {
                if (data.Count > MaxDataItems)
                    problems.Add($"content.data holds more than {MaxDataItems} items.");
                // Ordinal comparison makes "guid" and "Guid" two different keys. Repeats are
                // refused because MessageGuid looks only at the first item with the key and would
                // ignore a second one.
                var keys = new HashSet<string>(StringComparer.Ordinal);
                foreach (var item in data)
                {
                    // A null item in the list is reported as both a missing key and a missing
                    // value, because item?. yields null for each.
                    Text(item?.key, "A key of content.data", MaxNameLength, true);
                    Text(item?.value, "A value of content.data", MaxNameLength, true);
                    if (item?.key is { } key && !keys.Add(key))
                        problems.Add($"content.data has the key \"{key}\" more than once.");
                    if (item?.key == MessageKey && item.value is { } guid && !MessageRules.IsGuid(guid))
                        problems.Add($"content.data \"{MessageKey}\" must name a message: 1 to {MessageRules.MaxGuidLength} letters, digits, '-' or '_'.");
                }
            }
        }

        if (notification.scheduling is not { } schedule)
            problems.Add("scheduling is required.");
        else
        {
            Text(schedule.channelId, "scheduling.channelId", MaxNameLength, true);
            // Only the time field that the chosen type uses is checked: a bad fireTimeDelay goes
            // unreported on a notice with a fixed time.
            switch (schedule.fireTimeType)
            {
                case NotificationSchedule.TimeNone:
                    break;
                case NotificationSchedule.TimeDelay:
                    // Zero is allowed and fires at the base time itself; the upper limit is 31
                    // days, 2,678,400 seconds.
                    if (schedule.fireTimeDelay is < 0 or > MaxSeconds)
                        problems.Add($"scheduling.fireTimeDelay must be 0 to {MaxSeconds} seconds, not {schedule.fireTimeDelay}.");
                    break;
                case NotificationSchedule.TimeLocal or NotificationSchedule.TimeUtc:
                    // A time equal to now is already too late. The upper bound is the largest
                    // instant a DateTimeOffset can hold, which also catches values given in a
                    // finer unit by mistake if they run past it.
                    if (schedule.fireTimeDateTime <= now.ToUnixTimeMilliseconds()
                        || schedule.fireTimeDateTime > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds())
                        problems.Add("scheduling.fireTimeDateTime must be a time to come, in Unix milliseconds.");
                    break;
                default:
                    problems.Add($"scheduling.fireTimeType must be -1 (never), 0 (delay), 1 (local time) or 2 (UTC time), not {schedule.fireTimeType}.");
                    break;
            }
            // 0 passes, 1 to 3,599 is refused, 3,600 to 2,678,400 passes. This applies whatever
            // the fireTimeType, even to a notice that is never posted.
            if (schedule.repeatTime < 0 || schedule.repeatTime is > 0 and < MinRepeatSeconds || schedule.repeatTime > MaxSeconds)
                problems.Add($"scheduling.repeatTime must be 0 (no repeat) or {MinRepeatSeconds} to {MaxSeconds} seconds, not {schedule.repeatTime}.");
            if (schedule.scheduleType is not (NotificationSchedule.OnClose or NotificationSchedule.OnEvent))
                problems.Add($"scheduling.scheduleType must be 0 (on close) or 1 (on event), not {schedule.scheduleType}.");
            var actions = schedule.inGameActions;
            // The pattern "is not { Count: > 0 }" holds for null as well as for an empty list, so
            // missing actions, missing lists and empty lists all count as nothing to wait for.
            // Transition lists alone do not satisfy it.
            if (schedule.scheduleType == NotificationSchedule.OnEvent && actions?.events is not { Count: > 0 } && actions?.stats is not { Count: > 0 })
                problems.Add("An on-event notification needs scheduling.inGameActions with events or stats to wait for.");
            // These lists are checked for on-close notices too, and a missing list is treated as
            // empty.
            foreach (var location in actions?.transitionIncludes ?? [])
                Text(location, "A location of transitionIncludes", MaxNameLength, true);
            foreach (var location in actions?.transitionExcludes ?? [])
                Text(location, "A location of transitionExcludes", MaxNameLength, true);
            foreach (var description in actions?.events ?? [])
                Text(description, "An event of inGameActions", MaxNameLength, true);
            foreach (var stat in actions?.stats ?? [])
            {
                Text(stat?.stat, "A stat of inGameActions", MaxNameLength, true);
                // A JSON number too large for a float, such as 1e39, is read as infinity, which
                // this catches. A null stat has already been reported by the line above.
                if (stat is not null && !float.IsFinite(stat.value))
                    problems.Add("A stat threshold must be a number.");
            }
        }
        return problems;
    }

    /// <summary>The message a notification opens, if its intent data names one.</summary>
    public static string? MessageGuid(NotificationConfig notification) =>
        notification.content?.data?.FirstOrDefault(static d => d?.key == MessageKey)?.value;

    /// <summary>
    /// The "#" is optional: "FFB300" and "#FFB300CC" both match, while the short form "#FB0" does
    /// not.
    /// </summary>
    [GeneratedRegex("^#?([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$")]
    private static partial Regex ColourPattern();

    /// <summary>
    /// Dots, dashes and slashes do not match, so "icon.png" is refused and the name has to come
    /// without its extension.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex IconPattern();
}

/// <summary>A notification file that cannot be read.</summary>
public sealed class NotificationFileException(string message, Exception? inner = null) : Exception(message, inner);
