namespace Tolva.Aws.Client;

/// <summary>
/// The answer of one invocation. <see cref="Error"/> is set when the service refused it or it never arrived
/// (no network, no credentials, time-out); otherwise <see cref="Payload"/> is the function's output — for a
/// function that failed, its error answer, with <see cref="FunctionError"/> set.
/// </summary>
public sealed record LambdaInvokeResult(long StatusCode, byte[] Payload, string? FunctionError, string? Error);
