/*
 * Parses a server-sent event stream line by line for the push tests. OpenAsync sends the request
 * and wraps whatever answer comes, refusals included, so callers check Response before reading.
 * NextEventAsync and WaitForCommentAsync then pull lines from the same reader, so they must run
 * one after the other, and a line consumed by one is gone for the other. Only comments are kept
 * between calls, in Comments.
 */
using System.Net.Http.Headers;

namespace Quizora.Server.Tests.Push;

/// <summary>One open push stream read as a player's device reads it: events and comment lines, each waited for.</summary>
internal sealed class EventStreamReader : IAsyncDisposable
{
    /// <summary>
    /// Id and Name are null when the stream sent no such line for the event; Data joins its data
    /// lines with newlines.
    /// </summary>
    public sealed record Event(string? Id, string? Name, string Data);

    private readonly HttpResponseMessage _response;
    private readonly StreamReader _reader;
    /// <summary>
    /// Linked into each read's time limit, so disposing the reader also ends a read that is still
    /// waiting.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();

    private EventStreamReader(HttpResponseMessage response, Stream body)
    {
        _response = response;
        _reader = new StreamReader(body);
    }

    public HttpResponseMessage Response => _response;

    /// <summary>The stream's answer; only an open (200) stream can be read.</summary>
    public static async Task<EventStreamReader> OpenAsync(HttpClient http, string? token, long? lastEventId = null, string path = Quizora.Server.Push.PushApi.StreamPath)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (lastEventId is { } id)
            request.Headers.Add("Last-Event-ID", id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Returning at the headers is essential: an open push stream has no end, so waiting for
        // the full body would hang.
        var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        return new EventStreamReader(response, await response.Content.ReadAsStreamAsync());
    }

    /// <summary>The comment lines seen so far (without their colon).</summary>
    public List<string> Comments { get; } = [];

    /// <summary>The next event; comments on the way are kept in <see cref="Comments"/>.</summary>
    public async Task<Event> NextEventAsync(double maxSeconds = 20)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        limit.CancelAfter(TimeSpan.FromSeconds(maxSeconds));
        string? id = null, name = null;
        var data = new List<string>();
        while (true)
        {
            // A null line means the server closed the stream, which is reported at once. Running
            // out of time shows up as a cancellation exception instead.
            var line = await _reader.ReadLineAsync(limit.Token) ?? throw new EndOfStreamException("The stream ended.");
            // A blank line ends a block. With no data collected, as after a lone comment, the
            // block is no event and reading goes on.
            if (line.Length == 0)
            {
                if (data.Count > 0)
                    return new Event(id, name, string.Join("\n", data));
                continue;
            }
            if (line[0] == ':')
                Comments.Add(line[1..].Trim());
            else if (line.StartsWith("id:", StringComparison.Ordinal))
                id = line[3..].Trim();
            else if (line.StartsWith("event:", StringComparison.Ordinal))
                name = line[6..].Trim();
            else if (line.StartsWith("data:", StringComparison.Ordinal))
                data.Add(line[5..].TrimStart());
        }
    }

    /// <summary>Reads until a comment equal to <paramref name="comment"/> arrives; events on the way fail the wait.</summary>
    public async Task WaitForCommentAsync(string comment, double maxSeconds = 20)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        limit.CancelAfter(TimeSpan.FromSeconds(maxSeconds));
        // Comments seen earlier count too, so waiting for the same text a second time returns
        // without reading anything.
        while (!Comments.Contains(comment))
        {
            var line = await _reader.ReadLineAsync(limit.Token) ?? throw new EndOfStreamException("The stream ended.");
            if (line.StartsWith(':'))
                Comments.Add(line[1..].Trim());
            else if (line.StartsWith("data:", StringComparison.Ordinal))
                throw new InvalidOperationException("An event came before the comment: " + line);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancels first, so a pending read is released before the reader and the response under it
        // are disposed.
        await _stop.CancelAsync();
        _reader.Dispose();
        _response.Dispose();
        _stop.Dispose();
    }
}
