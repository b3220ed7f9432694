using Quizora.Engine.Objects;
using Quizora.Engine.Scenes;

namespace Tolva;

/// <summary>
/// The HTTP transport: full URLs, JSON bodies, answers through the caller's callback on the main thread.
/// "{0}" in an endpoint becomes the call's qualifier, or the default <see cref="Qualifier"/> when the call passes
/// null; an empty qualifier leaves the endpoint unchanged. The qualifier is escaped as one path segment.
/// </summary>
public sealed class TolvaHTTP : IServerFunctions
{
    private readonly TolvaHTTPRequestHandler handler;

    /// <summary>Registers itself with <see cref="TolvaCommon"/> and puts its request handler on a new object of <paramref name="scene"/> (default: the active one).</summary>
    public TolvaHTTP(Scene? scene = null)
    {
        TolvaCommon.SetServerInterface(this);
        var host = scene is null ? new GameObject("TolvaHTTP") : new GameObject("TolvaHTTP", scene);
        handler = host.AddComponent<TolvaHTTPRequestHandler>();
    }

    public ServerRequestType ServerFunctionType => ServerRequestType.HTTP;

    public string? Qualifier { get; set; }

    /// <summary>A new payload on every read.</summary>
    public BasePayload Payload => new();

    /// <summary>The object that carries the request handler.</summary>
    public GameObject HostObject => handler.GameObject;

    public void Call(string endpoint, BasePayload payload, Action<string?, string?> callback, string? qualifier = null) =>
        handler.Post(BuildUrl(endpoint, qualifier), payload, callback);

    public void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null) =>
        handler.Post(BuildUrl(endpoint, qualifier), Payload, callback);

    public void Call(string endpoint, BasePayload payload, Action<string?> callback, string? qualifier = null) =>
        handler.Post(BuildUrl(endpoint, qualifier), payload, callback);

    public void Call(string endpoint, Action<string?> callback, string? qualifier = null) =>
        handler.Post(BuildUrl(endpoint, qualifier), Payload, callback);

    public void Call<T>(string endpoint, BasePayload payload, Action<string?, T?> callback, string? qualifier = null) where T : class =>
        handler.Post(BuildUrl(endpoint, qualifier), payload, callback);

    public void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class =>
        handler.Post(BuildUrl(endpoint, qualifier), Payload, callback);

    public void Call(string endpoint, BasePayload payload, string? qualifier = null) =>
        handler.Post(BuildUrl(endpoint, qualifier), payload);

    public void Call(string endpoint, object untypedObject, string? qualifier = null) =>
        handler.Post(BuildUrl(endpoint, qualifier), untypedObject);

    public void Call(string endpoint, string? qualifier = null) =>
        handler.Post(BuildUrl(endpoint, qualifier), Payload);

    public void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null) =>
        handler.Get(BuildUrl(endpoint, qualifier), callback);

    public void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class =>
        handler.Get(BuildUrl(endpoint, qualifier), callback);

    /// <summary>The URL a call with this endpoint and qualifier goes to; "" (which fails the call) for a qualifier that would leave its segment.</summary>
    public string BuildUrl(string endpoint, string? qualifier)
    {
        if (endpoint is null || !endpoint.Contains("{0}", StringComparison.Ordinal))
            return endpoint ?? "";
        var chosen = qualifier ?? Qualifier;
        if (string.IsNullOrEmpty(chosen))
            return endpoint;
        // Qualifiers come from downloaded configuration: as one escaped path segment they cannot reach another path.
        if (chosen is "." or "..")
        {
            Log("Refused qualifier " + chosen);
            return "";
        }
        return endpoint.Replace("{0}", Uri.EscapeDataString(chosen), StringComparison.Ordinal);
    }

    internal static void Log(string message) => Debug.Log(message, LogLevel.Message);
}
