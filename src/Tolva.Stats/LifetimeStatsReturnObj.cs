namespace Tolva.Stats;

/// <summary>The server's lifetime stats: <see cref="dictionary"/> is the JSON text of a map of full stat keys to numbers.</summary>
public sealed class LifetimeStatsReturnObj
{
    public string? dictionary;
}
