namespace Tolva;

/// <summary>The answer of the init-check function; the client reads none of it.</summary>
public sealed class InitChecksResponse
{
    public string? currency;
    public bool newUser;
    public bool isDebugUser;
    public string? DBID;
    public string? country;
    public string? guestID;
    public bool showAds;
}
