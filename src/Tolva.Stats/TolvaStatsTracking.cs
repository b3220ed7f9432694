using System.Globalization;

namespace Tolva.Stats;

/// <summary>
/// Turns recorded analytics events into numeric player stats. Each stat has a session key (counted from nothing at
/// each launch) and a lifetime key (kept on the device under "PlayerStats" and merged once per launch with the
/// server's copy). Other packages read the stats through the hooks on <see cref="TolvaCommon"/>.
/// </summary>
public static class TolvaStatsTracking
{
    public const string LogPrefix = "T:Stats - ";

    /// <summary>The preference that holds the lifetime stats: a JSON object of full keys to numbers.</summary>
    public const string LifetimeStatsPrefKey = "PlayerStats";

    public const string LifetimeStatsLambda = "Framework-GetLifetimeStats";

    private static State Values => TolvaState.Current.Of<State>();

    /// <summary>The prefix of every session key; null while no configuration is loaded.</summary>
    public static string? SessionPrefix => Values.StatsSettings?.sessionPrefix;

    /// <summary>The configuration has been read and events are being counted.</summary>
    public static bool Initialised => Values.Initialised;

    public static void Init()
    {
        var values = Values;
        // A second start while the settings are still awaited would register a second receiver and count twice.
        if (values.Initialised || values.SettingsRequested)
            return;
        TolvaCommon.GetStatsValue = GetCurrentValue;
        // Null until the configuration is read, as GetStatsSessionPrefix tells its callers.
        TolvaCommon.GetSessionPrefix = static () => SessionPrefix!;
        TolvaCommon.GotStats = false;
        values.SettingsRequested = true;
        TolvaCommon.GetGameSettings(ReadSettings);
    }

    // Stats are not worth a failed start: a stats section that cannot be read turns stats off, as an absent one does,
    // instead of throwing into the controller's start when the settings are already there.
    private static void ReadSettings(string settings)
    {
        if (!TolvaJson.TryDeserialize<ConfigWrapper_Stats>(settings, out var config, out var error))
            LogFault("Stats settings unreadable: " + error);
        OnGameSettingsReturned(config);
    }

    /// <summary>The value under the full key <paramref name="prop"/>, or 0 when there is none.</summary>
    public static float GetCurrentValue(string prop) =>
        prop is not null && Values.Stats.TryGetValue(prop, out var value) ? value : 0f;

    public static void OnGameSettingsReturned(ConfigWrapper_Stats? config)
    {
        var values = Values;
        values.SettingsRequested = false;
        // The settings receiver stays registered: a later rewrite of the settings must not subscribe or ask again.
        if (values.Initialised)
            return;
        if (config?.statsSettings is not { } settings)
        {
            Log("No config found");
            return;
        }
        values.StatsSettings = settings;
        // Counting starts before the server answers; the saved lifetime values are the base it adds to, or the
        // first increase would overwrite every saved stat with this run's counts alone.
        values.StartedWithoutSavedStats = !TryLoadDeviceStats(out var saved);
        foreach (var (key, value) in saved)
            values.Stats[key] = value;
        TolvaEvents.Subscribe(ProcessEventStats);
        TolvaCommon.CallServer<LifetimeStatsReturnObj>(ServerRequestType.AWS, LifetimeStatsLambda, new BasePayload(), OnGetStatsReturn);
        Log("Initialised");
        values.Initialised = true;
        ReactToBackedUpEvents();
    }

    /// <summary>Counts the events that reached the listener while the configuration was being applied.</summary>
    public static void ReactToBackedUpEvents()
    {
        var held = Values.DataBeforeInit;
        if (held.Count == 0)
            return;
        Log("Processing events called before init");
        var events = held.ToArray();
        held.Clear();
        foreach (var eventData in events)
            ProcessEventStats(eventData);
    }

    /// <summary>The listener of every recorded event.</summary>
    public static void ProcessEventStats(EventData eventData)
    {
        try
        {
            var values = Values;
            if (!values.Initialised)
            {
                values.DataBeforeInit.Add(eventData);
                return;
            }
            var settings = values.StatsSettings!;
            var description = eventData.eventDescription;
            if (description is null || settings.trackedStats is null || !settings.trackedStats.TryGetValue(description, out var increments))
                return;
            Log("_valueMapper.TryGetValue(" + description + ") FOUND");
            foreach (var increment in increments)
            {
                IncrementStat(increment.incrementBy, (settings.sessionPrefix ?? "") + increment.propertyToIncrement, eventData);
                IncrementStat(increment.incrementBy, (settings.totalPrefix ?? "") + increment.propertyToIncrement, eventData);
            }
        }
        catch (Exception e)
        {
            LogFault(e.Message);
        }
    }

    /// <summary>
    /// Adds the amount <paramref name="incrementBy"/> names to the stat under the full key
    /// <paramref name="propertyToIncrement"/>, reports a rise and saves the lifetime stats.
    /// </summary>
    public static void IncrementStat(string? incrementBy, string propertyToIncrement, EventData eventData)
    {
        var amount = incrementBy switch
        {
            "1" => 1f,
            "numberInfo" => eventData.numberInfo,
            _ => eventData.numberInfo2,
        };
        var stats = Values.Stats;
        var old = stats.TryGetValue(propertyToIncrement, out var value) ? value : 0f;
        var now = old + amount;
        stats[propertyToIncrement] = now;
        if (old < now)
        {
            Log("Stat increased: " + propertyToIncrement + "(" + Number(old) + " -> " + Number(now) + ")");
            RaiseStatValueIncreased(propertyToIncrement, old, now);
        }
        SaveLifetimeStats();
    }

    /// <summary>Writes every lifetime key (those with the total prefix) to "PlayerStats"; session keys are never stored.</summary>
    public static void SaveLifetimeStats()
    {
        // Without a configuration no key is known to be a lifetime one, and writing would empty the saved map.
        if (Values.StatsSettings is not { } settings)
            return;
        var prefix = settings.totalPrefix ?? "";
        var lifetime = new Dictionary<string, float>();
        foreach (var (key, value) in Values.Stats)
        {
            if (key.StartsWith(prefix, StringComparison.Ordinal))
                lifetime[key] = value;
        }
        Prefs.SetString(LifetimeStatsPrefKey, TolvaJson.Serialize(lifetime));
        Log("Saved Lifetime Stats");
    }

    /// <summary>Merges the server's lifetime stats with the device's; for a key both hold, the device's value wins.</summary>
    public static void OnGetStatsReturn(string? err, LifetimeStatsReturnObj? retObj)
    {
        var values = Values;
        Dictionary<string, float>? server = null;
        if (string.IsNullOrEmpty(err) && !string.IsNullOrEmpty(retObj?.dictionary))
        {
            // An answer whose map cannot be read tells no more than a failed call.
            if (!TolvaJson.TryDeserialize(retObj.dictionary, out server, out var unreadable))
                err = "Server LT stats unreadable: " + unreadable;
        }

        if (!string.IsNullOrEmpty(err))
        {
            if (!TryLoadDeviceStats(out var saved))
                return;
            values.Stats = saved;
            SetStatsAvailable();
            Log("Stats set");
            return;
        }

        if (server is null)
        {
            Log("No Server LT stats found");
            if (TryLoadDeviceStats(out var saved))
                values.Stats = saved;
            SetStatsAvailable();
            return;
        }

        if (!TryLoadDeviceStats(out var device))
        {
            values.Stats = server;
            Log("Lifetime Stats found and deserialized");
            SetStatsAvailable();
            return;
        }
        if (values.StartedWithoutSavedStats)
        {
            // A new device or a reinstall: the device holds only what this run counted, so letting it win would reset
            // the player's history to a few events. Adding the two would count twice whatever was uploaded before the
            // server answered; the larger of the two never counts an event twice and keeps the history.
            foreach (var (key, value) in server)
                device[key] = device.TryGetValue(key, out var counted) ? Math.Max(counted, value) : value;
            values.Stats = device;
            SaveLifetimeStats();
        }
        else
        {
            foreach (var (key, value) in server)
                device.TryAdd(key, value);
            values.Stats = device;
        }
        SetStatsAvailable();
        Log("Stats set");
    }

    public static void Log(string message) => Debug.Log(LogPrefix + message, LogLevel.Message);

    // Faults are logged louder than the trace lines, which a phone drops unless verbose.
    private static void LogFault(string message) => Debug.Log(LogPrefix + message, LogLevel.Warning);

    /// <summary>
    /// The saved lifetime map. A text that cannot be read (a damaged preference) is treated as no saved map and
    /// removed, so it neither stops the merge nor hides the server's copy on every launch.
    /// </summary>
    private static bool TryLoadDeviceStats(out Dictionary<string, float> saved)
    {
        saved = [];
        if (!Prefs.HasKey(LifetimeStatsPrefKey))
            return false;
        if (TolvaJson.TryDeserialize<Dictionary<string, float>>(Prefs.GetString(LifetimeStatsPrefKey), out var map, out var error))
        {
            saved = map;
            return true;
        }
        LogFault("Saved Lifetime Stats unreadable, discarded: " + error);
        Prefs.DeleteKey(LifetimeStatsPrefKey);
        return false;
    }

    private static void SetStatsAvailable()
    {
        TolvaCommon.GotStats = true;
        if (TolvaCommon.OnStatsSet is not { } handlers)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                LogFault(e.Message);
            }
        }
    }

    // Each listener on its own: one that throws must not keep the others from hearing, nor the rise from being saved.
    private static void RaiseStatValueIncreased(string key, float old, float now)
    {
        if (TolvaCommon.OnStatValueIncreased is not { } handlers)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, float, float>)handler)(key, old, now);
            }
            catch (Exception e)
            {
                LogFault(e.Message);
            }
        }
    }

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    private sealed class State
    {
        public bool Initialised;
        public bool SettingsRequested;
        public bool StartedWithoutSavedStats;
        public Dictionary<string, float> Stats = [];
        public StatsSettings? StatsSettings;
        public readonly List<EventData> DataBeforeInit = [];
    }
}
