using Quizora.Engine.Hosting;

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

    private static readonly Func<DateTime> SystemUtcNow = () => DateTime.UtcNow;
    private static string recordEventLambda = DefaultRecordEventLambda;
    private static string? qualifier;
    private static string? defaultRegionKey;
    private static AWSEventSettings? eventSettings;
    private static readonly List<EventData> batchedEvents = [];
    private static bool hasSentCachedEvents;

    /// <summary>UTC time of the last timed or immediate upload; the minimum date-time until the first.</summary>
    public static DateTime LastSendTime { get; set; } = DateTime.MinValue;

    /// <summary>The UTC clock of the batch timer; the AWS controller ties it to the host's clock.</summary>
    public static Func<DateTime> UtcNow { get; set; } = SystemUtcNow;

    public static AWSEventSettings? EventSettings => eventSettings;

    public static string RecordEventLambda => recordEventLambda;

    public static string? Qualifier => qualifier;

    public static string? DefaultRegionKey => defaultRegionKey;

    /// <summary>The events waiting for the next batch, in recording order.</summary>
    public static IReadOnlyList<EventData> BatchedEvents => batchedEvents;

    /// <summary>Raised by a login flow when a login has finished; the AWS controller adds the provider login.</summary>
    public static Action<Account.LoginType>? OnLoginComplete { get; set; }

    /// <summary>Raised by a login flow on logout; the AWS controller drops the identity and its credentials.</summary>
    public static Action? ClearLogin { get; set; }

    public static void Init(string? defaultRegion)
    {
        defaultRegionKey = defaultRegion;
        TolvaCommon.GetGameSettings(OnSettingsRetrieved);
        TolvaCommon.GetGameConfig(OnConfigRetrieved);
        TolvaCommon.GetGameLoaded(OnAppEntry);
        TolvaEvents.Subscribe(RecordEvent);
    }

    /// <summary>A non-null <paramref name="eventLambda"/> replaces the upload function.</summary>
    public static void OverrideLambdas(string? eventLambda)
    {
        if (eventLambda is not null)
            recordEventLambda = eventLambda;
    }

    public static void OnSettingsRetrieved(string text)
    {
        eventSettings = TolvaJson.TryDeserialize<SettingsSection>(text, out var section, out _) ? section.awsEventSettings : null;
        SendCachedEvents();
        CheckForImmediateBatchSend();
    }

    public static void OnConfigRetrieved(string text)
    {
        if (TolvaJson.TryDeserialize<BaseConfig>(text, out var config, out _))
            qualifier = config.awsQualifier;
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
        if (eventSettings is not { batchEvents: true } settings)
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
        batchedEvents.Add(eventData);
        if (hasSentCachedEvents)
            SaveBatched();
    }

    public static void SaveBatched() => Prefs.SetString(BatchedEventsKey, TolvaJson.Serialize(batchedEvents));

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
        hasSentCachedEvents = true;
        if (batchedEvents.Count > 0)
            SaveBatched();
    }

    public static void SendBatchedEvents()
    {
        if (!hasSentCachedEvents)
        {
            Log("Cached events from last session have not been sent off, Sending that off first");
            SendCachedEvents();
            return;
        }
        if (batchedEvents.Count == 0)
        {
            Log("No Events recorded");
            return;
        }
        Log("Sending Batched Events");
        Upload(new EventDataBatch { events = batchedEvents.ToArray() });
        batchedEvents.Clear();
        Prefs.DeleteKey(BatchedEventsKey);
    }

    public static void CheckForImmediateBatchSend()
    {
        if (eventSettings is not { } settings)
            return;
        foreach (var queued in batchedEvents)
        {
            if (!IsImmediate(settings, queued.eventDescription))
                continue;
            Log("Found matching case: " + queued.eventDescription + ", sending events immediately");
            SendBatchedEvents();
            LastSendTime = UtcNow();
            return;
        }
    }

    /// <summary>The batch timer, run at every fixed step of the AWS controller.</summary>
    public static void CheckBatchTimer()
    {
        if (eventSettings is not { } settings)
            return;
        var now = UtcNow();
        if ((now - LastSendTime).TotalSeconds < settings.sendInterval)
            return;
        SendBatchedEvents();
        LastSendTime = now;
    }

    public static void Log(string msg) => Debug.Log("T:AWS-" + msg, LogLevel.Message);

    /// <summary>Ties the timer's UTC clock to <paramref name="host"/>'s clock, so a manual clock drives it too.</summary>
    internal static void UseHostClock(GameHost host)
    {
        var origin = DateTime.UtcNow - TimeSpan.FromSeconds(host.Time.RealtimeSinceStartupAsDouble);
        var time = host.Time;
        UtcNow = () => origin.AddSeconds(time.RealtimeSinceStartupAsDouble);
    }

    internal static void Reset()
    {
        recordEventLambda = DefaultRecordEventLambda;
        qualifier = null;
        defaultRegionKey = null;
        eventSettings = null;
        batchedEvents.Clear();
        hasSentCachedEvents = false;
        LastSendTime = DateTime.MinValue;
        UtcNow = SystemUtcNow;
        OnLoginComplete = null;
        ClearLogin = null;
    }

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
        TolvaCommon.CallServerWithoutBasePayload(ServerRequestType.AWS, recordEventLambda, body, qualifier);

    private sealed class SettingsSection
    {
        public AWSEventSettings? awsEventSettings = null;
    }
}
