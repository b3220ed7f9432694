namespace Tolva.Stats;

/// <summary>Which events raise which stats, and the prefixes of a stat's session and lifetime keys.</summary>
public sealed class StatsSettings
{
    public string? totalPrefix;
    public string? sessionPrefix;

    /// <summary>By event description (the event's name): the stats it increases, in order.</summary>
    public Dictionary<string, List<IncrementSettings>>? trackedStats;

    /// <summary>One stat an event raises.</summary>
    public sealed class IncrementSettings
    {
        /// <summary>The stat's name without a prefix.</summary>
        public string? propertyToIncrement;

        /// <summary>"1" adds one, "numberInfo" the event's <c>numberInfo</c>, any other text its <c>numberInfo2</c>.</summary>
        public string? incrementBy;
    }
}
