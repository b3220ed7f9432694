namespace Tolva.Messaging;

/// <summary>The reply of "Framework-Messages-2": this player's pending messages, in server order.</summary>
public class UserMessage
{
    public List<Message>? messages;
}

/// <summary>The messaging section of the game settings.</summary>
public class ConfigWrapper_Messaging
{
    /// <summary>Locations at which no message is shown and no message asked for by a notification is fetched.</summary>
    public List<string>? forbiddenMessageLocations;
}

/// <summary>Fetches one message by its guid (a notification asked for it).</summary>
public class GetMessageByGUIDPayload : BasePayload
{
    public string? guid;
    public string op = "get";
}

/// <summary>Counts one showing of a message.</summary>
public class MessageSeenPayload : BasePayload
{
    public string? guid;
    public string op = "markSeen";
}

/// <summary>Records a press of a message's button.</summary>
public class MessageClickedPayload : BasePayload
{
    public string? guid;
    public string op = "clicked";
}

/// <summary>Claims the reward a message offers; the server decides what it is and pays it once.</summary>
public class InstantRewardPayload : BasePayload
{
    public string? messageGuid;
}
