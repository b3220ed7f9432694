namespace Tolva;

/// <summary>Several events sent in one upload.</summary>
public sealed class EventDataBatch
{
    public EventData[] events = [];
}
