using System.Globalization;
using Quizora.Engine.Diagnostics;

namespace Tolva;

/// <summary>
/// The analytics hub: stamps recorded events with identity and build facts and hands them to every subscriber,
/// tracks the current, previous and visited screen locations, and tells transition subscribers of screen changes.
/// Dispatch is synchronous; a subscriber may (un)subscribe or record while being called.
/// </summary>
public static class TolvaEvents
{
    private static State Values => TolvaState.Current.Of<State>();

    public static AccountInfo? AccountInfo => Values.AccountInfo;

    public static DeviceInfo? DeviceInfo => Values.DeviceInfo;

    /// <summary>The session number events carry: the one last set, else the session tracker's stored number.</summary>
    public static int SessionCount => Values.SessionCount ?? SessionTracker.CurrentSessionGuid;

    public static string? LastRecordedLocation => Values.LastRecordedLocation;

    public static string? PreviousLocation => Values.PreviousRecordedLocation;

    /// <summary>Every location used in this run, in order of first use (a null location too, once).</summary>
    public static List<string?> AllRecordedLocastions => Values.AllLocations;

    /// <summary>Each argument replaces the stored value only when given.</summary>
    public static void Set(DeviceInfo? deviceInfo = null, AccountInfo? accountInfo = null, int? sessionCount = null)
    {
        var values = Values;
        if (deviceInfo is not null)
            values.DeviceInfo = deviceInfo;
        if (accountInfo is not null)
        {
            values.AccountInfo = accountInfo;
            Account.OnAccountInfoChanged(accountInfo);
        }
        if (sessionCount is { } count)
            values.SessionCount = count;
    }

    public static void InitUserInfo()
    {
        SetDeviceInfo("");
        SetAccountInfo(null, null, null);
    }

    public static void SetDeviceInfo(string? idfa) => Values.DeviceInfo = new DeviceInfo(idfa);

    /// <summary>Null arguments fall back to the device id, and to the stored "Country" and "DBID" preferences.</summary>
    public static void SetAccountInfo(string? uid, string? country, string? dbid)
    {
        var info = new AccountInfo(
            uid ?? TolvaPlatform.DeviceUniqueIdentifier,
            dbid ?? Prefs.GetString("DBID", ""),
            country ?? Prefs.GetString("Country", ""));
        Values.AccountInfo = info;
        Account.OnAccountInfoChanged(info);
    }

    public static void Subscribe(Action<EventData> callback)
    {
        var subscribers = Values.Subscribers;
        if (callback is not null && !subscribers.Contains(callback))
            subscribers.Add(callback);
    }

    public static void Unsubscribe(Action<EventData> callback) => Values.Subscribers.Remove(callback);

    public static void SubscribeToTransition(Action<string?, string?> callback)
    {
        var subscribers = Values.TransitionSubscribers;
        if (callback is not null && !subscribers.Contains(callback))
            subscribers.Add(callback);
    }

    public static void UnsubscribeToTransition(Action<string?, string?> callback) => Values.TransitionSubscribers.Remove(callback);

    public static void RecordEvent(
        string? location,
        string? description,
        float? numberInfo = null,
        string? description2 = null,
        float? numberInfo2 = null,
        string? description3 = null,
        string? UIDOverride = null)
    {
        var values = Values;
        if (location is not null && location != values.LastRecordedLocation)
        {
            values.PreviousRecordedLocation = values.LastRecordedLocation;
            values.LastRecordedLocation = location;
        }
        if (!values.AllLocations.Contains(location))
            values.AllLocations.Add(location);

        var info = new EventInfo
        {
            location = location,
            eventDescription = description,
            eventDescription2 = description2,
            eventDescription3 = description3,
            numberInfo = numberInfo,
            numberInfo2 = numberInfo2,
        };
        // Straight to the platform log, whatever the switches: a missing identity is a wiring fault.
        if (values.DeviceInfo is null)
            EngineLog.Warning("Sending event without Device Info, make sure to Call TolvaEvents.Set()");
        if (values.AccountInfo is null)
            EngineLog.Warning("Sending event without Account Info, make sure to Call TolvaEvents.Set()");
        FireEvent(Build(info, UIDOverride, values));
    }

    public static void RecordEventFromCurrentLocation(
        string? description,
        float? numberInfo = null,
        string? description2 = null,
        float? numberInfo2 = null,
        string? description3 = null,
        string? UIDOverride = null) =>
        RecordEvent(Values.LastRecordedLocation, description, numberInfo, description2, numberInfo2, description3, UIDOverride);

    /// <summary>Fires an already built event unchanged.</summary>
    public static void RecordEvent(EventData data) => FireEvent(data);

    public static void RecordTransition(string? newLocation)
    {
        var from = Values.LastRecordedLocation;
        FireTransitionEvent(newLocation, from);
        RecordEvent(newLocation, "Transition", description2: from);
    }

    /// <summary>A transition to the previous location; two in a row go back and forth.</summary>
    public static void RecordBackTransition() => RecordTransition(Values.PreviousRecordedLocation);

    public static void FireEvent(EventData eventData)
    {
        Log("T:Event - " + eventData.eventDescription);
        // A snapshot, so subscribers that (un)subscribe during the dispatch change the next one, not this one.
        foreach (var subscriber in Values.Subscribers.ToArray())
        {
            try
            {
                subscriber(eventData);
            }
            catch (Exception e)
            {
                Debug.Log("Error on event fired: " + e.Message, LogLevel.Error);
            }
        }
    }

    public static void FireTransitionEvent(string? to, string? from)
    {
        Log("T:Transition - " + to);
        foreach (var subscriber in Values.TransitionSubscribers.ToArray())
        {
            try
            {
                subscriber(to, from);
            }
            catch (Exception e)
            {
                Debug.Log("Error on transition event fired: " + e.Message, LogLevel.Error);
            }
        }
    }

    private static EventData Build(EventInfo info, string? uidOverride, State values) => new()
    {
        UID = uidOverride ?? values.AccountInfo?.UID ?? "",
        DBID = values.AccountInfo?.DBID ?? "",
        gameName = TolvaCommon.GameName,
        sessionID = (values.SessionCount ?? SessionTracker.CurrentSessionGuid).ToString(CultureInfo.InvariantCulture),
        version = Settings.version,
        IDFA = values.DeviceInfo?.Idfa ?? "",
        deviceModel = values.DeviceInfo?.Model ?? "",
        os = values.DeviceInfo?.OS ?? "",
        country = values.AccountInfo?.Country ?? "",
        location = info.location,
        numberInfo = info.numberInfo ?? 0f,
        numberInfo2 = info.numberInfo2 ?? 0f,
        eventDescription = info.eventDescription,
        eventDescription2 = info.eventDescription2,
        eventDescription3 = info.eventDescription3,
    };

    private static void Log(string message) => Debug.Log(message, LogLevel.Message);

    private sealed class State
    {
        public readonly List<Action<EventData>> Subscribers = [];
        public readonly List<Action<string?, string?>> TransitionSubscribers = [];
        public readonly List<string?> AllLocations = [];
        public DeviceInfo? DeviceInfo;
        public AccountInfo? AccountInfo;
        public int? SessionCount;
        public string? LastRecordedLocation;
        public string? PreviousRecordedLocation;
    }
}
