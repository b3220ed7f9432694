using System.Net;
using System.Text.Json;
using Quizora.Server.Signing;
using Quizora.Server.Storage;

namespace Quizora.Server.Lambda;

/// <summary>
/// A server function: takes the caller's payload and returns what it answers, serialised as JSON (a
/// <see cref="RawJson"/> is sent as it is). Throwing <see cref="FunctionException"/> answers a function error.
/// </summary>
public delegate ValueTask<object?> ServerFunction(FunctionInvocation invocation);

/// <summary>One call of a server function, with the identity that signed it.</summary>
public sealed class FunctionInvocation
{
    public required string FunctionName { get; init; }

    /// <summary>The alias or version asked for, or null for the unqualified function.</summary>
    public required string? Qualifier { get; init; }

    public required VerifiedCaller Caller { get; init; }

    /// <summary>The player the payload's <c>UID</c> names, already bound to the caller; null when it names none.</summary>
    public PlayerRecord? Player { get; init; }

    /// <summary>The parsed input; <see cref="JsonValueKind.Undefined"/> never occurs (an empty body reads as <c>{}</c>).</summary>
    public required JsonElement Payload { get; init; }

    /// <summary>The peer's address as the socket saw it, never as a header claims it.</summary>
    public required IPAddress? RemoteAddress { get; init; }

    public required FunctionServices Services { get; init; }

    /// <summary>The scheme and host the call was sent to (e.g. <c>http://127.0.0.1:5000</c>), for addresses in answers.</summary>
    public string RequestOrigin { get; init; } = "";

    public CancellationToken CancellationToken { get; init; }

    /// <summary>For what a function does beside its answer and must not fail the answer for.</summary>
    public Microsoft.Extensions.Logging.ILogger Log { get; init; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
}

/// <summary>JSON text that is already encoded and goes out unchanged.</summary>
public sealed record RawJson(ReadOnlyMemory<byte> Utf8);
