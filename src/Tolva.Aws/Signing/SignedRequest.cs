namespace Tolva.Aws.Signing;

/// <summary>
/// What signing a request produced: the headers to send with it (X-Amz-Date, the session token when there is
/// one, the payload hash for the object store, Authorization) and the intermediate texts, for diagnosis.
/// </summary>
public sealed record SignedRequest(
    IReadOnlyList<KeyValuePair<string, string>> HeadersToAdd,
    string CanonicalRequest,
    string StringToSign,
    string Signature,
    string SignedHeaders);
