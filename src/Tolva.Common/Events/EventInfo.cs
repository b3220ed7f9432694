namespace Tolva;

/// <summary>The caller's part of an event, before the hub stamps it with identity and build facts.</summary>
public sealed class EventInfo
{
    public string? location;
    public string? eventDescription;
    public string? eventDescription2;
    public string? eventDescription3;
    public float? numberInfo;
    public float? numberInfo2;
}
