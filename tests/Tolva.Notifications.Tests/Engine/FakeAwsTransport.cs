/*
 * Plays the server side of typed calls without a network. The generic overload with a payload
 * stores a request in the list and returns at once, so nothing is answered until the test invokes
 * the stored delegate with an error or a JSON text. The other overloads throw
 * NotSupportedException.
 */
namespace Tolva.Notifications.Tests.Engine;

/// <summary>The AWS transport: typed calls recorded with their endpoint, answered when the test chooses.</summary>
public sealed class FakeAwsTransport : IServerFunctions
{
    /// <summary>
    /// Answer takes plain text rather than the typed result, so calls with different T fit in one
    /// list.
    /// </summary>
    public sealed record Request(string Endpoint, Action<string?, string?> Answer);

    public List<Request> Calls { get; } = [];

    public ServerRequestType ServerFunctionType => ServerRequestType.AWS;

    public string? Qualifier { get; set; }

    /// <summary>
    /// The lambda keeps T and the callback for later. Text is parsed only when the error is null or
    /// empty: an answer of ("timeout", "{}") reaches the caller as "timeout" and null. The payload
    /// and qualifier are not recorded.
    /// </summary>
    public void Call<T>(string endpoint, BasePayload payload, Action<string?, T?> callback, string? qualifier = null) where T : class =>
        Calls.Add(new Request(endpoint, (error, text) =>
            callback(error, string.IsNullOrEmpty(error) && text is not null ? TolvaJson.Deserialize<T>(text, caseInsensitive: true) : null)));

    public void Call(string endpoint, BasePayload payload, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();

    public void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();

    public void Call(string endpoint, BasePayload payload, Action<string?> callback, string? qualifier = null) => throw new NotSupportedException();

    public void Call(string endpoint, Action<string?> callback, string? qualifier = null) => throw new NotSupportedException();

    public void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class => throw new NotSupportedException();

    public void Call(string endpoint, BasePayload payload, string? qualifier = null) => throw new NotSupportedException();

    public void Call(string endpoint, object untypedObject, string? qualifier = null) => throw new NotSupportedException();

    public void Call(string endpoint, string? qualifier = null) => throw new NotSupportedException();

    public void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();

    public void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class => throw new NotSupportedException();
}
