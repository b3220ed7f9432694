namespace Tolva.Messaging.Tests.Rules;

/// <summary>Tests that touch the framework's and the message engine's statics run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MessagingStaticsCollection
{
    public const string Name = "Message rules and engine statics";
}
