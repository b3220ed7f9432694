namespace Tolva.Notifications.Tests.Engine;

/// <summary>Tests that touch the framework's statics run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NotificationsCollection
{
    public const string Name = "Notification statics";
}
