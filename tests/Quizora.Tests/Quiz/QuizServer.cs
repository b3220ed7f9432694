/*
 * Stands in for the server in quiz tests and keeps replies under the test's control. The two Call
 * overloads that take a payload and a reply callback log the request in Calls and queue it;
 * nothing reaches the callback until Answer runs it on the test's own stack. Calls keeps answered
 * requests too, while PendingCount covers only those still waiting.
 */
using Tolva;

namespace Quizora.Tests.Quiz;

/// <summary>
/// An AWS transport for the quiz: every call is held until the test answers it, so a test decides exactly when
/// each reply arrives.
/// </summary>
public sealed class QuizServer : IServerFunctions
{
    private readonly List<Pending> _pending = [];

    /// <summary>
    /// Deliver takes the error first and the JSON second, the reverse of Answer's parameters.
    /// </summary>
    public sealed record Pending(string Endpoint, BasePayload Payload, Action<string?, string?> Deliver);

    public List<(string Endpoint, BasePayload Payload)> Calls { get; } = [];

    public int PendingCount => _pending.Count;

    public ServerRequestType ServerFunctionType => ServerRequestType.AWS;

    public string? Qualifier { get; set; }

    /// <summary>Answers the oldest held call with <paramref name="json"/>, or fails it with <paramref name="error"/>.</summary>
    public void Answer(string? json, string? error = null)
    {
        // Answering with nothing held throws here, so a test must first cause the call.
        var next = _pending[0];
        // Removed before delivery, so a callback that calls the server again queues behind the
        // remaining calls and cannot be answered with this reply.
        _pending.RemoveAt(0);
        next.Deliver(error, json);
    }

    public void Call<T>(string endpoint, BasePayload payload, Action<string?, T?> callback, string? qualifier = null) where T : class
    {
        Calls.Add((endpoint, payload));
        // Deserializing waits until Answer runs, so malformed JSON throws there; null JSON reaches
        // the callback as null.
        _pending.Add(new Pending(endpoint, payload, (error, json) => callback(error, json is null ? null : TolvaJson.Deserialize<T>(json))));
    }

    public void Call(string endpoint, BasePayload payload, Action<string?, string?> callback, string? qualifier = null)
    {
        Calls.Add((endpoint, payload));
        _pending.Add(new Pending(endpoint, payload, callback));
    }

    /// <summary>
    /// The remaining overloads throw, so code that starts using another kind of call fails visibly
    /// instead of waiting for a reply.
    /// </summary>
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
