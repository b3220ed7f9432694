/*
 * Stands in for the server in wallet tests by queueing calls until the test replies. The Call
 * overload that takes a payload and a two-argument callback stores a Request, and Answer later
 * runs the stored callbacks, oldest first. The other Call and Get overloads throw, so code that
 * strays onto them fails at once.
 */
namespace Tolva.Wallet.Tests.Support;

/// <summary>
/// The HTTP transport as the wallet sees it: every call is recorded with its body as sent, and the test answers it
/// when it chooses, as the network would, on the main thread.
/// </summary>
public sealed class FakeWalletTransport : IServerFunctions
{
    /// <summary>
    /// Body is text fixed at call time, so later changes to the payload do not alter the record.
    /// Answer takes the error first, then the response text.
    /// </summary>
    public sealed record Request(string Endpoint, string Body, string? Qualifier, Action<string?, string?> Answer)
    {
        /// <summary>
        /// Parses Body on each read and throws if it has no requestType property.
        /// </summary>
        public string RequestType => System.Text.Json.JsonDocument.Parse(Body).RootElement.GetProperty("requestType").GetString()!;
    }

    public List<Request> Calls { get; } = [];

    public ServerRequestType ServerFunctionType => ServerRequestType.HTTP;

    public string? Qualifier { get; set; }

    /// <summary>
    /// The newest call, answered or not; throws when nothing has been recorded.
    /// </summary>
    public Request Last => Calls[^1];

    /// <summary>Answers the oldest unanswered call.</summary>
    public void Answer(string? error, string? text)
    {
        // The index moves on before the callback runs, so a callback that makes a further call
        // sees a correct Pending. After two calls, the first Answer takes index 0 and leaves one
        // pending.
        var call = Calls[_answered++];
        call.Answer(error, text);
    }

    /// <summary>
    /// Invoking a Request's own Answer directly does not move the index, so that call still counts
    /// here.
    /// </summary>
    public int Pending => Calls.Count - _answered;

    /// <summary>
    /// Index in Calls of the next call to answer; entries are not removed, so earlier requests stay
    /// available for checks.
    /// </summary>
    private int _answered;

    public void Call(string endpoint, BasePayload payload, Action<string?, string?> callback, string? qualifier = null) =>
        Calls.Add(new Request(endpoint, TolvaJson.Serialize(payload), qualifier, callback));

    public void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();

    public void Call(string endpoint, BasePayload payload, Action<string?> callback, string? qualifier = null) => throw new NotSupportedException();

    public void Call(string endpoint, Action<string?> callback, string? qualifier = null) => throw new NotSupportedException();

    public void Call<T>(string endpoint, BasePayload payload, Action<string?, T?> callback, string? qualifier = null) where T : class => throw new NotSupportedException();

    public void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class => throw new NotSupportedException();

    public void Call(string endpoint, BasePayload payload, string? qualifier = null) => throw new NotSupportedException();

    public void Call(string endpoint, object untypedObject, string? qualifier = null) => throw new NotSupportedException();

    public void Call(string endpoint, string? qualifier = null) => throw new NotSupportedException();

    public void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();

    public void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class => throw new NotSupportedException();
}
