/*
 * Runs a small web server inside the test process that plays the payment service and remembers
 * what it was asked. A send or lookup goes through Record, which queues the request and checks the
 * key; SendAsync then follows NextSend, and Lookup answers from Payments and Statuses. A test sets
 * NextSend or Statuses, runs the code under test against BaseAddress, and then reads Requests and
 * Payments. The collections are concurrent because handlers run on server threads while the test
 * reads them.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quizora.Server.Tests.Payouts;

/// <summary>
/// The ZEBEDEE endpoints the provider uses, on 127.0.0.1 at a free port: gamertag and e-mail sends, the gamertag
/// transaction lookup, the <c>apikey</c> check, and sends that pay but lose their answer.
/// </summary>
public sealed class FakeZebedee : IAsyncDisposable
{
    public const string ApiKey = "zbd-test-key-8c41f2d9";

    private readonly WebApplication _app;

    private FakeZebedee(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <summary>
    /// Requests turned away with 401 are in here too, since Record queues before it compares the
    /// key.
    /// </summary>
    public ConcurrentQueue<FakeRequest> Requests { get; } = new();

    /// <summary>
    /// Filled before the answer is chosen, so it also holds payments whose answer was an error or
    /// never arrived. Counting it shows whether a caller paid twice.
    /// </summary>
    public ConcurrentQueue<FakePayment> Payments { get; } = new();

    /// <summary>Status each transaction lookup reports, by transaction id; "processing" when unset.</summary>
    public ConcurrentDictionary<string, string> Statuses { get; } = new();

    /// <summary>
    /// Stays in force for all later sends until a test sets it again; a send does not reset it.
    /// </summary>
    public FakeSend NextSend { get; set; } = FakeSend.Processing;

    public static async Task<FakeZebedee> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the operating system pick a free port, so parallel tests do not collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // The handlers capture this variable, not its present null, so they see the instance
        // assigned at the end. No caller learns the address before this method returns, so no
        // request should come earlier.
        FakeZebedee? fake = null;
        // Handlers take more than the context, so minimal APIs run the results they return (a lambda of the context
        // alone would be taken for a request delegate and answer an empty 200).
        app.MapPost("/v0/gamertag/send-payment", (HttpContext c, CancellationToken _) => fake!.SendAsync(c, "gamertag"));
        app.MapPost("/v0/email/send-payment", (HttpContext c, CancellationToken _) => fake!.SendAsync(c, "email"));
        app.MapGet("/v0/gamertag/transaction/{id}", (HttpContext c, string id) => fake!.Lookup(c, id));
        await app.StartAsync();
        // Read after StartAsync because the real port is known only once the server is bound.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        fake = new FakeZebedee(app, new Uri(address));
        return fake;
    }

    private async Task<IResult> SendAsync(HttpContext context, string destinationKey)
    {
        using var document = await JsonDocument.ParseAsync(context.Request.Body);
        // The clone outlives the document, which is disposed when this method ends, while the
        // queued FakeRequest keeps the body for later assertions.
        var body = document.RootElement.Clone();
        if (Record(context, body) is { } refusal)
            return refusal;
        // Checked before the payment is queued, so a refused send leaves Payments as it was.
        if (NextSend == FakeSend.Refused)
            return Results.Json(new { success = false, message = "No user has that gamertag." }, statusCode: 400);
        var transactionId = Guid.NewGuid().ToString();
        // GetString throws on a JSON number, so a caller has to send the amount as a string, such
        // as "500000".
        Payments.Enqueue(new FakePayment(transactionId, body.GetProperty(destinationKey).GetString()!,
            body.GetProperty("amount").GetString()!));
        // Both cases have already paid by now, so the caller sees a failure although the money is
        // gone. Processing and Settled match no case and go on to the normal answers.
        switch (NextSend)
        {
            case FakeSend.PaidThenServerError:
                return Results.Json(new { success = false, message = "Internal Server Error" }, statusCode: 500);
            case FakeSend.PaidThenDropped:
                // Abort cuts the connection, so the caller gets a transport error and no status
                // code; the empty result only satisfies the return type.
                context.Abort();
                return Results.Empty;
        }
        if (destinationKey == "email")
            // The e-mail answer carries no status: the voucher is already on its way.
            return Results.Json(new
            {
                success = true, message = "Voucher was sent to email address.",
                data = new { id = transactionId, amount = body.GetProperty("amount").GetString(), unit = "msats", code = "CB6A2DC5" },
            });
        var status = NextSend == FakeSend.Settled ? "settled" : "processing";
        // The id and the transactionId are different random values. Only the transactionId is in
        // Payments, so a lookup by the other one answers 404.
        return Results.Json(new
        {
            success = true, message = "Payment " + status + ".",
            data = new { id = Guid.NewGuid().ToString(), status, transactionId, amount = body.GetProperty("amount").GetString() },
        });
    }

    private IResult Lookup(HttpContext context, string id)
    {
        if (Record(context, null) is { } refusal)
            return refusal;
        // With no payments yet, All is true for an empty queue, so an early lookup is also
        // answered 404.
        if (Payments.All(p => p.TransactionId != id))
            return Results.Json(new { success = false, message = "Transaction not found." }, statusCode: 404);
        return Results.Json(new
        {
            success = true, message = "Fetched transaction.",
            data = new { id, amount = "1000", unit = "msats", status = Statuses.GetValueOrDefault(id, "processing") },
        });
    }

    /// <summary>
    /// Returns null when the request may go on, or else the 401 answer that the calling handler
    /// must return as it is.
    /// </summary>
    private IResult? Record(HttpContext context, JsonElement? body)
    {
        // A missing header becomes an empty string, which does not equal the key and so is refused
        // like a wrong one.
        var key = context.Request.Headers["apikey"].ToString();
        Requests.Enqueue(new FakeRequest(context.Request.Method, context.Request.Path.Value!, key,
            context.Request.ContentType, context.Request.Headers.Connection.ToString(), body));
        return key == ApiKey ? null : Results.Json(new { success = false, message = "Unauthorized." }, statusCode: 401);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
