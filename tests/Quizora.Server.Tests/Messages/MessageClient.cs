/*
 * Lets a test act as one player and as the operator on the same test server. Player calls go over
 * the server's function interface with a JSON body built from the player's uid, while AddAsync
 * writes straight to the server's store, and Store lets tests check the outcome there.
 * MessagesAsync is for calls expected to succeed and returns parsed messages; CallAsync, with
 * ReportAsync and ClaimAsync on top of it, hands back failures as values so that tests can assert
 * on them.
 */
using System.Text.Json;
using Quizora.Server.Messages;
using Quizora.Server.Storage;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Messages;

/// <summary>A player of a test server and the operator's messages: adds them and calls the message functions.</summary>
public sealed class MessageClient(TestServer server, TestCredentials credentials, string uid)
{
    public TestServer Server { get; } = server;
    public TestCredentials Credentials { get; } = credentials;
    public string Uid { get; } = uid;
    /// <summary>
    /// Taken from the running server's own services, so a test sees the same store the functions
    /// write to.
    /// </summary>
    public IServerStore Store => Server.Server.Services.GetStore();

    /// <summary>
    /// Gives a player with a new identity and a new uid. Use the constructor instead when two
    /// players must share credentials.
    /// </summary>
    public static async Task<MessageClient> StartAsync(TestServer server) =>
        new(server, await server.Aws.NewIdentityAsync(), Payloads.NewUid());

    /// <summary>Adds operator messages (one object or {"messages": [...]}) as the command does, after the same checks.</summary>
    public async Task AddAsync(string json)
    {
        var messages = MessageRules.Parse(System.Text.Encoding.UTF8.GetBytes(json));
        var settings = new MessageSettings();
        // The callback accepts whatever it is asked about, so only the remaining rules can stop a
        // message here. A problem fails the calling test before anything is stored.
        foreach (var message in messages)
            Assert.Empty(MessageRules.Problems(message, settings, _ => true));
        // The returned collection must be empty, otherwise the test stops here. Messages are
        // stamped with the server's clock, which tests can move, and not with the machine's time.
        Assert.Empty(await Store.AddMessagesAsync(
            messages.Select(m => MessageCatalog.ToStored(m, MessageSources.Operator, Server.Clock.Now)).ToList()));
    }

    /// <summary>
    /// Drops the closing brace of the base object, appends the extra fields and closes it again:
    /// {"a":1} with ,"op":"get" becomes {"a":1,"op":"get"}. The extra text must therefore start
    /// with a comma. TrimEnd removes all braces at the end, so the base object must not end in a
    /// nested object.
    /// </summary>
    public string Body(string extra = "") => Payloads.Base(Uid).TrimEnd('}') + extra + "}";

    /// <summary>The messages of the poll (no op) or of a get.</summary>
    public async Task<JsonElement[]> MessagesAsync(string extra = "")
    {
        var answer = await Server.Aws.InvokeJsonAsync(Credentials, "Framework-Messages-2", Body(extra));
        return answer.GetProperty("messages").EnumerateArray().ToArray();
    }

    public async Task<string[]> PendingGuidsAsync() =>
        (await MessagesAsync()).Select(static m => m.GetProperty("guid").GetString()!).ToArray();

    /// <summary>
    /// A failed function still answers HTTP 200; the failure shows only in the X-Amz-Function-Error
    /// header. Hence the status is asserted and the header is returned.
    /// </summary>
    public async Task<(bool FunctionError, string Body)> CallAsync(string function, string extra)
    {
        using var response = await Server.Aws.InvokeAsync(Credentials, function, Body(extra));
        Assert.Equal(200, (int)response.StatusCode);
        return (response.Headers.Contains("X-Amz-Function-Error"), await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The op and guid are put into the JSON without escaping, so they must not hold quotes or
    /// backslashes.
    /// </summary>
    public Task<(bool FunctionError, string Body)> ReportAsync(string op, string guid) =>
        CallAsync("Framework-Messages-2", $",\"op\":\"{op}\",\"guid\":\"{guid}\"");

    public Task<(bool FunctionError, string Body)> ClaimAsync(string guid) =>
        CallAsync("Framework-ClaimInstantReward", $",\"messageGuid\":\"{guid}\"");

    /// <summary>Records events of this player as the game uploads them.</summary>
    public Task RecordAsync(params (string Description, float Number)[] events) =>
        Server.Aws.InvokeJsonAsync(Credentials, "Framework-RecordEventBatch",
            "{\"events\":[" + string.Join(',', events.Select(e => Payloads.Event(Uid, e.Description, e.Number))) + "]}");
}
