using System.Text.Json.Serialization;

namespace Tolva.Messaging;

public partial class RecurringMessageCondition
{
    /// <summary>True once the message has been shown as often as it may be.</summary>
    [JsonIgnore]
    public bool SeenMaxTimes => seen >= maxTimesToShow;
}
