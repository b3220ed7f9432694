namespace Tolva;

/// <summary>
/// A transport for server calls. Callbacks run once, on the main thread; a failure is a non-empty error beside a
/// null result. A null qualifier means the transport's <see cref="Qualifier"/>.
/// </summary>
public interface IServerFunctions
{
    ServerRequestType ServerFunctionType { get; }

    /// <summary>The qualifier used when a call passes none.</summary>
    string? Qualifier { get; set; }

    void Call(string endpoint, BasePayload payload, Action<string?, string?> callback, string? qualifier = null);

    void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null);

    void Call(string endpoint, BasePayload payload, Action<string?> callback, string? qualifier = null);

    void Call(string endpoint, Action<string?> callback, string? qualifier = null);

    void Call<T>(string endpoint, BasePayload payload, Action<string?, T?> callback, string? qualifier = null) where T : class;

    void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class;

    void Call(string endpoint, BasePayload payload, string? qualifier = null);

    /// <summary>No result; the body is <paramref name="untypedObject"/> as it stands, without the base fields.</summary>
    void Call(string endpoint, object untypedObject, string? qualifier = null);

    void Call(string endpoint, string? qualifier = null);

    void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null);

    void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class;
}
