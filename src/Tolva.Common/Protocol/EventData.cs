namespace Tolva;

/// <summary>One analytics event as uploaded; the field names are the JSON keys, in this order.</summary>
public sealed class EventData
{
    public string UID = "";
    public string DBID = "";
    public string? gameName;
    public string sessionID = "0";
    public string? version;
    public string IDFA = "";
    public string deviceModel = "";
    public string os = "";
    public string country = "";
    public string? location;
    public float numberInfo;
    public float numberInfo2;
    public string? eventDescription;
    public string? eventDescription2;
    public string? eventDescription3;
}
