namespace Tolva.Stats;

/// <summary>The stats keys of the game settings document; an absent section turns stats off.</summary>
public sealed class ConfigWrapper_Stats
{
    public StatsSettings? statsSettings;
}
