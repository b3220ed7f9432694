namespace Tolva;

public static partial class TolvaCommon
{
    private static readonly Dictionary<ServerRequestType, IServerFunctions> _serverFunctions = [];

    /// <summary>In-game loading indicator: shown when a screen starts a server call.</summary>
    public static Action ShowLoading { get; set; } = NoOp;

    public static Action HideLoading { get; set; } = NoOp;

    /// <summary>While false the message engine shows no popups.</summary>
    public static bool CanShowMessages { get; set; } = true;

    public static bool GotStats { get; set; }

    public static Func<string, float>? GetStatsValue { get; set; }

    public static Func<string>? GetSessionPrefix { get; set; }

    public static Action? OnStatsSet { get; set; }

    /// <summary>(stat name, old value, new value).</summary>
    public static Action<string, float, float>? OnStatValueIncreased { get; set; }

    public static Action<string>? OnReferralDetected { get; set; }

    public static Action<string>? OnMessageData { get; set; }

    public static Action<string>? OnWalletData { get; set; }

    /// <summary>
    /// Signs outgoing HTTP requests; the AWS controller installs it once it has credentials. Null sends requests unsigned.
    /// </summary>
    public static HttpRequestSigner? HttpRequestSigner { get; set; }

    public static void SetServerInterface(IServerFunctions serverFunction)
    {
        ArgumentNullException.ThrowIfNull(serverFunction);
        if (_serverFunctions.ContainsKey(serverFunction.ServerFunctionType))
        {
            Log("Server functions already contains a handler for " + serverFunction.ServerFunctionType);
            return;
        }
        _serverFunctions[serverFunction.ServerFunctionType] = serverFunction;
    }

    public static bool TryGetServerFunctions(ServerRequestType type, out IServerFunctions functions)
    {
        if (_serverFunctions.TryGetValue(type, out var found))
        {
            functions = found;
            return true;
        }
        Debug.Log("Attempted to call server function of type not initialised: " + type, LogLevel.Error);
        functions = null!;
        return false;
    }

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

    public static float GetCurrentStatValue(string prop) => GetStatsValue is { } get ? get(prop) : 0f;

    public static string? GetStatsSessionPrefix() => GetSessionPrefix?.Invoke();

    /// <summary>Every screen location recorded this run, in order of first visit.</summary>
    public static List<string?> SessionLocations() => TolvaEvents.AllRecordedLocastions;

    public static string? GetCurrentLocation() => TolvaEvents.LastRecordedLocation;

    private static void NoOp() { }

    private static void ResetServer()
    {
        _serverFunctions.Clear();
        ShowLoading = NoOp;
        HideLoading = NoOp;
        CanShowMessages = true;
        GotStats = false;
        GetStatsValue = null;
        GetSessionPrefix = null;
        OnStatsSet = null;
        OnStatValueIncreased = null;
        OnReferralDetected = null;
        OnMessageData = null;
        OnWalletData = null;
        HttpRequestSigner = null;
    }
}
