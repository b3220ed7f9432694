/*
 * Turns a set of JSON documents into one checked object for the rest of the server to read. Load
 * is the way in: it gathers bytes by file name, a later source replacing an earlier one whole, and
 * only then parses the copy of each name that is left. Checks in this class stop at the first
 * problem with a ContentException. The private constructor derives the quiz and stats rules from
 * the game settings, and TryGetConfig answers from the dictionary filled at load. Members are set
 * only in the constructor, so an edited file counts only after another Load.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Quizora.Server.Hosting;
using Quizora.Server.Lambda;
using Quizora.Server.Public;

namespace Quizora.Server.Content;

/// <summary>
/// The operator-tuned documents, read once at start: shipped defaults, replaced by files of the same name in the
/// content folder and then in the data folder. Requests only look names up here; no path is built from them.
/// </summary>
public sealed partial class ContentStore
{
    public const string SettingsFile = "GameSettings.json";
    public const string DefaultConfigFile = "config.json";
    public const string GeoFile = "GeoRanges.json";
    public const string PrizeFile = "PrizeTable.json";
    public const string QuestionFile = "QuestionBank.json";
    public const string MessageFile = "Messages.json";
    public const string NotificationFile = "Notifications.json";

    /// <summary>
    /// Keyed by exact, case-sensitive file name. Load guarantees an entry for DefaultConfigFile, on
    /// which the fallback in TryGetConfig relies.
    /// </summary>
    private readonly Dictionary<string, RawJson> _configs;

    private ContentStore(RawJson gameSettings, Dictionary<string, RawJson> configs, GeoLookup geo, Economy.PrizeTable prizes,
        Economy.QuestionBank questions, Messages.MessagePictures pictures, IReadOnlyList<Messages.MessageDefinition> messages,
        IReadOnlyList<Notifications.NotificationConfig> notifications)
    {
        ShippedNotifications = notifications;
        Pictures = pictures;
        ShippedMessages = messages;
        GameSettings = gameSettings;
        Prizes = prizes;
        Questions = questions;
        // Quiz and Stats both come from the settings document that won in Load, so replacing that
        // file changes them along with GameSettings.
        Quiz = Economy.QuizRules.From(gameSettings);
        Stats = Framework.StatsRules.From(gameSettings);
        _configs = configs;
        Geo = geo;
    }

    /// <summary>The game settings document.</summary>
    public RawJson GameSettings { get; }

    /// <summary>The weighted outcomes of the prize wheel.</summary>
    public Economy.PrizeTable Prizes { get; }

    /// <summary>The quiz questions.</summary>
    public Economy.QuestionBank Questions { get; }

    /// <summary>The quiz keys of the game settings.</summary>
    public Economy.QuizRules Quiz { get; }

    /// <summary>The pictures of messages.</summary>
    public Messages.MessagePictures Pictures { get; }

    /// <summary>The messages the server starts with, added to the database once each.</summary>
    public IReadOnlyList<Messages.MessageDefinition> ShippedMessages { get; }

    /// <summary>The notifications the server starts with, added to the database once each.</summary>
    public IReadOnlyList<Notifications.NotificationConfig> ShippedNotifications { get; }

    /// <summary>The stats keys of the game settings, with which the server counts lifetime stats.</summary>
    public Framework.StatsRules Stats { get; }

    /// <summary>The IP-range table behind the country lookup.</summary>
    public GeoLookup Geo { get; }

    /// <summary>
    /// The configuration object of that name: its own versioned file, else the default one for any
    /// <c>config{version}.json</c>; false for every other name.
    /// </summary>
    public bool TryGetConfig(string objectName, out RawJson config)
    {
        // The exact name goes first, so a version's own file beats the fallback. With config.json
        // and config2.json loaded, "config2.json" gets its own document, "config3.json" gets
        // config.json, and "Config3.json" gets false because case counts.
        if (_configs.TryGetValue(objectName, out config!))
            return true;
        // On false, config holds only its type's default value, so a caller must test the result
        // before using it.
        if (!ConfigName().IsMatch(objectName))
            return false;
        config = _configs[DefaultConfigFile];
        return true;
    }

    /// <summary>Reads and checks every content file; throws <see cref="ContentException"/> naming a bad one.</summary>
    public static ContentStore Load(ServerSettings settings)
    {
        // Source travels with the bytes only to name the culprit in error messages: a full path,
        // or "shipped " and the name.
        var files = new Dictionary<string, (string Source, byte[] Bytes)>(StringComparer.Ordinal);
        var assembly = typeof(ContentStore).Assembly;
        // Cutting this prefix leaves the bare file name: "Quizora.Server.Content.GeoRanges.json"
        // becomes "GeoRanges.json", the key under which a file from a folder can replace it.
        const string prefix = "Quizora.Server.Content.";
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith(prefix, StringComparison.Ordinal))
                continue;
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            files[resource[prefix.Length..]] = ("shipped " + resource[prefix.Length..], copy.ToArray());
        }
        // The order of this array is the precedence: if both folders hold config.json, the copy in
        // DataDirectory is written last and wins.
        foreach (var folder in new[] { settings.ContentFolder, settings.DataDirectory })
        {
            // An unset or absent folder is no error; what has been gathered so far stands.
            if (folder.Length == 0 || !Directory.Exists(folder))
                continue;
            foreach (var path in Directory.EnumerateFiles(folder, "*.json"))
            {
                var fileName = Path.GetFileName(path);
                // Other JSON files in these folders are not even read. The default file needs its
                // own test because the pattern wants at least one character between "config" and
                // ".json". Documents are not merged: a key left out of a replacement is not filled
                // in from the shipped copy.
                if (fileName is SettingsFile or GeoFile or PrizeFile or QuestionFile or MessageFile or NotificationFile || ConfigName().IsMatch(fileName) || fileName == DefaultConfigFile)
                    files[fileName] = (path, File.ReadAllBytes(path));
            }
        }

        var configs = new Dictionary<string, RawJson>(StringComparer.Ordinal);
        foreach (var (name, (source, bytes)) in files)
        {
            if (name == DefaultConfigFile || ConfigName().IsMatch(name))
                configs[name] = CheckedObject(source, bytes);
        }
        // Messages and notifications are missing from this test on purpose of the code below,
        // which takes an absent file as an empty list.
        if (!files.TryGetValue(SettingsFile, out var settingsFile) || !configs.ContainsKey(DefaultConfigFile)
            || !files.TryGetValue(GeoFile, out var geoFile) || !files.TryGetValue(PrizeFile, out var prizeFile)
            || !files.TryGetValue(QuestionFile, out var questionFile))
            throw new ContentException("The shipped content is incomplete.");
        var gameSettings = CheckedObject(settingsFile.Source, settingsFile.Bytes);
        // CheckedObject runs before the parser it feeds, so each parser receives a well-formed
        // JSON object.
        var geo = GeoLookup.Parse(geoFile.Source, CheckedObject(geoFile.Source, geoFile.Bytes));
        var prizes = Economy.PrizeTable.Parse(prizeFile.Source, CheckedObject(prizeFile.Source, prizeFile.Bytes));
        var questions = Economy.QuestionBank.Parse(questionFile.Source, CheckedObject(questionFile.Source, questionFile.Bytes));
        // Must be built before the messages, whose check asks it whether a picture exists.
        var pictures = new Messages.MessagePictures(settings);
        var messages = files.TryGetValue(MessageFile, out var messageFile)
            ? ShippedMessagesOf(messageFile.Source, messageFile.Bytes, settings, pictures)
            : [];
        var notifications = files.TryGetValue(NotificationFile, out var notificationFile)
            ? ShippedNotificationsOf(notificationFile.Source, notificationFile.Bytes)
            : [];
        return new ContentStore(gameSettings, configs, geo, prizes, questions, pictures, messages, notifications);
    }

    private static IReadOnlyList<Messages.MessageDefinition> ShippedMessagesOf(string source, byte[] bytes, ServerSettings settings,
        Messages.MessagePictures pictures)
    {
        IReadOnlyList<Messages.MessageDefinition> messages;
        try
        {
            messages = Messages.MessageRules.Parse(bytes);
        }
        catch (Messages.MessageFileException e)
        {
            // Rethrown as ContentException so that callers of Load meet one type for bad content;
            // the inner exception keeps the details.
            throw new ContentException($"Content file {source}: {e.Message}", e);
        }
        var guids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var message in messages)
        {
            // Only the first problem of the first bad message is reported, so a file with several
            // faults shows them one start at a time.
            var problems = Messages.MessageRules.Problems(message, settings.Messages, pictures.Exists);
            if (problems.Count > 0)
                throw new ContentException($"Content file {source}, message \"{message.guid}\": {problems[0]}");
            // Add returns false for a guid already seen. The comparison is ordinal, so "a1" and
            // "A1" count as two guids.
            if (!guids.Add(message.guid!))
                throw new ContentException($"Content file {source} has the guid \"{message.guid}\" twice.");
        }
        return messages;
    }

    private static IReadOnlyList<Notifications.NotificationConfig> ShippedNotificationsOf(string source, byte[] bytes)
    {
        IReadOnlyList<Notifications.NotificationConfig> notifications;
        try
        {
            notifications = Notifications.NotificationRules.Parse(bytes);
        }
        catch (Notifications.NotificationFileException e)
        {
            throw new ContentException($"Content file {source}: {e.Message}", e);
        }
        // Separate from the set used for messages: a notification may share its guid with a
        // message, but not with another notification.
        var guids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var notification in notifications)
        {
            // Fixed fire times would pass or fail with the day the server starts; shipped notices use delays.
            var problems = Notifications.NotificationRules.Problems(notification, DateTimeOffset.MinValue);
            if (problems.Count > 0)
                throw new ContentException($"Content file {source}, notification \"{notification.guid}\": {problems[0]}");
            if (!guids.Add(notification.guid!))
                throw new ContentException($"Content file {source} has the guid \"{notification.guid}\" twice.");
        }
        return notifications;
    }

    /// <summary>
    /// Proves that the bytes are strict JSON with an object at the top, then wraps those same
    /// bytes; the parsed document serves the check alone and is disposed.
    /// </summary>
    private static RawJson CheckedObject(string source, byte[] bytes)
    {
        try
        {
            // Comments and trailing commas must fail here, because the bytes are passed on
            // unchanged and would carry them to whoever reads the RawJson.
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false,
            });
            // Valid JSON such as [1, 2] ends here. This exception passes the catch below, which
            // takes only JsonException.
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new ContentException($"Content file {source} must hold a JSON object.");
        }
        catch (JsonException e)
        {
            throw new ContentException($"Content file {source} is not valid JSON: {e.Message}", e);
        }
        return new RawJson(bytes);
    }

    /// <summary>
    /// Serves both file names at load and names asked of TryGetConfig, so loosening it widens both.
    /// One to 64 characters must stand in the middle: "config1.2.json" matches with "1.2",
    /// "config.json" does not, and slashes are outside the allowed set.
    /// </summary>
    [GeneratedRegex(@"^config[0-9A-Za-z._-]{1,64}\.json$")]
    private static partial Regex ConfigName();
}
