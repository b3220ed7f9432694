using System.Text.Json.Serialization;
using Quizora.Engine.Graphics;

namespace Tolva.Messaging;

/// <summary>What a message's popup shows and does.</summary>
public class MessageInfo
{
    public MessageAction? clickAction;

    public string? imageURL;

    /// <summary>The downloaded picture; kept so that the same message shown again needs no new download.</summary>
    [JsonIgnore]
    public Sprite? Picture { get; set; }
}

/// <summary>The popup kind and its button's action.</summary>
public class MessageAction
{
    public const string ExternalLink = "externalLink";
    public const string Local = "Local";
    public const string Reward = "Reward";
    public const string Rate = "rate";
    public const string Iap = "IAP";
    public const string RewardedVideo = "RV";

    /// <summary>"externalLink", "Local", "Reward", "rate", "IAP" or "RV".</summary>
    public string? type;

    /// <summary>The link an "externalLink" popup opens.</summary>
    public string? URL;

    /// <summary>What a "Local" popup grants.</summary>
    public List<MessageLocalReward>? rewards;
}

/// <summary>One resource a "Local" popup grants: <see cref="prop"/> names it, <see cref="amount"/> says how much.</summary>
public class MessageLocalReward
{
    public string? prop;
    public int amount;
}
