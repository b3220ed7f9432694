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
    private static State Values => TolvaState.Current.Of<State>();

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
        get => Initialized().Uid;
        set => Initialized().Uid = value ?? "";
    }

    public static string DBID
    {
        get => Initialized().Dbid;
        set => Initialized().Dbid = value ?? "";
    }

    public static string Country
    {
        get => Initialized().Country;
        set => Initialized().Country = value ?? "";
    }

    /// <summary>The advertising id; "" until it arrives.</summary>
    public static string IDFA
    {
        get => Values.IDFA;
        set => Values.IDFA = value;
    }

    public static string ShareCode
    {
        get => Values.ShareCode;
        set => Values.ShareCode = value;
    }

    public static string FacebookToken
    {
        get => Values.FacebookToken;
        set => Values.FacebookToken = value;
    }

    public static LoginType loginType
    {
        get => Values.Login;
        set => Values.Login = value;
    }

    /// <summary>Raised after every <see cref="Set"/>.</summary>
    public static event Action? UIDSet
    {
        add => Values.UIDSet += value;
        remove => Values.UIDSet -= value;
    }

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
        Values.UIDSet?.Invoke();
    }

    /// <summary>The event hub's account changed: a country or database id it now knows replaces the copy.</summary>
    internal static void OnAccountInfoChanged(AccountInfo? info)
    {
        // Before first use there is no copy yet; first use reads the hub.
        var values = Values;
        if (!values.Initialized || info is null)
            return;
        if (!string.IsNullOrEmpty(info.Country))
            values.Country = info.Country;
        if (!string.IsNullOrEmpty(info.DBID))
            values.Dbid = info.DBID;
    }

    private static State Initialized()
    {
        var values = Values;
        if (values.Initialized)
            return values;
        values.Initialized = true;
        var account = TolvaEvents.AccountInfo;
        values.Uid = account?.UID ?? "";
        values.Dbid = account?.DBID ?? "";
        values.Country = account?.Country ?? "";
        return values;
    }

    private sealed class State
    {
        public bool Initialized;
        public string Uid = "";
        public string Dbid = "";
        public string Country = "";
        public string IDFA = "";
        public string ShareCode = "";
        public string FacebookToken = "";
        public LoginType Login = LoginType.None;
        public Action? UIDSet;
    }
}
