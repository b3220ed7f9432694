/*
 * Plays a server for tests that know beforehand which answers they need. Reply, Fail and Refuse
 * queue an error and JSON pair and return the server, so a script can be chained; each supported
 * Call then takes the next pair, whatever the endpoint. The callback runs before Call returns, so
 * a test can check results without stepping frames.
 */
using Tolva;

namespace Quizora.Tests.Lobby;

/// <summary>
/// An AWS transport that answers calls from a script, in order: a JSON reply, an error text with no answer (not
/// reached), or a function's refusal (an error text with the answer that carried it).
/// </summary>
public sealed class ScriptedServer : IServerFunctions
{
    /// <summary>
    /// Must hold an answer for each call to come: Dequeue throws on an empty queue, so an
    /// unscripted call shows up as an exception.
    /// </summary>
    private readonly Queue<(string? Error, string? Json)> _answers = new();

    public List<string> Calls { get; } = [];

    public List<BasePayload> Payloads { get; } = [];

    public ServerRequestType ServerFunctionType => ServerRequestType.AWS;

    public string? Qualifier { get; set; }

    public ScriptedServer Reply(string json)
    {
        _answers.Enqueue((null, json));
        return this;
    }

    public ScriptedServer Fail(string error)
    {
        _answers.Enqueue((error, null));
        return this;
    }

    public ScriptedServer Refuse(string message)
    {
        // Both halves are filled, which is what sets a refusal apart from Fail: the message is the
        // error text and also the errorMessage in the JSON.
        _answers.Enqueue((message, System.Text.Json.JsonSerializer.Serialize(new { errorMessage = message, errorType = "Refused" })));
        return this;
    }

    /// <summary>
    /// Hands over a deserialized object, or null when the script has no JSON. It records the
    /// endpoint but not the payload, so Payloads lines up with Calls only while the untyped
    /// overload alone is used.
    /// </summary>
    public void Call<T>(string endpoint, BasePayload payload, Action<string?, T?> callback, string? qualifier = null) where T : class
    {
        Calls.Add(endpoint);
        var (error, json) = _answers.Dequeue();
        callback(error, json is null ? null : TolvaJson.Deserialize<T>(json));
    }

    public void Call(string endpoint, BasePayload payload, Action<string?, string?> callback, string? qualifier = null)
    {
        Calls.Add(endpoint);
        Payloads.Add(payload);
        var (error, json) = _answers.Dequeue();
        callback(error, json);
    }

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
