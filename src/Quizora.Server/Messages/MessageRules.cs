/*
 * Turns an operator's JSON file into message definitions, lists what stops a message from being
 * added, and decides whether a player is in a message's audience. Parse comes first and throws
 * when the file has the wrong shape; Problems then judges one parsed message and returns sentences
 * instead of throwing. IsFor answers for one player and hands each audience filter to Holds. The
 * two halves meet in Operators: Problems admits just the operators that the switch in Holds can
 * evaluate. Nothing here changes between calls; the methods share constants, sets, patterns and
 * the JSON options.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Quizora.Server.Hosting;

namespace Quizora.Server.Messages;

/// <summary>
/// Reading and checking operator messages, and the server's side of their rules: who is in a message's audience.
/// </summary>
public static partial class MessageRules
{
    /// <summary>
    /// Not looked up like other stats: Holds works it out from totalMoneySpent and
    /// totalPurchaseCount.
    /// </summary>
    public const string MeanSpend = "meanSpend";
    /// <summary>
    /// Used in the error text only; GuidPattern carries its own 64, so the two must change
    /// together.
    /// </summary>
    public const int MaxGuidLength = 64;
    public const int MaxNameLength = 128;
    public const int MaxUrlLength = 2048;

    /// <summary>
    /// Must list the same operators as the switch in Holds. One added here alone would pass
    /// Problems and then match no player.
    /// </summary>
    public static readonly IReadOnlySet<string> Operators =
        new HashSet<string>([">", ">=", "<", "<=", "=", "!-"], StringComparer.Ordinal);

    /// <summary>
    /// Operator files are read strictly: keys exactly as named, and an unknown key (a misspelt one) refuses the file
    /// rather than being dropped without a word.
    /// </summary>
    public static readonly JsonSerializerOptions FileOptions = new(ServerJson.Options)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowTrailingCommas = false,
        Converters = { new UtcTimeConverter() },
    };

    /// <summary>A message id: letters, digits, '-' and '_' (a GUID fits), as it goes into references and commands.</summary>
    public static bool IsGuid(string? text) => text is not null && GuidPattern().IsMatch(text);

    /// <summary>A picture served from the content folder, named without folder or extension.</summary>
    public static bool IsPictureName(string? text) => text is not null && PictureName().IsMatch(text);

    /// <summary>
    /// The messages of a file: one message object, or an object whose <c>messages</c> lists them. Throws
    /// <see cref="MessageFileException"/> saying what is wrong with its shape.
    /// </summary>
    public static IReadOnlyList<MessageDefinition> Parse(ReadOnlySpan<byte> json)
    {
        // Covers the syntax check and both deserializations, so a JsonException from any of them
        // reaches the caller as a MessageFileException. The MessageFileExceptions thrown inside
        // pass through unchanged.
        try
        {
            // The parser needs memory it can hold on to, which a span cannot give, hence the copy.
            using var document = JsonDocument.Parse(json.ToArray());
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new MessageFileException("The file must hold a JSON object: one message, or {\"messages\": [...]}.");
            // The presence of the key picks the form, not its value: {"messages": null} is read as
            // a list file and refused below, while an object without the key becomes a list of
            // one.
            if (!root.TryGetProperty("messages", out _))
                return [root.Deserialize<MessageDefinition>(FileOptions)!];
            var file = root.Deserialize<MessageFile>(FileOptions)!;
            if (file.messages is null)
                throw new MessageFileException("\"messages\" must be a list of messages.");
            var list = new List<MessageDefinition>(file.messages.Count);
            // A null entry refuses the whole file, and positions count from 1: in [a, null, b] the
            // error names message 2.
            for (var i = 0; i < file.messages.Count; i++)
                list.Add(file.messages[i] ?? throw new MessageFileException($"Message {i + 1} of the file is null."));
            return list;
        }
        catch (JsonException e)
        {
            throw new MessageFileException("The file is not a valid message file: " + e.Message, e);
        }
    }

    /// <summary>
    /// What is wrong with a message, each problem a sentence; empty when it may be added.
    /// <paramref name="pictureExists"/> says whether a bare picture name is in the content folder.
    /// </summary>
    public static IReadOnlyList<string> Problems(MessageDefinition message, MessageSettings settings, Func<string, bool> pictureExists)
    {
        // Problems are gathered rather than stopping at the first, so the operator sees them
        // together. Later checks therefore have to cope with parts that earlier ones found
        // missing.
        var problems = new List<string>();
        // Reports at most one problem per value. Blank text counts as missing, and the limit is
        // inclusive: with max 128, 128 characters pass and 129 are refused.
        void Text(string? value, string what, int max, bool required = true)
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
        if (!IsGuid(message.guid))
            problems.Add($"guid must be 1 to {MaxGuidLength} letters, digits, '-' or '_'.");
        // Both stay null when info or clickAction is absent. A type equal to one of the constants
        // thus proves that action exists, which the action! uses below rely on.
        var action = message.info?.clickAction;
        var type = action?.type;
        if (action is null)
            problems.Add("info.clickAction is required.");
        else if (type is null || !MessageAction.Types.Contains(type))
            problems.Add($"info.clickAction.type \"{type}\" is not one of {string.Join(", ", MessageAction.Types)}.");

        // Only externalLink requires a URL; on other types it is optional but must still be a web
        // link when present. The else keeps a bad externalLink address from being reported twice.
        if (type == MessageAction.ExternalLink && !IsWebLink(action!.URL))
            problems.Add("An externalLink message needs info.clickAction.URL, an http:// or https:// address.");
        else if (action?.URL is { } url && (url.Length > MaxUrlLength || !IsWebLink(url)))
            problems.Add("info.clickAction.URL must be an http:// or https:// address.");

        // Null and empty rewards are both refused for a Local message. On other types only null
        // counts as absent, so even an empty list is a problem there.
        if (type == MessageAction.Local)
        {
            if (action!.rewards is not { Count: > 0 })
                problems.Add("A Local message needs info.clickAction.rewards.");
            else
            {
                foreach (var r in action.rewards)
                {
                    // Each entry is judged alone, a null one included. Two entries for the same
                    // prop are not refused here.
                    if (r is null || r.prop is not (MessageLocalReward.Satoshis or MessageLocalReward.Spins))
                        problems.Add($"A reward's prop must be \"{MessageLocalReward.Satoshis}\" or \"{MessageLocalReward.Spins}\", not \"{r?.prop}\".");
                    else if (r.amount <= 0)
                        problems.Add($"A reward of {r.prop} must be a positive amount, not {r.amount}.");
                }
            }
        }
        else if (action?.rewards is not null)
            problems.Add("info.clickAction.rewards is only for Local messages (a Reward message pays its reward).");

        // The reward object belongs to this type alone: on any other its mere presence is a
        // problem, whatever amounts it holds.
        if (type == MessageAction.Reward)
        {
            if (message.reward is not { } reward || reward.IsNothing)
                problems.Add("A Reward message needs reward {\"satoshis\": N, \"spins\": N} with at least one positive amount.");
            else if (reward.satoshis < 0 || reward.spins < 0)
                problems.Add("reward amounts must not be negative.");
        }
        else if (message.reward is not null)
            problems.Add("reward is only for Reward messages.");
        // The caps apply to what the message pays, not to single entries, and are inclusive: with
        // MaxRewardSatoshis at 1000, a payout of 1000 passes and 1001 is refused. This runs even
        // if problems were found above, so Payout also meets incomplete messages.
        if (type is MessageAction.Reward or MessageAction.Local)
        {
            var pays = message.Payout();
            if (pays.satoshis > settings.MaxRewardSatoshis)
                problems.Add($"The message pays {pays.satoshis} satoshis, more than the most allowed ({settings.MaxRewardSatoshis}, Messages:MaxRewardSatoshis).");
            if (pays.spins > settings.MaxRewardSpins)
                problems.Add($"The message grants {pays.spins} spins, more than the most allowed ({settings.MaxRewardSpins}, Messages:MaxRewardSpins).");
        }

        // Every popup but the rating one shows its picture, and one whose picture cannot be had is never shown.
        var image = message.info?.imageURL;
        // A null type is left out because it has been reported above. An unknown type without a
        // picture gets both problems.
        if (string.IsNullOrEmpty(image))
        {
            if (type is not (null or MessageAction.Rate))
                problems.Add("info.imageURL is required: a picture name from the content folder, or an https:// address.");
        }
        else if (IsPictureName(image))
        {
            // Names and addresses cannot be confused: a picture name has no ':' or '/', which a
            // web link needs. Text that fits neither form is refused below.
            if (!pictureExists(image))
                problems.Add($"There is no picture \"{image}\" (messages/images/{image}.png) in the content folder.");
        }
        else if (image.Length > MaxUrlLength || !IsWebLink(image))
            problems.Add($"info.imageURL \"{Shorten(image)}\" must be a picture name (letters, digits, '-', '_', no .png) or an http(s):// address.");

        // An absent list has nothing to check. A null entry is reported as two missing names, from
        // and to, instead of failing.
        foreach (var location in message.locations ?? [])
        {
            Text(location?.from, "A location's from", MaxNameLength);
            Text(location?.to, "A location's to", MaxNameLength);
        }
        foreach (var condition in message.conditions ?? [])
        {
            Text(condition?.prop, "A condition's prop", MaxNameLength);
            // A JSON number too large for a float can be read as infinity, which no comparison
            // could use sensibly.
            if (condition is not null && !float.IsFinite(condition.value))
                problems.Add("A condition's value must be a number.");
        }
        CheckFilters(message.filters, "filters", problems, Text);
        if (message.recurringConditions is { } recurring)
        {
            // Without a rule nothing would say when to show the message again, so null and empty
            // are both refused.
            if (recurring.conditions is not { Count: > 0 })
                problems.Add("recurringConditions needs at least one rule in its conditions.");
            if (recurring.maxTimesToShow < 1)
                problems.Add("recurringConditions.maxTimesToShow must be at least 1.");
            foreach (var rule in recurring.conditions ?? [])
            {
                Text(rule?.prop, "A recurring rule's prop", MaxNameLength);
                // A repeatsEvery of 0 passes and a negative one does not; startsOn only has to be
                // finite.
                if (rule is not null && (!float.IsFinite(rule.startsOn) || !float.IsFinite(rule.repeatsEvery) || rule.repeatsEvery < 0))
                    problems.Add("A recurring rule needs a startsOn and a repeatsEvery of 0 or more.");
            }
        }
        if (message.audience is { } audience)
        {
            if (audience.players is { } players)
            {
                // Null and empty mean opposite things: IsFor lets every player through a null list
                // and nobody through an empty one.
                if (players.Count == 0)
                    problems.Add("audience.players is empty, so nobody would receive the message; leave it out for every player.");
                foreach (var player in players)
                    Text(player, "A player id of audience.players", MaxNameLength);
            }
            CheckFilters(audience.filters, "audience.filters", problems, Text);
        }
        // Compares instants, not clock digits: a start at 18:00+02:00 is 16:00 UTC, so an end at
        // 17:00Z is accepted. Equal times are refused, and a window open on either side is not
        // checked.
        if (message.startsAt is { } starts && message.endsAt is { } ends && ends <= starts)
            problems.Add("endsAt must come after startsAt.");
        return problems;
    }

    /// <summary>
    /// Shared by the message's own filters and those of its audience; where names the list in the
    /// sentences. The text argument is the local Text of Problems, whose default for required is
    /// lost in a delegate.
    /// </summary>
    private static void CheckFilters(IReadOnlyList<MessageFilters>? filters, string where, List<string> problems,
        Action<string?, string, int, bool> text)
    {
        foreach (var filter in filters ?? [])
        {
            // A null filter is reported here as a missing prop, then skipped.
            text(filter?.prop, $"A prop of {where}", MaxNameLength, true);
            if (filter is null)
                continue;
            // An operator the rule does not know fails on every device: the message would never show.
            if (filter.op is null || !Operators.Contains(filter.op))
                problems.Add($"The op \"{filter.op}\" of {where} is not one of {string.Join(" ", Operators)}.");
            if (!float.IsFinite(filter.value))
                problems.Add($"A value of {where} must be a number.");
        }
    }

    /// <summary>Whether the player is among the message's receivers, its filters read against the server's stats.</summary>
    public static bool IsFor(MessageDefinition message, string uid, Func<IReadOnlyDictionary<string, float>> stats)
    {
        // Looks at the audience only; the message's own filters and its startsAt and endsAt play
        // no part in the answer.
        if (message.audience is not { } audience)
            return true;
        if (audience.players is { } players && !players.Contains(uid, StringComparer.Ordinal))
            return false;
        // The player list and the filters must both agree. Stats are asked for only once the list
        // has let the player through, then once per filter tested, ending at the first that fails.
        return audience.filters is not { Count: > 0 } filters || filters.All(f => Holds(f, stats()));
    }

    /// <summary>A filter on a stat's value, by the same rule as the game's, "meanSpend" included.</summary>
    public static bool Holds(MessageFilters filter, IReadOnlyDictionary<string, float> stats)
    {
        // A stat the player lacks counts as 0, so "< 5" holds for a player without it.
        float Stat(string key) => stats.TryGetValue(key, out var value) ? value : 0f;
        var s = Stat(filter.prop ?? "");
        // Spending 30 over 4 purchases gives 7.5. With no purchases the division is skipped and
        // the value is whatever is stored under meanSpend, normally 0.
        if (filter.prop == MeanSpend && Stat("totalPurchaseCount") is var count and > 0)
            s = Stat("totalMoneySpent") / count;
        var v = filter.value;
        // Equality is exact, with no tolerance for rounding. An unknown operator keeps the player
        // out.
        return filter.op switch
        {
            ">" => s > v,
            ">=" => s >= v,
            "<" => s < v,
            "<=" => s <= v,
            "=" => s == v,
            "!-" => s != v,
            _ => false,
        };
    }

    /// <summary>
    /// The scheme test matters because an absolute Uri may also be a file path or another protocol.
    /// Control characters are looked for in the text itself, not in the parsed form.
    /// </summary>
    private static bool IsWebLink(string? text) =>
        text is { Length: > 0 and <= MaxUrlLength } && Uri.TryCreate(text, UriKind.Absolute, out var uri)
        && uri.Scheme is "http" or "https" && uri.Host.Length > 0 && !text.Any(char.IsControl);

    /// <summary>
    /// The result has at most 80 characters: 81 become the first 77 and three dots.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 80 ? text : text[..77] + "...";

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex GuidPattern();

    /// <summary>
    /// Names become file names with .png added, so the pattern leaves out dots and slashes.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex PictureName();

    /// <summary>ISO 8601 times; one written without an offset is taken as UTC.</summary>
    private sealed class UtcTimeConverter : JsonConverter<DateTimeOffset>
    {
        /// <summary>
        /// An offset in the text is respected; without one, 18:00 means 18:00 UTC. The
        /// JsonException is what lets Parse report a bad time as a fault of the file.
        /// </summary>
        public override DateTimeOffset Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String && DateTimeOffset.TryParse(reader.GetString(), CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeUniversal, out var at))
                return at;
            throw new JsonException("A time must be ISO 8601 text, such as \"2026-01-31T18:00:00Z\".");
        }

        /// <summary>
        /// Converts to UTC and drops fractions of a second: 18:00:00.750+02:00 is written as
        /// 16:00:00Z.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, DateTimeOffset value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
    }
}

/// <summary>A message file that cannot be read.</summary>
public sealed class MessageFileException(string message, Exception? inner = null) : Exception(message, inner);
