/*
 * Routes server calls to the handler registered for their request type, and holds the hooks
 * through which screens and packages reach one another. Handlers and hooks live in a single
 * ServerState taken from TolvaState.Current, so replacing the current state drops them together. A
 * handler must be registered with SetServerInterface before a call or a qualifier can reach it.
 * The calling methods look it up through TryGetServerFunctions and forward their arguments; when
 * there is none, the error is logged and the callback does not run.
 */
namespace Tolva;

public static partial class TolvaCommon
{
    /// <summary>
    /// Looked up on each access instead of being held in a static field, so a replaced
    /// TolvaState.Current takes effect at the next read.
    /// </summary>
    private static ServerState Server => TolvaState.Current.Of<ServerState>();

    /// <summary>In-game loading indicator: shown when a screen starts a server call.</summary>
    public static Action ShowLoading
    {
        get => Server.ShowLoading;
        set => Server.ShowLoading = value;
    }

    public static Action HideLoading
    {
        get => Server.HideLoading;
        set => Server.HideLoading = value;
    }

    /// <summary>While false the message engine shows no popups.</summary>
    public static bool CanShowMessages
    {
        get => Server.CanShowMessages;
        set => Server.CanShowMessages = value;
    }

    /// <summary>
    /// Writing only stores the flag. Unlike LoadingComplete it runs no receivers, so OnStatsSet has
    /// to be invoked separately.
    /// </summary>
    public static bool GotStats
    {
        get => Server.GotStats;
        set => Server.GotStats = value;
    }

    public static Func<string, float>? GetStatsValue
    {
        get => Server.GetStatsValue;
        set => Server.GetStatsValue = value;
    }

    public static Func<string>? GetSessionPrefix
    {
        get => Server.GetSessionPrefix;
        set => Server.GetSessionPrefix = value;
    }

    /// <summary>
    /// A plain delegate property, not an event: assigning with = replaces the receivers already
    /// installed, while += keeps them. The Action hooks below behave the same way.
    /// </summary>
    public static Action? OnStatsSet
    {
        get => Server.OnStatsSet;
        set => Server.OnStatsSet = value;
    }

    /// <summary>(stat name, old value, new value).</summary>
    public static Action<string, float, float>? OnStatValueIncreased
    {
        get => Server.OnStatValueIncreased;
        set => Server.OnStatValueIncreased = value;
    }

    public static Action<string>? OnReferralDetected
    {
        get => Server.OnReferralDetected;
        set => Server.OnReferralDetected = value;
    }

    public static Action<string>? OnMessageData
    {
        get => Server.OnMessageData;
        set => Server.OnMessageData = value;
    }

    public static Action<string>? OnWalletData
    {
        get => Server.OnWalletData;
        set => Server.OnWalletData = value;
    }

    /// <summary>
    /// Signs outgoing HTTP requests; the AWS controller installs it once it has credentials. Null sends requests unsigned.
    /// </summary>
    public static HttpRequestSigner? HttpRequestSigner
    {
        get => Server.HttpRequestSigner;
        set => Server.HttpRequestSigner = value;
    }

    /// <summary>
    /// The first handler for a type wins: registering a second HTTP handler logs a message and
    /// leaves the first in place. A null handler throws before the registry is touched.
    /// </summary>
    public static void SetServerInterface(IServerFunctions serverFunction)
    {
        ArgumentNullException.ThrowIfNull(serverFunction);
        if (Server.ServerFunctions.ContainsKey(serverFunction.ServerFunctionType))
        {
            Log("Server functions already contains a handler for " + serverFunction.ServerFunctionType);
            return;
        }
        Server.ServerFunctions[serverFunction.ServerFunctionType] = serverFunction;
    }

    /// <summary>
    /// On false, functions is null in spite of its non-nullable type, so use it only after a true
    /// result. The failure is logged here, which is why callers add no message of their own.
    /// </summary>
    public static bool TryGetServerFunctions(ServerRequestType type, out IServerFunctions functions)
    {
        if (Server.ServerFunctions.TryGetValue(type, out var found))
        {
            functions = found;
            return true;
        }
        Debug.Log("Attempted to call server function of type not initialised: " + type, LogLevel.Error);
        functions = null!;
        return false;
    }

    /// <summary>
    /// Runs whenever a game configuration is applied. The qualifier goes straight to the handler
    /// and is not remembered here, so one registered later does not receive it.
    /// </summary>
    public static void SetAWSQualifier(string? qualifier)
    {
        if (TryGetServerFunctions(ServerRequestType.AWS, out var functions))
            functions.Qualifier = qualifier;
    }

    public static void SetHttpQualifier(string? qualifier)
    {
        if (TryGetServerFunctions(ServerRequestType.HTTP, out var functions))
            functions.Qualifier = qualifier;
    }

    /// <summary>
    /// The callback takes the error first, then the result. ResolveCountry reads a null or empty
    /// error as success and still allows for a null result.
    /// </summary>
    public static void CallServer<T>(ServerRequestType type, string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class
    {
        if (TryGetServerFunctions(type, out var functions))
            functions.Call(endpoint, callback, qualifier);
    }

    public static void CallServer<T>(ServerRequestType type, string endpoint, BasePayload payload, Action<string?, T?> callback, string? qualifier = null) where T : class
    {
        if (TryGetServerFunctions(type, out var functions))
            functions.Call(endpoint, payload, callback, qualifier);
    }

    public static void CallServer(ServerRequestType type, string endpoint, Action<string?, string?> callback, string? qualifier = null)
    {
        if (TryGetServerFunctions(type, out var functions))
            functions.Call(endpoint, callback, qualifier);
    }

    public static void CallServer(ServerRequestType type, string endpoint, BasePayload payload, Action<string?, string?> callback, string? qualifier = null)
    {
        if (TryGetServerFunctions(type, out var functions))
            functions.Call(endpoint, payload, callback, qualifier);
    }

    /// <summary>
    /// With no callback, a missing handler shows only in the log.
    /// </summary>
    public static void CallServer(ServerRequestType type, string endpoint, BasePayload payload, string? qualifier = null)
    {
        if (TryGetServerFunctions(type, out var functions))
            functions.Call(endpoint, payload, qualifier);
    }

    public static void CallServer(ServerRequestType type, string endpoint, string? qualifier = null)
    {
        if (TryGetServerFunctions(type, out var functions))
            functions.Call(endpoint, qualifier);
    }

    /// <summary>No result; <paramref name="payload"/> is sent as it stands, without the base fields.</summary>
    public static void CallServerWithoutBasePayload(ServerRequestType type, string endpoint, object payload, string? qualifier = null)
    {
        // The overload is chosen by the declared type, object, so passing a BasePayload instance
        // does not select an overload that takes a BasePayload.
        if (TryGetServerFunctions(type, out var functions))
            functions.Call(endpoint, payload, qualifier);
    }

    public static void CallServer_Get(ServerRequestType type, string endpoint, Action<string?, string?> callback, string? qualifier = null)
    {
        if (TryGetServerFunctions(type, out var functions))
            functions.Get(endpoint, callback, qualifier);
    }

    public static void CallServer_Get<T>(ServerRequestType type, string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class
    {
        if (TryGetServerFunctions(type, out var functions))
            functions.Get(endpoint, callback, qualifier);
    }

    /// <summary>
    /// Gives 0 while no provider is installed, so a caller cannot tell that case from a stat whose
    /// value is 0.
    /// </summary>
    public static float GetCurrentStatValue(string prop) => GetStatsValue is { } get ? get(prop) : 0f;

    public static string? GetStatsSessionPrefix() => GetSessionPrefix?.Invoke();

    /// <summary>Every screen location recorded this run, in order of first visit.</summary>
    public static List<string?> SessionLocations() => TolvaEvents.AllRecordedLocastions;

    public static string? GetCurrentLocation() => TolvaEvents.LastRecordedLocation;

    /// <summary>
    /// Default for both loading hooks, so they can be invoked before a screen installs its own.
    /// </summary>
    private static void NoOp() { }

    /// <summary>
    /// Built by TolvaState.Of through its parameterless constructor, so the initialisers below are
    /// the values a fresh game starts with.
    /// </summary>
    private sealed class ServerState
    {
        /// <summary>
        /// Holds at most one handler per request type. Entries are added but not removed, so a
        /// handler stays until the whole state is replaced.
        /// </summary>
        public readonly Dictionary<ServerRequestType, IServerFunctions> ServerFunctions = [];
        public Action ShowLoading = NoOp;
        public Action HideLoading = NoOp;
        public bool CanShowMessages = true;
        public bool GotStats;
        public Func<string, float>? GetStatsValue;
        public Func<string>? GetSessionPrefix;
        public Action? OnStatsSet;
        public Action<string, float, float>? OnStatValueIncreased;
        public Action<string>? OnReferralDetected;
        public Action<string>? OnMessageData;
        public Action<string>? OnWalletData;
        public HttpRequestSigner? HttpRequestSigner;
    }
}
