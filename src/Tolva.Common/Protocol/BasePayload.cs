namespace Tolva;

/// <summary>
/// The request body every server call carries by default, stamped from <see cref="Account"/> and the build when
/// it is constructed. Request records derive from it and add their own fields; all are sent in one JSON object.
/// </summary>
public class BasePayload
{
    public string? gameName;
    public string UID;
    public string FBid;
    public bool guest;
    public string loginType;
    public string version;
    public string geo;
    public string platform;
    public string IDFA;

    public BasePayload()
    {
        gameName = TolvaCommon.GameName;
        UID = Account.UID;
        FBid = Account.UID;
        guest = Account.loginType != Account.LoginType.Facebook;
        loginType = Account.LoginTypeString;
        version = Settings.version;
        geo = Account.Country;
        platform = TolvaPlatform.PlatformName;
        IDFA = Account.IDFA;
    }
}
