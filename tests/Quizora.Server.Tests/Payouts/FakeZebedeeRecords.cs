using System.Text.Json;

namespace Quizora.Server.Tests.Payouts;

/// <summary>How the fake answers the next send.</summary>
public enum FakeSend
{
    /// <summary>Pays and answers <c>processing</c> with a transaction id.</summary>
    Processing,

    /// <summary>Pays at once and answers <c>settled</c>, as the gamertag endpoint documents.</summary>
    Settled,

    /// <summary>Pays nothing and answers 400 with <c>success</c> false.</summary>
    Refused,

    /// <summary>Pays, then answers 500: the caller cannot tell that it paid.</summary>
    PaidThenServerError,

    /// <summary>Pays, then drops the connection without an answer.</summary>
    PaidThenDropped,
}

/// <summary>One request as the fake received it.</summary>
public sealed record FakeRequest(string Method, string Path, string? ApiKey, string? ContentType, string Connection, JsonElement? Body);

/// <summary>A payment the fake made: where to, how many millisatoshis, and its transaction id.</summary>
public sealed record FakePayment(string TransactionId, string Destination, string Amount);
