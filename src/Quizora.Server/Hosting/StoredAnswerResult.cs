/*
 * Writes a captured answer back to a client, with status and headers set before the body because
 * headers are fixed once the body starts.
 */
using Quizora.Server.Storage;

namespace Quizora.Server.Hosting;

/// <summary>An answer given from its stored form: status, content type, headers and body as they were captured.</summary>
public sealed class StoredAnswerResult : IResult
{
    private readonly StoredAnswer _answer;
    private readonly bool _replayed;

    internal StoredAnswerResult(StoredAnswer answer, bool replayed)
    {
        _answer = answer;
        _replayed = replayed;
    }

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.StatusCode = _answer.Status;
        if (_answer.ContentType is not null)
            response.ContentType = _answer.ContentType;
        // Assigning by name replaces a value already on the response, so the stored one wins.
        foreach (var (name, value) in _answer.Headers)
            response.Headers[name] = value;
        if (_replayed)
            response.Headers[IdempotentReplays.ReplayedHeader] = "true";
        // Set after the stored headers, so the length matches the bytes written below.
        response.ContentLength = _answer.Body.Length;
        await response.Body.WriteAsync(_answer.Body, httpContext.RequestAborted);
    }
}
