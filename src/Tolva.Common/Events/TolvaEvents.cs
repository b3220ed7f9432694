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
    private static readonly List<Action<EventData>> _subscribers = [];
    private static readonly List<Action<string?, string?>> _transitionSubscribers = [];
    private static List<string?> _allLocations = [];
    private static DeviceInfo? _deviceInfo;
    private static AccountInfo? _accountInfo;
    private static int _sessionCount;
    private static string? _lastRecordedLocation;
    private static string? _previousRecordedLocation;

    public static AccountInfo? AccountInfo => _accountInfo;

    public static DeviceInfo? DeviceInfo => _deviceInfo;

    public static int SessionCount => _sessionCount;

    public static string? LastRecordedLocation => _lastRecordedLocation;

    public static string? PreviousLocation => _previousRecordedLocation;

    /// <summary>Every location used in this run, in order of first use (a null location too, once).</summary>
    public static List<string?> AllRecordedLocastions => _allLocations;

    /// <summary>Each argument replaces the stored value only when given.</summary>
    public static void Set(DeviceInfo? deviceInfo = null, AccountInfo? accountInfo = null, int? sessionCount = null)
    {
        if (deviceInfo is not null)
            _deviceInfo = deviceInfo;
        if (accountInfo is not null)
        {
            _accountInfo = accountInfo;
            Account.OnAccountInfoChanged(accountInfo);
        }
        if (sessionCount is { } count)
            _sessionCount = count;
    }

    public static void InitUserInfo()
    {
        SetDeviceInfo("");
        SetAccountInfo(null, null, null);
    }

    public static void SetDeviceInfo(string? idfa) => _deviceInfo = new DeviceInfo(idfa);

    /// <summary>Null arguments fall back to the device id, and to the stored "Country" and "DBID" preferences.</summary>
    public static void SetAccountInfo(string? uid, string? country, string? dbid)
    {
        _accountInfo = new AccountInfo(
            uid ?? TolvaPlatform.DeviceUniqueIdentifier,
            dbid ?? Prefs.GetString("DBID", ""),
            country ?? Prefs.GetString("Country", ""));
        Account.OnAccountInfoChanged(_accountInfo);
    }

    public static void Subscribe(Action<EventData> callback)
    {
        if (callback is not null && !_subscribers.Contains(callback))
            _subscribers.Add(callback);
    }

    public static void Unsubscribe(Action<EventData> callback) => _subscribers.Remove(callback);

    public static void SubscribeToTransition(Action<string?, string?> callback)
    {
        if (callback is not null && !_transitionSubscribers.Contains(callback))
            _transitionSubscribers.Add(callback);
    }

    public static void UnsubscribeToTransition(Action<string?, string?> callback) => _transitionSubscribers.Remove(callback);

    public static void RecordEvent(
        string? location,
        string? description,
        float? numberInfo = null,
        string? description2 = null,
        float? numberInfo2 = null,
        string? description3 = null,
        string? UIDOverride = null)
    {
        if (location is not null && location != _lastRecordedLocation)
        {
            _previousRecordedLocation = _lastRecordedLocation;
            _lastRecordedLocation = location;
        }
        if (!_allLocations.Contains(location))
            _allLocations.Add(location);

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
        if (_deviceInfo is null)
            EngineLog.Warning("Sending event without Device Info, make sure to Call TolvaEvents.Set()");
        if (_accountInfo is null)
            EngineLog.Warning("Sending event without Account Info, make sure to Call TolvaEvents.Set()");
        FireEvent(Build(info, UIDOverride));
    }

    public static void RecordEventFromCurrentLocation(
        string? description,
        float? numberInfo = null,
        string? description2 = null,
        float? numberInfo2 = null,
        string? description3 = null,
        string? UIDOverride = null) =>
        RecordEvent(_lastRecordedLocation, description, numberInfo, description2, numberInfo2, description3, UIDOverride);

    /// <summary>Fires an already built event unchanged.</summary>
    public static void RecordEvent(EventData data) => FireEvent(data);

    public static void RecordTransition(string? newLocation)
    {
        var from = _lastRecordedLocation;
        FireTransitionEvent(newLocation, from);
        RecordEvent(newLocation, "Transition", description2: from);
    }

    /// <summary>A transition to the previous location; two in a row go back and forth.</summary>
    public static void RecordBackTransition() => RecordTransition(_previousRecordedLocation);

    public static void FireEvent(EventData eventData)
    {
        Log("T:Event - " + eventData.eventDescription);
        // A snapshot, so subscribers that (un)subscribe during the dispatch change the next one, not this one.
        foreach (var subscriber in _subscribers.ToArray())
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
        foreach (var subscriber in _transitionSubscribers.ToArray())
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

    internal static void Reset()
    {
        _subscribers.Clear();
        _transitionSubscribers.Clear();
        _allLocations = [];
        _deviceInfo = null;
        _accountInfo = null;
        _sessionCount = 0;
        _lastRecordedLocation = null;
        _previousRecordedLocation = null;
    }

    private static EventData Build(EventInfo info, string? uidOverride) => new()
    {
        UID = uidOverride ?? _accountInfo?.UID ?? "",
        DBID = _accountInfo?.DBID ?? "",
        gameName = TolvaCommon.GameName,
        sessionID = _sessionCount.ToString(CultureInfo.InvariantCulture),
        version = Settings.version,
        IDFA = _deviceInfo?.Idfa ?? "",
        deviceModel = _deviceInfo?.Model ?? "",
        os = _deviceInfo?.OS ?? "",
        country = _accountInfo?.Country ?? "",
        location = info.location,
        numberInfo = info.numberInfo ?? 0f,
        numberInfo2 = info.numberInfo2 ?? 0f,
        eventDescription = info.eventDescription,
        eventDescription2 = info.eventDescription2,
        eventDescription3 = info.eventDescription3,
    };

    private static void Log(string message) => Debug.Log(message, LogLevel.Message);
}
