namespace Tolva;

/// <summary>The answer of the database-id function.</summary>
public sealed class DBIDResponse
{
    public string? DBID;
}
