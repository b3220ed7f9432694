using System.Text.Json;

namespace Tolva.Messaging.Tests.Engine;

/// <summary>
/// The AWS transport as the message engine sees it: each call is kept with the body it would send, and the test
/// answers it with the text the server would give, read as the real transport reads it.
/// </summary>
public sealed class FakeMessageServer : IServerFunctions
{
    public sealed record Request(string Endpoint, string Body, Action<string?, string?> Answer)
    {
        /// <summary>The body's <c>op</c>, or null when it has none.</summary>
        public string? Op => Field("op");

        public string? Field(string name) =>
            JsonDocument.Parse(Body).RootElement.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

        public bool Has(string name) => JsonDocument.Parse(Body).RootElement.TryGetProperty(name, out _);
    }

    private int _answered;

    public List<Request> Calls { get; } = [];

    /// <summary>When set, every call throws it, as a transport failing inside the call would.</summary>
    public Exception? Throw { get; set; }

    public ServerRequestType ServerFunctionType => ServerRequestType.AWS;

    public string? Qualifier { get; set; }

    public int Pending => Calls.Count - _answered;

    /// <summary>The oldest unanswered call.</summary>
    public Request Next => Calls[_answered];

    /// <summary>Answers the oldest unanswered call.</summary>
    public void Answer(string? error, string? text) => Calls[_answered++].Answer(error, text);

    public void Call<T>(string endpoint, BasePayload payload, Action<string?, T?> callback, string? qualifier = null) where T : class =>
        Add(endpoint, payload, callback);

    public void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class =>
        Add(endpoint, new BasePayload(), callback);

    private void Add<T>(string endpoint, BasePayload payload, Action<string?, T?> callback) where T : class
    {
        if (Throw is { } exception)
            throw exception;
        Calls.Add(new Request(endpoint, TolvaJson.Serialize(payload), (error, text) =>
        {
            if (!string.IsNullOrEmpty(error))
            {
                callback(error, null);
                return;
            }
            if (!TolvaJson.TryDeserialize<T>(text, out var value, out var parseError))
                callback(parseError, null);
            else
                callback(null, value);
        }));
    }

    public void Call(string endpoint, BasePayload payload, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();

    public void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();

    public void Call(string endpoint, BasePayload payload, Action<string?> callback, string? qualifier = null) => throw new NotSupportedException();

    public void Call(string endpoint, Action<string?> callback, string? qualifier = null) => throw new NotSupportedException();

    public void Call(string endpoint, BasePayload payload, string? qualifier = null) => throw new NotSupportedException();

    public void Call(string endpoint, object untypedObject, string? qualifier = null) => throw new NotSupportedException();

    public void Call(string endpoint, string? qualifier = null) => throw new NotSupportedException();

    public void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();

    public void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class => throw new NotSupportedException();
}
