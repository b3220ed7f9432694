namespace Tolva;

/// <summary>
/// The player's identity as every request carries it. <see cref="UID"/>, <see cref="DBID"/> and
/// <see cref="Country"/> are copied from the event hub's account the first time any of them is read or written.
/// The id is not refreshed afterwards (a login flow owns it), but a country or database id the hub learns later
/// replaces the copy: on a first start both are resolved after the first requests, and every request made after
/// that must carry them.
/// </summary>
public static class Account
{
    private static bool _initialized;
    private static string _uid = "";
    private static string _dbid = "";
    private static string _country = "";

    /// <summary>How the player signed in; nothing in this game sets it, so it stays <see cref="None"/>.</summary>
    public enum LoginType
    {
        None = 0,
        Facebook = 1,
        Guest = 2,
        Apple = 3,
    }

    public static string UID
    {
        get { EnsureInitialized(); return _uid; }
        set { EnsureInitialized(); _uid = value ?? ""; }
    }

    public static string DBID
    {
        get { EnsureInitialized(); return _dbid; }
        set { EnsureInitialized(); _dbid = value ?? ""; }
    }

    public static string Country
    {
        get { EnsureInitialized(); return _country; }
        set { EnsureInitialized(); _country = value ?? ""; }
    }

    /// <summary>The advertising id; "" until it arrives.</summary>
    public static string IDFA { get; set; } = "";

    public static string ShareCode { get; set; } = "";

    public static string FacebookToken { get; set; } = "";

    public static LoginType loginType { get; set; } = LoginType.None;

    /// <summary>Raised after every <see cref="Set"/>.</summary>
    public static event Action? UIDSet;

    public static string GameID => UID;

    public static string DeviceID => TolvaPlatform.DeviceUniqueIdentifier;

    public static string guestID => TolvaPlatform.DeviceUniqueIdentifier;

    public static string appleId => TolvaCommonPrefs.AppleID;

    public static string ShareCode_Legacy => "0" + UID;

    public static bool LoggedInAsFacebook => loginType == LoginType.Facebook;

    public static bool LoggedInAsGuest => loginType == LoginType.Guest;

    public static bool LoggedInAdApple => loginType == LoginType.Apple;

    public static bool LoggedIn => loginType != LoginType.None;

    public static string LoginTypeString => loginType.ToString();

    public static string EventLoginTypeString => "Login_" + LoginTypeString;

    public static void Set(LoginType type, string? externalId)
    {
        Debug.Log("Setting login type to " + type, LogLevel.Message);
        loginType = type;
        switch (type)
        {
            case LoginType.None:
                UID = "";
                ShareCode = "";
                TolvaCommonPrefs.AppleID = "";
                break;
            case LoginType.Facebook:
                UID = externalId ?? "";
                break;
            case LoginType.Guest:
                UID = TolvaPlatform.DeviceUniqueIdentifier;
                ShareCode = "";
                break;
            case LoginType.Apple:
                UID = appleId;
                break;
        }
        UIDSet?.Invoke();
    }

    /// <summary>The event hub's account changed: a country or database id it now knows replaces the copy.</summary>
    internal static void OnAccountInfoChanged(AccountInfo? info)
    {
        // Before first use there is no copy yet; first use reads the hub.
        if (!_initialized || info is null)
            return;
        if (!string.IsNullOrEmpty(info.Country))
            _country = info.Country;
        if (!string.IsNullOrEmpty(info.DBID))
            _dbid = info.DBID;
    }

    internal static void Reset()
    {
        _initialized = false;
        _uid = _dbid = _country = "";
        IDFA = "";
        ShareCode = "";
        FacebookToken = "";
        loginType = LoginType.None;
        UIDSet = null;
    }

    private static void EnsureInitialized()
    {
        if (_initialized)
            return;
        _initialized = true;
        var account = TolvaEvents.AccountInfo;
        _uid = account?.UID ?? "";
        _dbid = account?.DBID ?? "";
        _country = account?.Country ?? "";
    }
}
