namespace Tolva;

/// <summary>The player's identity as events carry it.</summary>
public sealed class AccountInfo
{
    public string? UID;
    public string? DBID;
    public string? Country;

    public AccountInfo()
    {
    }

    public AccountInfo(string? uid, string? dbid, string? country)
    {
        UID = uid;
        DBID = dbid;
        Country = country;
    }
}
