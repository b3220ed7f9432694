using System.Security.Cryptography;
using System.Text.Json;
using Quizora.Engine.Hosting;
using Quizora.Game;
using Tolva;

namespace Quizora.Tests.Lobby;

/// <summary>
/// The next-spin function as the backend plays it, for the headless lobby: it keeps the drawn outcome, a spin makes
/// it current and draws the next from <see cref="Draws"/> ("empty" when none is queued), answers come a frame later.
/// It can be down or refuse. Every other call goes to <see cref="Others"/>, or fails when there is none.
/// </summary>
public sealed class PrizeServer(GameHost host) : IServerFunctions
{
    private string _salt = NewSalt();
    private (string Id, int Amount)? _current;
    private string? _currentSalt;
    private string? _lastSpinId;
    private string? _lastAnswer;

    public ServerRequestType ServerFunctionType => ServerRequestType.AWS;

    public string? Qualifier { get; set; }

    /// <summary>The outcome the next spin lands on.</summary>
    public (string Id, int Amount) Pending { get; set; } = ("empty", 0);

    public Queue<(string Id, int Amount)> Draws { get; } = new();

    /// <summary>No answer to anything (as with the backend stopped).</summary>
    public bool Down { get; set; }

    /// <summary>When set, spins are answered with a function error of this message.</summary>
    public string? Refusal { get; set; }

    /// <summary>The error type of <see cref="Refusal"/>.</summary>
    public string RefusalType { get; set; } = "SpinRefused";

    /// <summary>
    /// The allowance the server keeps, which every answer carries: a spin spends a bonus spin first, and with none
    /// left is refused as "NoSpinsLeft". Null for a server that keeps none.
    /// </summary>
    public (int Left, int Bonus, int Max)? Allowance { get; set; }

    public string OutOfSpinsMessage { get; set; } = "You have used all of today's spins. New free spins come in 9 h 5 min.";

    /// <summary>"pending", "allowance" or "spin" for each next-spin call, in order.</summary>
    public List<string> Ops { get; } = [];

    public IServerFunctions? Others { get; set; }

    /// <summary>Seconds of game time an answer takes; 0 answers on the next frame.</summary>
    public double AnswerSeconds { get; set; }

    public void Call(string endpoint, BasePayload payload, Action<string?, string?> callback, string? qualifier = null)
    {
        if (endpoint != ServerSettings._getNextSpinFunctionName)
        {
            Forward(endpoint).Call(endpoint, payload, callback, qualifier);
            return;
        }
        var request = (NextSpinPayload)payload;
        Ops.Add(request.op ?? "spin");
        var (error, text) = Answer(request);
        host.Tasks.Delay(AnswerSeconds, () => callback(error, text));
    }

    private (string? Error, string? Text) Answer(NextSpinPayload request)
    {
        if (Down)
            return ("Coinora_GetNextSpin could not be reached: Connection refused", null);
        if (request.op == NextSpinPayload.PendingOp)
            return (null, Reply());
        if (request.op == NextSpinPayload.AllowanceOp)
            return (null, Allowance is { } a ? JsonSerializer.Serialize(new { spinsLeft = a.Left, bonusSpinsLeft = a.Bonus, maxSpins = a.Max }) : "{}");
        if (Refusal is { } reason)
            return (reason, JsonSerializer.Serialize(new { errorMessage = reason, errorType = RefusalType }));
        if (request.spinId is not null && request.spinId == _lastSpinId)
            return (null, _lastAnswer);
        if (Allowance is { } allowance)
        {
            if (allowance.Left + allowance.Bonus <= 0)
                return (OutOfSpinsMessage, JsonSerializer.Serialize(new { errorMessage = OutOfSpinsMessage, errorType = "NoSpinsLeft" }));
            Allowance = allowance.Bonus > 0 ? allowance with { Bonus = allowance.Bonus - 1 } : allowance with { Left = allowance.Left - 1 };
        }
        _current = Pending;
        _currentSalt = _salt;
        Pending = Draws.Count > 0 ? Draws.Dequeue() : ("empty", 0);
        _salt = NewSalt();
        _lastSpinId = request.spinId;
        return (null, _lastAnswer = Reply());
    }

    private string Reply() => JsonSerializer.Serialize(new
    {
        nextWinId = Pending.Id,
        nextPrizeAmount = Pending.Amount,
        nextCommitment = ServerSettings.CommitmentOf(Pending.Id, Pending.Amount, _salt),
        currentWinId = _current?.Id,
        currentPrizeAmount = _current?.Amount ?? 0,
        currentSalt = _currentSalt,
        spinsLeft = Allowance?.Left,
        bonusSpinsLeft = Allowance?.Bonus,
        maxSpins = Allowance?.Max,
    });

    private static string NewSalt() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private IServerFunctions Forward(string endpoint) =>
        Others ?? throw new InvalidOperationException("The lobby's test server has no function " + endpoint);

    public void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null) => Forward(endpoint).Call(endpoint, callback, qualifier);
    public void Call(string endpoint, BasePayload payload, Action<string?> callback, string? qualifier = null) => Forward(endpoint).Call(endpoint, payload, callback, qualifier);
    public void Call(string endpoint, Action<string?> callback, string? qualifier = null) => Forward(endpoint).Call(endpoint, callback, qualifier);
    public void Call<T>(string endpoint, BasePayload payload, Action<string?, T?> callback, string? qualifier = null) where T : class => Forward(endpoint).Call(endpoint, payload, callback, qualifier);
    public void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class => Forward(endpoint).Call(endpoint, callback, qualifier);
    public void Call(string endpoint, BasePayload payload, string? qualifier = null) => Forward(endpoint).Call(endpoint, payload, qualifier);
    public void Call(string endpoint, object untypedObject, string? qualifier = null) => Forward(endpoint).Call(endpoint, untypedObject, qualifier);
    public void Call(string endpoint, string? qualifier = null) => Forward(endpoint).Call(endpoint, qualifier);
    public void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null) => Forward(endpoint).Get(endpoint, callback, qualifier);
    public void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class => Forward(endpoint).Get(endpoint, callback, qualifier);
}
