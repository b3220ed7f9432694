using System.Text.Json.Serialization;

namespace Tolva.Notifications;

/// <summary>What a notification shows, and the intent data it hands back when the player opens the game from it.</summary>
public sealed class NotificationContent
{
    public string? title;
    public bool formatTitleWithName;
    public string? body;
    public bool formatBodyWithName;
    public string? subtitle;
    public bool formatSubtitleWithName;
    public string? color;
    public string? smallIcon;
    public string? largeIcon;
    public List<KeyValuePair>? data;

    /// <summary>The data as a map (a later pair wins over an earlier one with the same key); null when there is none.</summary>
    [JsonIgnore]
    public Dictionary<string, string?>? IntentData
    {
        get
        {
            if (data is null || data.Count == 0)
                return null;
            var map = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var pair in data)
            {
                if (pair?.key is { } key)
                    map[key] = pair.value;
            }
            return map;
        }
    }
}
