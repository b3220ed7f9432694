using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Quizora.Monetisation;

/// <summary>One push as the backend's event stream carries it.</summary>
public sealed record PushMessage(long Id, string Title, string Text, string From);

/// <summary>
/// Reads the backend's push stream off the main thread: the token goes in the Authorization header, a dropped or
/// silent stream is opened again after a growing pause with the last event id, so nothing is missed or shown twice.
/// The callbacks run on the reader's thread; the caller posts them to the main thread.
/// </summary>
public sealed class PushStreamReader : IDisposable
{
    /// <summary>A stream silent this long is taken as dead: the backend sends a comment line every 15 seconds.</summary>
    public static readonly TimeSpan DefaultSilenceLimit = TimeSpan.FromSeconds(45);

    private static readonly HttpClient SharedHttp = new() { Timeout = Timeout.InfiniteTimeSpan };

    private readonly HttpClient _http;
    private readonly Uri _streamUrl;
    private readonly string _token;
    private readonly Action<PushMessage> _onMessage;
    private readonly Action _onRejected;
    private readonly CancellationTokenSource _stop = new();
    private long _lastEventId = -1;
    private int _opened;
    private Task? _running;

    public PushStreamReader(Uri streamUrl, string token, Action<PushMessage> onMessage, Action onRejected, HttpClient? http = null)
    {
        _streamUrl = streamUrl;
        _token = token;
        _onMessage = onMessage;
        _onRejected = onRejected;
        _http = http ?? SharedHttp;
    }

    /// <summary>The pause before the next try after <c>failures</c> failed ones in a row: 1, 2, 4 … 60 seconds.</summary>
    public Func<int, TimeSpan> BackOff { get; init; } = static failures => TimeSpan.FromSeconds(Math.Min(60, Math.Pow(2, Math.Min(failures, 6))));

    public TimeSpan SilenceLimit { get; init; } = DefaultSilenceLimit;

    /// <summary>The id of the last event read, or -1 before the first.</summary>
    public long LastEventId => Interlocked.Read(ref _lastEventId);

    /// <summary>How many times the stream has been opened (answered 200).</summary>
    public int TimesOpened => Volatile.Read(ref _opened);

    public void Start() => _running ??= Task.Run(() => RunAsync(_stop.Token));

    private async Task RunAsync(CancellationToken stop)
    {
        var failures = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                switch (await ReadOnceAsync(stop))
                {
                    case Outcome.Rejected:
                        // The token was replaced or is not known: only a new registration helps.
                        _onRejected();
                        return;
                    case Outcome.Read:
                        failures = 0;
                        break;
                    default:
                        failures++;
                        break;
                }
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
            {
                if (stop.IsCancellationRequested)
                    return;
                failures++;
            }
            try
            {
                await Task.Delay(BackOff(Math.Max(0, failures - 1)), stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private enum Outcome { Read, Failed, Rejected }

    private async Task<Outcome> ReadOnceAsync(CancellationToken stop)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _streamUrl);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
        request.Headers.Accept.ParseAdd("text/event-stream");
        if (LastEventId >= 0)
            request.Headers.Add("Last-Event-ID", LastEventId.ToString(CultureInfo.InvariantCulture));
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(stop);
        silence.CancelAfter(SilenceLimit);
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, silence.Token);
        if (response.StatusCode == HttpStatusCode.Unauthorized)
            return Outcome.Rejected;
        if (!response.IsSuccessStatusCode)
            return Outcome.Failed;
        Interlocked.Increment(ref _opened);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(silence.Token));
        string? id = null, name = null, data = null;
        while (true)
        {
            silence.CancelAfter(SilenceLimit);
            var line = await reader.ReadLineAsync(silence.Token);
            if (line is null)
                return Outcome.Read;
            if (line.Length == 0)
            {
                if (data is not null && (name is null or "message"))
                    Deliver(id, data);
                id = name = data = null;
                continue;
            }
            if (line[0] == ':')
                continue;
            var colon = line.IndexOf(':');
            var field = colon < 0 ? line : line[..colon];
            var value = colon < 0 ? "" : line[(colon + 1)..].TrimStart(' ');
            switch (field)
            {
                case "id": id = value; break;
                case "event": name = value; break;
                case "data": data = data is null ? value : data + "\n" + value; break;
            }
        }
    }

    private void Deliver(string? id, string data)
    {
        if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var seq))
            return;
        // A resent event (an id not after the last one) is not shown again.
        if (seq <= LastEventId)
            return;
        Interlocked.Exchange(ref _lastEventId, seq);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(data);
        }
        catch (JsonException)
        {
            // Passed over, not read again: reconnecting for it would only fetch the same broken event.
            return;
        }
        using var _ = document;
        var root = document.RootElement;
        string Text(string key) => root.ValueKind == JsonValueKind.Object && root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString() ?? "" : "";
        _onMessage(new PushMessage(seq, Text("title"), Text("text"), Text("from")));
    }

    /// <summary>Stops reading; the source is left undisposed, as the reader's thread may still be looking at it.</summary>
    public void Dispose() => _stop.Cancel();
}
