namespace Tolva.Messaging;

/// <summary>
/// The message engine: fetches the player's pending messages once per run, places them on their ladders when the
/// stats are known, marks thresholds as stats rise and, at each screen transition, hands at most one ready message
/// to <see cref="ShowMessage"/>.
/// </summary>
public static partial class TolvaMessaging
{
    public const string InitLocationKey = "init";
    public const string AnyLocationKey = "any";
    public const string MessagesLambda = "Framework-Messages-2";

    private static State Values => TolvaState.Current.Of<State>();

    /// <summary>Raised when a message is to be shown; the popup controller listens.</summary>
    public static event Action<Message>? ShowMessage { add => Values.ShowMessage += value; remove => Values.ShowMessage -= value; }

    private sealed partial class State
    {
        public Action<Message>? ShowMessage;
    }
}
