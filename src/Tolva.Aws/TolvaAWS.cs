namespace Tolva.Aws;

/// <summary>
/// Uploads every analytics event to the event function. Before the game settings arrive (or with batching off)
/// each event goes alone; with batching on they are queued, the queue is mirrored to "BatchedEvents" so a closed
/// app loses nothing, and it is sent every <c>sendInterval</c> seconds or at once on an immediate-send event.
/// The previous run's stored batch is sent first. Uploads are fire-and-forget. Main thread only.
/// </summary>
public static class TolvaAWS
{
    public const string DefaultRecordEventLambda = "Framework-RecordEventBatch";
    public const string BatchedEventsKey = "BatchedEvents";

    private static State Values => TolvaState.Current.Of<State>();

    /// <summary>UTC time (of the game's clock) of the last timed or immediate upload; the minimum date-time until the first.</summary>
    public static DateTime LastSendTime
    {
        get => Values.LastSendTime;
        set => Values.LastSendTime = value;
    }

    public static AWSEventSettings? EventSettings => Values.EventSettings;

    public static string RecordEventLambda => Values.RecordEventLambda;

    public static string? Qualifier => Values.Qualifier;

    public static string? DefaultRegionKey => Values.DefaultRegionKey;

    /// <summary>The events waiting for the next batch, in recording order.</summary>
    public static IReadOnlyList<EventData> BatchedEvents => Values.BatchedEvents;

    /// <summary>Raised by a login flow when a login has finished; the AWS controller adds the provider login.</summary>
    public static Action<Account.LoginType>? OnLoginComplete
    {
        get => Values.OnLoginComplete;
        set => Values.OnLoginComplete = value;
    }

    /// <summary>Raised by a login flow on logout; the AWS controller drops the identity and its credentials.</summary>
    public static Action? ClearLogin
    {
        get => Values.ClearLogin;
        set => Values.ClearLogin = value;
    }

    public static void Init(string? defaultRegion)
    {
        Values.DefaultRegionKey = defaultRegion;
        TolvaCommon.GetGameSettings(OnSettingsRetrieved);
        TolvaCommon.GetGameConfig(OnConfigRetrieved);
        TolvaCommon.GetGameLoaded(OnAppEntry);
        TolvaEvents.Subscribe(RecordEvent);
    }

    /// <summary>A non-null <paramref name="eventLambda"/> replaces the upload function.</summary>
    public static void OverrideLambdas(string? eventLambda)
    {
        if (eventLambda is not null)
            Values.RecordEventLambda = eventLambda;
    }

    public static void OnSettingsRetrieved(string text)
    {
        Values.EventSettings = TolvaJson.TryDeserialize<SettingsSection>(text, out var section, out _) ? section.awsEventSettings : null;
        SendCachedEvents();
        CheckForImmediateBatchSend();
    }

    public static void OnConfigRetrieved(string text)
    {
        if (TolvaJson.TryDeserialize<BaseConfig>(text, out var config, out _))
            Values.Qualifier = config.awsQualifier;
    }

    public static void OnAppEntry(bool loadingComplete)
    {
        if (!loadingComplete)
            return;
        if (TolvaCommonPrefs.FirstLaunch)
            TolvaCommonPrefs.FirstLaunch = false;
        TolvaEvents.RecordEvent("Lobby", "Lobby_Ready");
    }

    public static void RecordEvent(EventData eventData)
    {
        if (Values.EventSettings is not { batchEvents: true } settings)
        {
            Upload(eventData);
            return;
        }
        RecordEventBatched(eventData);
        if (IsImmediate(settings, eventData.eventDescription))
            SendBatchedEvents();
    }

    public static void RecordEventBatched(EventData eventData)
    {
        var values = Values;
        values.BatchedEvents.Add(eventData);
        if (values.HasSentCachedEvents)
            SaveBatched();
    }

    public static void SaveBatched() => Prefs.SetString(BatchedEventsKey, TolvaJson.Serialize(Values.BatchedEvents));

    public static void SendCachedEvents()
    {
        var stored = Prefs.GetString(BatchedEventsKey, "");
        if (stored.Length > 0)
        {
            if (TolvaJson.TryDeserialize<List<EventData>>(stored, out var cached, out var error))
            {
                Log("Sending Cached Events");
                Upload(new EventDataBatch { events = cached.ToArray() });
            }
            else
            {
                // Unreadable (a partial write, an older format): keeping it would stop batching for good.
                Debug.Log($"T:AWS-Discarding stored BatchedEvents that is not a list of events ({stored.Length} characters): {error}", LogLevel.Warning);
            }
            Prefs.DeleteKey(BatchedEventsKey);
        }
        var values = Values;
        values.HasSentCachedEvents = true;
        if (values.BatchedEvents.Count > 0)
            SaveBatched();
    }

    public static void SendBatchedEvents()
    {
        var values = Values;
        if (!values.HasSentCachedEvents)
        {
            Log("Cached events from last session have not been sent off, Sending that off first");
            SendCachedEvents();
            return;
        }
        if (values.BatchedEvents.Count == 0)
        {
            Log("No Events recorded");
            return;
        }
        Log("Sending Batched Events");
        Upload(new EventDataBatch { events = values.BatchedEvents.ToArray() });
        values.BatchedEvents.Clear();
        Prefs.DeleteKey(BatchedEventsKey);
    }

    public static void CheckForImmediateBatchSend()
    {
        if (Values.EventSettings is not { } settings)
            return;
        foreach (var queued in Values.BatchedEvents)
        {
            if (!IsImmediate(settings, queued.eventDescription))
                continue;
            Log("Found matching case: " + queued.eventDescription + ", sending events immediately");
            SendBatchedEvents();
            LastSendTime = TolvaState.Current.Clock.UtcNow;
            return;
        }
    }

    /// <summary>The batch timer, run at every fixed step of the AWS controller.</summary>
    public static void CheckBatchTimer()
    {
        if (Values.EventSettings is not { } settings)
            return;
        var now = TolvaState.Current.Clock.UtcNow;
        if ((now - LastSendTime).TotalSeconds < settings.sendInterval)
            return;
        SendBatchedEvents();
        LastSendTime = now;
    }

    public static void Log(string msg) => Debug.Log("T:AWS-" + msg, LogLevel.Message);

    private static bool IsImmediate(AWSEventSettings settings, string? description)
    {
        if (settings.immediateSendEvents is not { } names || description is null)
            return false;
        foreach (var name in names)
        {
            if (name == description)
                return true;
        }
        return false;
    }

    private static void Upload(object body) =>
        TolvaCommon.CallServerWithoutBasePayload(ServerRequestType.AWS, Values.RecordEventLambda, body, Values.Qualifier);

    private sealed class SettingsSection
    {
        public AWSEventSettings? awsEventSettings = null;
    }

    private sealed class State
    {
        public readonly List<EventData> BatchedEvents = [];
        public string RecordEventLambda = DefaultRecordEventLambda;
        public string? Qualifier;
        public string? DefaultRegionKey;
        public AWSEventSettings? EventSettings;
        public bool HasSentCachedEvents;
        public DateTime LastSendTime = DateTime.MinValue;
        public Action<Account.LoginType>? OnLoginComplete;
        public Action? ClearLogin;
    }
}
