using Quizora.Engine.Hosting;

namespace Tolva.Messaging;

// Getting the messages: the one poll of the run, the wait for the stats, the set-up, and the single message a
// notification asks for.
public static partial class TolvaMessaging
{
    // The last location the event hub recorded.
    private static string? _currentLocation => TolvaCommon.GetCurrentLocation();

    /// <summary>The pending messages, for tests.</summary>
    internal static IReadOnlyList<Message>? PendingMessages => Values.PendingMessages;

    /// <summary>Starts the engine once: listens to stat rises and notifications, then polls when the settings arrive.</summary>
    public static void Init(float minTimeBetweenPolls)
    {
        var values = Values;
        if (values.Initialised)
            return;
        TolvaCommon.OnStatValueIncreased += CheckForConditionsMet;
        TolvaCommon.OnMessageData += SetMessageData;
        // A notice's message that had to wait is fetched at the first screen that may show it, with or without a
        // pending list (which alone would subscribe the showing to transitions).
        TolvaEvents.SubscribeToTransition(FetchWaitingGuidAtTransition);
        values.MinTimeBetweenPolls = minTimeBetweenPolls;
        // Marked before asking: settings that are already here answer inside the call.
        values.Initialised = true;
        TolvaCommon.GetGameSettings(OnGetGameSettings);
    }

    public static void OnGetGameSettings(string settings)
    {
        var values = Values;
        if (TolvaJson.TryDeserialize<ConfigWrapper_Messaging>(settings, out var section, out var error, caseInsensitive: true))
        {
            values.ForbiddenMessageLocations = section.forbiddenMessageLocations;
        }
        else
        {
            values.ForbiddenMessageLocations = null;
            Log("Game settings not read: " + error);
        }
        CheckForMessages();
    }

    /// <summary>Polls the server for the pending messages, at most once per the least time between polls.</summary>
    public static void CheckForMessages()
    {
        var values = Values;
        try
        {
            values.HasDoneInitMessageCheck = true;
            var now = GameSeconds;
            if (!values.HasPolled || now - values.TimeLastMessageChecked >= values.MinTimeBetweenPolls)
            {
                values.HasPolled = true;
                values.TimeLastMessageChecked = now;
                Log("Polling AWS for messages");
                TolvaCommon.CallServer<UserMessage>(ServerRequestType.AWS, MessagesLambda, OnGetMessagesCallback);
            }
            FetchWaitingGuid(_currentLocation);
        }
        catch (Exception e)
        {
            Log("Messages Failed to load: " + e.Message);
            TolvaEvents.RecordEventFromCurrentLocation("Init_Error", description2: "Messaging", description3: e.Message);
        }
    }

    public static void OnGetMessagesCallback(string? error, UserMessage? reply)
    {
        if (!string.IsNullOrEmpty(error))
        {
            Log("Error retrieveing messages: " + error);
            return;
        }
        var values = Values;
        var messages = reply?.messages?.Where(message => message is not null).ToList();
        values.PendingMessages = messages;
        if (messages is not { Count: > 0 })
        {
            Log("No pending messages");
            return;
        }
        // From here on every transition is checked, even before the ladders are placed.
        TolvaEvents.SubscribeToTransition(CheckShowMessagesAtLocation);
        if (TolvaCommon.GotStats)
        {
            SetupMessages();
            return;
        }
        Log("Waiting for stats to be set");
        TolvaCommon.OnStatsSet -= OnStatsSet;
        TolvaCommon.OnStatsSet += OnStatsSet;
    }

    public static void OnStatsSet()
    {
        TolvaCommon.OnStatsSet -= OnStatsSet;
        SetupMessages();
    }

    /// <summary>
    /// Places every pending message on its ladder, drops those already shown their maximum number of times, and
    /// checks the current location as the first arrival of the run.
    /// </summary>
    public static void SetupMessages()
    {
        var pending = Values.PendingMessages;
        if (pending is null)
            return;
        for (var i = 0; i < pending.Count; i++)
        {
            var message = pending[i];
            Log("setting recurring condition on " + message.guid);
            message.SetRecurringConditions();
            if (!message.SeenMaxTimes)
                continue;
            pending.RemoveAt(i);
            if (pending.Count == 0)
                return;
            i--;
        }
        CheckShowMessagesAtLocation(_currentLocation, InitLocationKey);
    }

    /// <summary>A notification asks for a message: fetched now, or right after the first poll if that has not run yet.</summary>
    public static void SetMessageData(string guid)
    {
        Values.MessageDataFromNotiifcation = guid;
        FetchWaitingGuid(_currentLocation);
    }

    /// <summary>
    /// Fetches the message a notification asked for once it may show: after the first poll, at a location where
    /// messages are allowed, while the game lets messages show. Until then it waits for the next transition, so a
    /// notice clicked during the start (the loading screen, a new player's consent) still opens its message.
    /// </summary>
    private static void FetchWaitingGuidAtTransition(string? to, string? from) => FetchWaitingGuid(to);

    private static void FetchWaitingGuid(string? location)
    {
        var values = Values;
        if (values.MessageDataFromNotiifcation is not { Length: > 0 } guid || values.GuidInFlight == guid
            || !values.HasDoneInitMessageCheck || IsForbidden(location) || !TolvaCommon.CanShowMessages)
            return;
        GetMessageByGUID(guid);
    }

    /// <summary>
    /// Fetches one message and shows it whatever its conditions, locations, filters and ladder say; it joins no list
    /// and counts no showing.
    /// </summary>
    public static void GetMessageByGUID(string? guid)
    {
        if (string.IsNullOrEmpty(guid))
            return;
        Raise(TolvaCommon.ShowLoading, "ShowLoading");
        Values.GuidInFlight = guid;
        TolvaCommon.CallServer<UserMessage>(ServerRequestType.AWS, MessagesLambda, new GetMessageByGUIDPayload { guid = guid }, (error, reply) =>
        {
            var values = Values;
            // Only this guid is done with; one asked for while it was on its way still waits.
            if (values.MessageDataFromNotiifcation == guid)
                values.MessageDataFromNotiifcation = null;
            if (values.GuidInFlight == guid)
                values.GuidInFlight = null;
            if (!string.IsNullOrEmpty(error))
            {
                Log("Error retrieving message " + guid + ": " + error);
                Raise(TolvaCommon.HideLoading, "HideLoading");
                return;
            }
            var message = reply?.messages?.FirstOrDefault(found => found is not null);
            if (message is null)
            {
                Log("No message found for " + guid);
                Raise(TolvaCommon.HideLoading, "HideLoading");
                return;
            }
            // The popup hides the indicator once it is on screen; with nobody to show it, nothing else would.
            if (!RaiseShowMessage(message))
                Raise(TolvaCommon.HideLoading, "HideLoading");
        });
    }

    /// <summary>"T:Messaging - " and the text, at level Message.</summary>
    public static void Log(string message) => Debug.Log("T:Messaging - " + message, LogLevel.Message);

    // Real seconds since the game started, as the other packages measure their intervals.
    private static float GameSeconds => GameHost.Current?.Time.RealtimeSinceStartup ?? 0f;

    private static bool IsForbidden(string? location) =>
        location is not null && Values.ForbiddenMessageLocations is { } forbidden && forbidden.Contains(location);

    private static void Raise(Action? hook, string name)
    {
        try
        {
            hook?.Invoke();
        }
        catch (Exception e)
        {
            Debug.Log("T:Messaging - Error on " + name + ": " + e.Message, LogLevel.Error);
        }
    }
}
