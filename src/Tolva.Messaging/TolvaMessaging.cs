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

        /// <summary>Game time of the last poll, in seconds since start.</summary>
        public float TimeLastMessageChecked;

        // Kept beside the time: a poll made at game time 0 must still count as made.
        public bool HasPolled;

        public float MinTimeBetweenPolls;

        /// <summary>Messages not used up yet, in server order; null once a reply held none.</summary>
        public List<Message>? PendingMessages = [];

        public List<string>? ForbiddenMessageLocations;

        /// <summary>The guid a notification asked for, until its fetch is answered.</summary>
        public string? MessageDataFromNotiifcation;

        /// <summary>The guid whose fetch is on its way, so that a transition meanwhile does not ask again.</summary>
        public string? GuidInFlight;

        public bool HasDoneInitMessageCheck;

        public bool Initialised;
    }
}
