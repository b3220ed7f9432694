using System.Collections.ObjectModel;
using System.Text;

namespace Quizora.Engine.Networking;

/// <summary>
/// The outcome of one web request. Test <see cref="Error"/> first: it is null on success and otherwise one of
/// <list type="bullet">
/// <item><c>"HTTP/1.1 {code} {reason phrase}"</c> (e.g. <c>"HTTP/1.1 404 Not Found"</c>) when the server answered
/// with a status of 400 or more; the body the server sent is still in <see cref="Text"/> and <see cref="Data"/>;</item>
/// <item><see cref="TimeoutError"/> when the request ran past its timeout;</item>
/// <item><see cref="CannotConnectError"/> when the host could not be resolved or refused the connection;</item>
/// <item><see cref="AbortedError"/> when the request was aborted or its service disposed;</item>
/// <item><see cref="TooLargeError"/> when the body exceeded the configured limit (status and headers are kept, the body is not);</item>
/// <item><see cref="InvalidUrlError"/> when the URL is not an absolute http or https URL;</item>
/// <item>otherwise the message of whatever went wrong.</item>
/// </list>
/// <see cref="StatusCode"/> is 0 when no complete answer arrived.
/// </summary>
public sealed class WebResponse
{
    public const string TimeoutError = "Request timeout";
    public const string CannotConnectError = "Cannot connect to destination host";
    public const string AbortedError = "Request aborted";
    public const string TooLargeError = "Response too large";
    public const string InvalidUrlError = "Invalid URL";

    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new ReadOnlyDictionary<string, string>(new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase));

    private string? _text;

    /// <summary>
    /// For stand-in answers (offline play, tests). <paramref name="headers"/> are copied and looked up ignoring case;
    /// <paramref name="error"/> is null for success, otherwise a non-empty description.
    /// </summary>
    public WebResponse(long statusCode, byte[]? data, IEnumerable<KeyValuePair<string, string>>? headers, string? error)
        : this(statusCode, data, CopyHeaders(headers), error)
    {
    }

    private WebResponse(long statusCode, byte[]? data, IReadOnlyDictionary<string, string> headers, string? error)
    {
        if (error is not null)
            ArgumentException.ThrowIfNullOrEmpty(error);
        StatusCode = statusCode;
        Data = data ?? [];
        Headers = headers;
        Error = error;
    }

    /// <summary>The HTTP status, or 0 when no complete answer arrived.</summary>
    public long StatusCode { get; }

    /// <summary>The body bytes as received (after decompression); empty when there was none.</summary>
    public byte[] Data { get; }

    // Decoded on first use so binary downloads never pay for a string they do not want.
    /// <summary>The body decoded as UTF-8 (a leading byte-order mark dropped); "" when there was none.</summary>
    public string Text => _text ??= Decode(Data);

    /// <summary>Response and content headers, case-insensitive; repeated headers are joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>Null on success; see the type's summary for the texts.</summary>
    public string? Error { get; }

    public bool IsSuccess => Error is null;

    public override string ToString() => Error ?? $"{StatusCode} ({Data.Length} bytes)";

    internal static WebResponse Failure(string error) => new(0, null, NoHeaders, error);

    internal static WebResponse FromParts(long statusCode, byte[]? data, Dictionary<string, string> headers, string? error) =>
        new(statusCode, data, new ReadOnlyDictionary<string, string>(headers), error);

    private static IReadOnlyDictionary<string, string> CopyHeaders(IEnumerable<KeyValuePair<string, string>>? headers)
    {
        if (headers is null)
            return NoHeaders;
        var copy = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in headers)
            copy[name] = value;
        return new ReadOnlyDictionary<string, string>(copy);
    }

    private static string Decode(byte[] data)
    {
        var bytes = data.AsSpan();
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
            bytes = bytes[Encoding.UTF8.Preamble.Length..];
        return bytes.IsEmpty ? "" : Encoding.UTF8.GetString(bytes);
    }
}
