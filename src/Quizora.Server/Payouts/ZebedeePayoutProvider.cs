using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Quizora.Server.Hosting;

namespace Quizora.Server.Payouts;

/// <summary>
/// Pays through the ZEBEDEE API: a gamertag with <c>POST /v0/gamertag/send-payment</c>, an e-mail address with
/// <c>POST /v0/email/send-payment</c>, the project key in the <c>apikey</c> header, amounts in millisatoshis as text.
/// A gamertag payment that is still processing is followed with <c>GET /v0/gamertag/transaction/{id}</c>. Each
/// answer is sorted by what it proves about the money: only a connection that never opened, a refused key or a
/// rate limit prove that nothing was paid; a server error or a lost answer prove nothing.
/// </summary>
public sealed class ZebedeePayoutProvider(HttpClient http, ZebedeeSettings settings) : IPayoutProvider, IDisposable
{
    public const string GamertagSendPath = "v0/gamertag/send-payment";
    public const string EmailSendPath = "v0/email/send-payment";
    public const string GamertagTransactionPath = "v0/gamertag/transaction/";
    private const int MaxDetail = 200;

    public string Name => PayoutSettings.ZebedeeProvider;

    public bool SendsPayments => true;

    /// <summary>An HTTP client for the API: its base address from the settings and their time limit per call.</summary>
    public static HttpClient CreateClient(ZebedeeSettings settings) => new(new SocketsHttpHandler
    {
        // A redirect would carry the apikey header to wherever it points.
        AllowAutoRedirect = false,
    })
    {
        BaseAddress = new Uri(settings.BaseUrl.TrimEnd('/') + "/"),
        Timeout = settings.Timeout,
    };

    /// <summary>Releases the HTTP client, which this provider owns.</summary>
    public void Dispose() => http.Dispose();

    /// <summary>Millisatoshis as the API wants them: whole satoshis times 1000, as invariant text.</summary>
    public static string MilliSatoshis(long sats) =>
        sats > 0 ? sats.ToString(CultureInfo.InvariantCulture) + "000" : throw new ArgumentOutOfRangeException(nameof(sats));

    /// <summary>The note the recipient sees; it names the payout so that an operator can find it in the dashboard.</summary>
    public static string Description(PayoutRecord payout) =>
        string.Create(CultureInfo.InvariantCulture, $"Quizora withdrawal #{payout.Id}");

    public async Task<PaymentAnswer> SendAsync(PayoutRecord payout, CancellationToken cancellationToken)
    {
        var email = IsEmail(payout);
        object body = email
            ? new EmailPaymentBody(payout.Destination, MilliSatoshis(payout.Amount), Description(payout))
            : new GamertagPaymentBody(payout.Destination, MilliSatoshis(payout.Amount), Description(payout));
        using var request = Request(HttpMethod.Post, email ? EmailSendPath : GamertagSendPath);
        request.Content = new StringContent(JsonSerializer.Serialize(body, body.GetType(), ServerJson.Options),
            Encoding.UTF8, "application/json");

        HttpStatusCode status;
        string text;
        try
        {
            using var response = await http.SendAsync(request, cancellationToken);
            status = response.StatusCode;
            text = await response.Content.ReadAsStringAsync(cancellationToken);
        }
        catch (HttpRequestException e) when (e.HttpRequestError is HttpRequestError.NameResolutionError
                                                 or HttpRequestError.ConnectionError or HttpRequestError.SecureConnectionError)
        {
            // No connection was made, so no request reached the API.
            return new PaymentAnswer(PaymentAnswerKind.NotSent, null, "ZEBEDEE could not be reached: " + Clean(e.Message));
        }
        catch (Exception e) when (e is HttpRequestException or IOException
                                      || (e is TaskCanceledException && !cancellationToken.IsCancellationRequested))
        {
            return new PaymentAnswer(PaymentAnswerKind.Unknown, null,
                "the answer to the send was lost (" + Clean(e.Message) + "); it may have paid");
        }

        if (Refusal(status, text) is { } refusal)
            return refusal;
        var code = (int)status;
        if (code >= 500 || status == HttpStatusCode.RequestTimeout || code < 200 || (code >= 300 && code < 400))
            return new PaymentAnswer(PaymentAnswerKind.Unknown, null,
                $"ZEBEDEE answered the send with HTTP {code}{MessageOf(text)}; it may have paid");
        if (code >= 400)
            return new PaymentAnswer(PaymentAnswerKind.Failed, null, $"ZEBEDEE refused the payment (HTTP {code}){MessageOf(text)}");

        if (!TryReadAnswer(text, out var success, out var message, out var data))
            return new PaymentAnswer(PaymentAnswerKind.Unknown, null, "ZEBEDEE's answer to the send could not be read; it may have paid");
        if (!success)
            return new PaymentAnswer(PaymentAnswerKind.Failed, null, "ZEBEDEE refused the payment: " + message);
        // The gamertag transaction lookup takes transactionId; older answers carry only that one.
        var paymentId = Text(data, "transactionId") ?? Text(data, "id");
        var kind = KindOf(Text(data, "status"));
        if (email)
            // An e-mail payment is done when accepted: the address's account is credited or a voucher is mailed.
            kind = kind == PaymentAnswerKind.Failed ? PaymentAnswerKind.Failed : PaymentAnswerKind.Completed;
        kind ??= PaymentAnswerKind.Processing;
        if (kind == PaymentAnswerKind.Processing && paymentId is null)
            return new PaymentAnswer(PaymentAnswerKind.Unknown, null, "ZEBEDEE accepted the payment without an id to follow it by");
        return new PaymentAnswer(kind.Value, paymentId, "ZEBEDEE: " + message);
    }

    public async Task<PaymentAnswer> CheckAsync(PayoutRecord payout, CancellationToken cancellationToken)
    {
        if (payout.ProviderPaymentId is not { Length: > 0 } paymentId || IsEmail(payout))
            return new PaymentAnswer(PaymentAnswerKind.Processing, payout.ProviderPaymentId,
                "ZEBEDEE offers no status for this payment", NeedsAttention: true);
        using var request = Request(HttpMethod.Get, GamertagTransactionPath + Uri.EscapeDataString(paymentId));
        HttpStatusCode status;
        string text;
        try
        {
            using var response = await http.SendAsync(request, cancellationToken);
            status = response.StatusCode;
            text = await response.Content.ReadAsStringAsync(cancellationToken);
        }
        catch (Exception e) when (e is HttpRequestException or IOException
                                      || (e is TaskCanceledException && !cancellationToken.IsCancellationRequested))
        {
            return new PaymentAnswer(PaymentAnswerKind.Unknown, paymentId, "ZEBEDEE could not be asked: " + Clean(e.Message));
        }
        if (Refusal(status, text) is { } refusal)
            return refusal with { Kind = PaymentAnswerKind.Unknown, PaymentId = paymentId };
        var code = (int)status;
        if (code >= 500 || status == HttpStatusCode.RequestTimeout)
            return new PaymentAnswer(PaymentAnswerKind.Unknown, paymentId, $"ZEBEDEE answered the status check with HTTP {code}");
        // Anything else odd concerns this one payment: it keeps waiting, and the rest are still paid.
        if (code is < 200 or >= 300 || !TryReadAnswer(text, out var success, out var message, out var data) || !success)
            return new PaymentAnswer(PaymentAnswerKind.Processing, paymentId,
                $"ZEBEDEE did not tell the payment's status (HTTP {code}){MessageOf(text)}", NeedsAttention: true);
        var reported = Text(data, "status");
        return KindOf(reported) is { } kind
            ? new PaymentAnswer(kind, paymentId, "ZEBEDEE: " + message)
            : new PaymentAnswer(PaymentAnswerKind.Processing, paymentId, $"ZEBEDEE reports the status \"{Clean(reported ?? "")}\"",
                NeedsAttention: true);
    }

    /// <summary>
    /// The provider's status words, old and new forms (<c>completed</c>, <c>settled</c>,
    /// <c>TRANSACTION_STATUS_COMPLETED</c>, …); null for one it does not know, which is never taken as an end.
    /// </summary>
    public static PaymentAnswerKind? KindOf(string? status)
    {
        if (status is null)
            return null;
        var word = status.Trim().ToLowerInvariant();
        const string prefix = "transaction_status_";
        if (word.StartsWith(prefix, StringComparison.Ordinal))
            word = word[prefix.Length..];
        return word switch
        {
            "completed" or "settled" => PaymentAnswerKind.Completed,
            "failed" or "error" => PaymentAnswerKind.Failed,
            "processing" or "pending" or "initial" => PaymentAnswerKind.Processing,
            _ => null,
        };
    }

    private static bool IsEmail(PayoutRecord payout) => payout.Destination.Contains('@');

    private HttpRequestMessage Request(HttpMethod method, string path)
    {
        var request = new HttpRequestMessage(method, path);
        // Every call on a connection of its own: the handler silently resends a request that fails on a reused
        // connection before any answer, which for a send could pay twice.
        request.Headers.ConnectionClose = true;
        request.Headers.TryAddWithoutValidation("apikey", settings.ApiKey);
        request.Headers.Accept.ParseAdd("application/json");
        return request;
    }

    /// <summary>Answers that prove the request was turned away before any payment: a refused key or a rate limit.</summary>
    private static PaymentAnswer? Refusal(HttpStatusCode status, string text) => status switch
    {
        HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden => new PaymentAnswer(PaymentAnswerKind.NotSent, null,
            $"ZEBEDEE refused the API key (HTTP {(int)status}){MessageOf(text)}; check Payouts:Zebedee:ApiKey"),
        HttpStatusCode.TooManyRequests => new PaymentAnswer(PaymentAnswerKind.NotSent, null,
            $"ZEBEDEE asked to slow down (HTTP 429){MessageOf(text)}"),
        _ => null,
    };

    private static bool TryReadAnswer(string text, out bool success, out string message, out JsonElement data)
    {
        success = false;
        message = "";
        data = default;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return false;
            success = root.TryGetProperty("success", out var s) && s.ValueKind == JsonValueKind.True;
            message = Clean(Text(root, "message") ?? "");
            data = root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object ? d.Clone() : default;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string MessageOf(string text) =>
        TryReadAnswer(text, out _, out var message, out _) && message.Length > 0 ? ": " + message : "";

    private static string? Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value)
            && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text ? text : null;

    /// <summary>Provider text goes into logs and the operator's table: one line, printable, bounded.</summary>
    internal static string Clean(string text)
    {
        var builder = new StringBuilder(Math.Min(text.Length, MaxDetail));
        foreach (var c in text)
        {
            if (builder.Length == MaxDetail)
                break;
            builder.Append(char.IsControl(c) ? ' ' : c);
        }
        return builder.ToString();
    }
}
