using System.Text.Json;
using Quizora.Server.Lambda;
using Quizora.Server.Storage;

namespace Quizora.Server.Framework;

/// <summary>
/// The <c>statsSettings</c> of the game settings, as the game counts with them: for each event description, the stats
/// it raises and by what ("1": one per event; "numberInfo": the event's first number; anything else: its second).
/// </summary>
public sealed class StatsRules
{
    public const string ByOne = "1";
    public const string ByNumberInfo = "numberInfo";

    private readonly IReadOnlyDictionary<string, IReadOnlyList<(string Stat, string IncrementBy)>> _tracked;

    private StatsRules(string totalPrefix, IReadOnlyDictionary<string, IReadOnlyList<(string, string)>> tracked)
    {
        TotalPrefix = totalPrefix;
        _tracked = tracked;
    }

    /// <summary>The prefix of every lifetime key ("Total_" in the shipped settings).</summary>
    public string TotalPrefix { get; }

    /// <summary>No stats section: no stat is ever counted.</summary>
    public static readonly StatsRules None = new("", new Dictionary<string, IReadOnlyList<(string, string)>>());

    public static StatsRules From(RawJson gameSettings)
    {
        using var document = JsonDocument.Parse(gameSettings.Utf8);
        if (!document.RootElement.TryGetProperty("statsSettings", out var section) || section.ValueKind != JsonValueKind.Object)
            return None;
        var prefix = section.TryGetProperty("totalPrefix", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
        var tracked = new Dictionary<string, IReadOnlyList<(string, string)>>(StringComparer.Ordinal);
        if (section.TryGetProperty("trackedStats", out var map) && map.ValueKind == JsonValueKind.Object)
        {
            foreach (var entry in map.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Array)
                    continue;
                var rules = new List<(string, string)>();
                foreach (var rule in entry.Value.EnumerateArray())
                {
                    if (rule.ValueKind != JsonValueKind.Object)
                        continue;
                    var stat = rule.TryGetProperty("propertyToIncrement", out var s) && s.ValueKind == JsonValueKind.String
                        ? s.GetString()! : "";
                    var by = rule.TryGetProperty("incrementBy", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString()! : "";
                    rules.Add((stat, by));
                }
                tracked[entry.Name] = rules;
            }
        }
        return new StatsRules(prefix, tracked);
    }

    /// <summary>
    /// The lifetime stats, by full key, that the player's event totals add up to; a stat whose events all carried no
    /// number is there with 0, as the game keeps it.
    /// </summary>
    public IReadOnlyDictionary<string, float> Apply(IEnumerable<EventTotal> totals)
    {
        var sums = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var total in totals)
        {
            if (total.Count == 0 || !_tracked.TryGetValue(total.Description, out var rules))
                continue;
            foreach (var (stat, by) in rules)
            {
                var amount = by switch
                {
                    ByOne => total.Count,
                    ByNumberInfo => total.NumberSum,
                    _ => total.Number2Sum,
                };
                var key = TotalPrefix + stat;
                sums[key] = sums.GetValueOrDefault(key) + amount;
            }
        }
        return sums.ToDictionary(static s => s.Key, static s => (float)s.Value, StringComparer.Ordinal);
    }
}
