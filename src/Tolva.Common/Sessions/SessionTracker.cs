using Quizora.Engine.Objects;
using Tolva.Sessions;

namespace Tolva;

/// <summary>
/// Counts play sessions across runs: a session ends only when the game comes back after a pause of more than
/// <see cref="gracePeriodInSeconds"/>, so "Session_End" is sent at the start of the next session, with the old number.
/// The number stamps every analytics event (the hub's session count follows it).
/// </summary>
public sealed class SessionTracker : Component
{
    public const string SessionGuidKey = "currentSessionGuid";
    public const string SessionStartTimeKey = "currentSessionStartTime";
    public const string SessionEndTimeKey = "currentSessionEndTime";
    public const string SessionLengthKey = "currentSessionLengthInSec";
    public const string EventLocation = "App_Entry";
    public const string SessionStartEvent = "Session_Start";
    public const string SessionEndEvent = "Session_End";

    private readonly List<(string Description, int Number)> _held = [];
    private bool _resumed;
    private bool _loaded;

    /// <summary>A pause longer than this (strictly) ends the session.</summary>
    public float gracePeriodInSeconds { get; set; } = 1800f;

    /// <summary>Game-clock seconds (real time since start) at the last resume.</summary>
    public float appResumeTimeStamp { get; private set; }

    /// <summary>The session number; 0 before the first session of the installation.</summary>
    public static int CurrentSessionGuid => Prefs.GetInt(SessionGuidKey, 0);

    private static IWallClock Clock => TolvaState.Current.Clock;

    protected override void Start()
    {
        // The session is decided at once, so every event of this run carries its number; its own events wait for
        // the end of loading, when the player's identity is known and the event upload is listening.
        TolvaCommon.GetGameLoaded(OnGameLoaded);
        OnResume();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            OnPause();
        else
            OnResume();
    }

    // A desktop game is usually left by closing its window, with no pause first: that ends the time played too.
    protected override void OnApplicationQuit()
    {
        if (!Host.IsPaused)
            OnPause();
    }

    /// <summary>Notes when the player left and adds the time played since the last resume.</summary>
    public void OnPause()
    {
        // Before the first resume there is nothing to end, and writing the end time would hide the real one.
        if (!_resumed)
            return;
        _resumed = false;
        Prefs.SetString(SessionEndTimeKey, StoredDateTime.Write(Clock.Now));
        var played = Math.Max(0f, Time.RealtimeSinceStartup - appResumeTimeStamp);
        Prefs.SetFloat(SessionLengthKey, Prefs.GetFloat(SessionLengthKey, 0f) + played);
    }

    /// <summary>The game came back (or started): a first session, or a new one after more than the grace period.</summary>
    public void OnResume()
    {
        if (_resumed)
            return;
        _resumed = true;
        appResumeTimeStamp = Time.RealtimeSinceStartup;
        var number = CurrentSessionGuid;
        TolvaEvents.Set(sessionCount: number);
        if (number == 0)
        {
            StartNewSession();
            return;
        }
        var endedAt = ReadEndTime();
        if ((Clock.UtcNow - endedAt).TotalSeconds > gracePeriodInSeconds)
            StartNewSession();
    }

    public void StartNewSession()
    {
        var old = CurrentSessionGuid;
        var number = old + 1;
        Prefs.SetInt(SessionGuidKey, number);
        TolvaEvents.Set(sessionCount: number);
        if (old > 0)
            Record(SessionEndEvent, old);
        Record(SessionStartEvent, number);
        Prefs.SetString(SessionStartTimeKey, StoredDateTime.Write(Clock.Now));
        Prefs.SetFloat(SessionLengthKey, 0f);
    }

    /// <summary>The stored end of the last session in UTC; a missing or unreadable one counts as now.</summary>
    private static DateTime ReadEndTime()
    {
        var text = Prefs.GetString(SessionEndTimeKey, "");
        var nowUtc = Clock.UtcNow;
        if (text.Length == 0)
            return nowUtc;
        if (StoredDateTime.TryRead(text, nowUtc, out var utc))
            return utc;
        Debug.Log($"T:Common - the stored session end time '{text}' could not be read: the session goes on", LogLevel.Warning);
        return nowUtc;
    }

    private void Record(string description, int number)
    {
        if (_loaded)
            Send(description, number);
        else
            _held.Add((description, number));
    }

    private void OnGameLoaded(bool loaded)
    {
        if (!loaded || _loaded)
            return;
        _loaded = true;
        foreach (var (description, number) in _held)
            Send(description, number);
        _held.Clear();
    }

    // Each event carries the number of the session it speaks of: "Session_End" belongs to the one that ended.
    private static void Send(string description, int number)
    {
        TolvaEvents.Set(sessionCount: number);
        TolvaEvents.RecordEvent(EventLocation, description, number);
        TolvaEvents.Set(sessionCount: CurrentSessionGuid);
    }
}
