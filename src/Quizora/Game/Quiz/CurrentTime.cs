using Quizora.Engine.Hosting;
using Quizora.Engine.Networking;
using Quizora.Engine.Objects;
using Tolva;

namespace Quizora.Game;

/// <summary>
/// The server-synchronised clock: the server's time at its last answer plus the real time passed since. Only
/// differences of it are used (time spent outside the game), so it is right even before the server answers.
/// </summary>
public sealed class CurrentTime : Component
{
    public const int MaxRetries = 3;

    public static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static CurrentTime? Instance { get => Live.Instance; private set => Live.Instance = value; }

    public static bool IsDone { get => Live.IsDone; private set => Live.IsDone = value; }

    public static event Action? OnGetTimeComplete { add => Live.OnGetTimeComplete += value; remove => Live.OnGetTimeComplete -= value; }

    /// <summary>The server's date-time at its last answer.</summary>
    public DateTime time { get; private set; }

    /// <summary>Real seconds since start at the server's last answer.</summary>
    public float timeWhenResponse { get; private set; }

    public bool fromBackground { get; private set; }

    public int tries { get; private set; }

    /// <summary>How many requests were sent; for tests and diagnostics.</summary>
    public int Requests { get; private set; }

    /// <summary>The body of the time endpoint.</summary>
    public sealed class TimeResponse
    {
        public long time;
    }

    protected override void OnCreate()
    {
        Instance = this;
        tries = 0;
        fromBackground = false;
        getTimeFromServer(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>The live clock's time, or the host's real time since start when there is no clock.</summary>
    public static DateTime Now(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Instance is { IsAlive: true } clock ? clock.GetCurrentTime() : default(DateTime).AddSeconds(host.Time.RealtimeSinceStartupAsDouble);
    }

    public DateTime GetCurrentTime() => time.AddSeconds(Time.RealtimeSinceStartupAsDouble - timeWhenResponse);

    public void getTimeFromServer(bool fromBG)
    {
        fromBackground = fromBG;
        Requests++;
        Host.Web.Get(TolvaEndpoints.TimeApiBaseUrl + "/live/time", OnResponse);
    }

    private void OnResponse(WebResponse response)
    {
        if (!IsAlive)
            return;
        string? parseError = null;
        if (response.IsSuccess && TolvaJson.TryDeserialize<TimeResponse>(response.Text, out var body, out parseError))
        {
            time = FromUnixTime(body.time);
            timeWhenResponse = Time.RealtimeSinceStartup;
            IsDone = true;
            tries = 0;
            Live.OnGetTimeComplete?.Invoke();
            return;
        }
        var error = response.Error ?? parseError;
        Tolva.Debug.Log("time gettext error " + error, LogLevel.Warning);
        if (tries < MaxRetries)
        {
            tries++;
            getTimeFromServer(fromBackground);
        }
    }

    public static DateTime FromUnixTime(long ms) => epoch.AddMilliseconds(ms);

    private static State Live => TolvaState.Current.Of<State>();

    /// <summary>The game's one live clock component and whether it has heard the server.</summary>
    private sealed class State
    {
        public CurrentTime? Instance;
        public bool IsDone;
        public Action? OnGetTimeComplete;
    }
}
