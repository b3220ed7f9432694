namespace Tolva;

/// <summary>
/// An HTTP request about to be sent, handed to <see cref="TolvaCommon.HttpRequestSigner"/>. The signer may add
/// headers (an Authorization, a date, a token); the method, address and body are fixed.
/// </summary>
public sealed class HttpSigningRequest
{
    public HttpSigningRequest(string method, Uri url, byte[] body, List<KeyValuePair<string, string>> headers)
    {
        Method = method;
        Url = url;
        Body = body;
        Headers = headers;
    }

    public string Method { get; }

    public Uri Url { get; }

    /// <summary>The exact bytes that will be sent (empty for a GET).</summary>
    public byte[] Body { get; }

    /// <summary>Headers that will be sent verbatim; Content-Type is already in it for a POST.</summary>
    public List<KeyValuePair<string, string>> Headers { get; }
}

/// <summary>
/// Signs or decorates an outgoing HTTP request, possibly after fetching credentials. Call <paramref name="done"/>
/// exactly once, on the main thread, with null when the request may go out, or with an error text that fails the call.
/// </summary>
public delegate void HttpRequestSigner(HttpSigningRequest request, Action<string?> done);
