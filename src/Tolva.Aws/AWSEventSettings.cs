namespace Tolva.Aws;

/// <summary>The <c>awsEventSettings</c> section of the game settings: how analytics events are uploaded.</summary>
public sealed class AWSEventSettings
{
    public bool batchEvents;

    /// <summary>Seconds between timed batch uploads.</summary>
    public int sendInterval;

    /// <summary>Event names (<c>eventDescription</c>) that send the whole queue at once.</summary>
    public string[]? immediateSendEvents;
}
