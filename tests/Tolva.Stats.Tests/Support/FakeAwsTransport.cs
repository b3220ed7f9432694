namespace Tolva.Stats.Tests.Support;

/// <summary>
/// The AWS transport as the stats engine sees it: each typed call is recorded with its body as sent and answered
/// when the test chooses, as the network would. <see cref="DuringCall"/> runs inside a call, for what a real
/// transport may do before it returns (record an event).
/// </summary>
public sealed class FakeAwsTransport : IServerFunctions
{
    public sealed record Request(string Endpoint, string Body, Action<string?, string?> Answer);

    public List<Request> Calls { get; } = [];

    public Action? DuringCall { get; set; }

    public ServerRequestType ServerFunctionType => ServerRequestType.AWS;

    public string? Qualifier { get; set; }

    public Request Last => Calls[^1];

    public void Call<T>(string endpoint, BasePayload payload, Action<string?, T?> callback, string? qualifier = null) where T : class
    {
        // The answer is read into T as the real transport reads it: an error carries no result.
        Calls.Add(new Request(endpoint, TolvaJson.Serialize(payload), (error, text) =>
            callback(error, string.IsNullOrEmpty(error) && text is not null ? TolvaJson.Deserialize<T>(text) : null)));
        DuringCall?.Invoke();
    }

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
