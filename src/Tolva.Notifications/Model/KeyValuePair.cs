namespace Tolva.Notifications;

/// <summary>One pair of a notification's intent data.</summary>
public sealed class KeyValuePair
{
    public string? key;

    public string? value;
}
