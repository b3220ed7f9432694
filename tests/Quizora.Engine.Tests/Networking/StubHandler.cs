namespace Quizora.Engine.Tests.Networking;

/// <summary>Stands in for the network stack to produce answers and failures a real server cannot stage on demand.</summary>
internal sealed class StubHandler(Func<HttpRequestMessage, HttpResponseMessage> respond) : HttpMessageHandler
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        Task.FromResult(respond(request));
}
