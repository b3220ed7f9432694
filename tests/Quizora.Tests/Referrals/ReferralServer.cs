/*
 * Answers the two referral functions from prepared replies and records what was asked. A call is
 * logged, its reply is picked by function name, and the callback is put off through the host's
 * task queue, so the test must step the host to see any effect. Replies for submissions are used
 * up in order, whichever code was sent.
 */
using Quizora.Engine.Hosting;
using Tolva;

namespace Quizora.Tests.Referrals;

/// <summary>
/// The referral functions as the backend answers them, a frame after each call: the start-up check answers
/// <see cref="CodesAnswer"/>, each code submission the next of <see cref="SubmissionAnswers"/> (a JSON answer or an
/// error). Every call is recorded with the code it carried.
/// </summary>
public sealed class ReferralServer(GameHost host) : IServerFunctions
{
    public ServerRequestType ServerFunctionType => ServerRequestType.AWS;

    public string? Qualifier { get; set; }

    /// <summary>
    /// By default the check succeeds with a code and a reward of 0, so a test that sets nothing
    /// gets no start-up popup.
    /// </summary>
    public (string? Error, string? Json) CodesAnswer { get; set; } = (null, "{\"totalReferralsRemaining\":5,\"referralReward\":0,\"code\":\"K7QW2M\"}");

    /// <summary>
    /// Needs one entry per expected submission: Dequeue throws on an empty queue, which exposes a
    /// surplus call.
    /// </summary>
    public Queue<(string? Error, string? Json)> SubmissionAnswers { get; } = new();

    /// <summary>(function, game name, code) of every call, in order.</summary>
    public List<(string Function, string? GameName, string? Code)> Calls { get; } = [];

    public void Call<T>(string endpoint, BasePayload payload, Action<string?, T?> callback, string? qualifier = null) where T : class
    {
        // Logged before the reply is chosen, so a call that then throws is still on record. The
        // code is null for any payload other than a ProcessReferralPayload, such as the start-up
        // check's.
        Calls.Add((endpoint, payload.gameName, (payload as Quizora.Game.ProcessReferralPayload)?.code));
        // The reply is fixed at the time of the call; changing CodesAnswer afterwards does not
        // affect a callback already scheduled.
        var (error, json) = endpoint switch
        {
            "Framework-GetCodes" => CodesAnswer,
            "Framework-Codes" => SubmissionAnswers.Dequeue(),
            _ => throw new InvalidOperationException("The referral test server has no function " + endpoint),
        };
        // Error and JSON are passed on together, so a refusal can carry a body as well.
        host.Tasks.Delay(0, () => callback(error, json is null ? null : TolvaJson.Deserialize<T>(json)));
    }

    /// <summary>
    /// Referral calls are expected only through the typed overload above; any other form throws.
    /// </summary>
    public void Call(string endpoint, BasePayload payload, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();
    public void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();
    public void Call(string endpoint, BasePayload payload, Action<string?> callback, string? qualifier = null) => throw new NotSupportedException();
    public void Call(string endpoint, Action<string?> callback, string? qualifier = null) => throw new NotSupportedException();
    public void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class => throw new NotSupportedException();
    public void Call(string endpoint, BasePayload payload, string? qualifier = null) => throw new NotSupportedException();
    public void Call(string endpoint, object untypedObject, string? qualifier = null) => throw new NotSupportedException();
    public void Call(string endpoint, string? qualifier = null) => throw new NotSupportedException();
    public void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();
    public void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class => throw new NotSupportedException();
}
