/*
 * Registers the game's server functions by name and answers the next-spin one. The request's op
 * chooses between advancing the wheel, looking up the spin still pending, or only reading the
 * allowance. The store holds the spin state and calls back into the prize table when it needs a
 * new outcome, so this code keeps nothing between calls. An answer carries the next outcome with
 * its hash, and reveals the salt only of the spin that has become current.
 */
using Quizora.Server.Content;
using Quizora.Server.Framework;
using Quizora.Server.Hosting;
using Quizora.Server.Lambda;
using Quizora.Server.Storage;

namespace Quizora.Server.Economy;

/// <summary>The game's own server functions: the next spin's outcome and the quiz that pays it.</summary>
public static partial class CoinoraFunctions
{
    public const string GetNextSpin = "Coinora_GetNextSpin";
    public const string StartQuiz = "Coinora_StartQuiz";
    public const string AnswerQuestion = "Coinora_AnswerQuestion";
    public const string PrizeRedemptionSubmission = "Quizora_PrizeRedemptionSubmission";

    public static FunctionRegistry AddCoinoraFunctions(this FunctionRegistry registry)
    {
        registry.Register(GetNextSpin, NextSpin);
        registry.Register(StartQuiz, StartQuizAsync);
        registry.Register(AnswerQuestion, AnswerQuestionAsync);
        registry.Register(PrizeRedemptionSubmission, SubmitPrizeClaimAsync);
        return registry;
    }

    public const string UnknownOp = "UnknownOp";

    /// <summary>The error type of a spin refused because the player's spins are used up.</summary>
    public const string NoSpinsLeft = "NoSpinsLeft";

    internal static async ValueTask<object?> NextSpin(FunctionInvocation invocation)
    {
        var payload = PayloadReader.Read<NextSpinPayload>(invocation.Payload);
        var uid = RequireUid(payload.UID);
        var services = invocation.Services;
        var prizes = services.Content.Prizes;
        var settings = services.Settings;
        var store = services.Store;
        // The clock is read once, so the day charged, the allowance and the reset time in the
        // answer agree even if midnight UTC passes during the store calls.
        var rules = SpinRulesAt(services.Time.GetUtcNow(), settings);
        // Handed to the store, which decides whether a prize is allowed; with false the table
        // returns "empty" worth 0.
        OutcomeDraw draw = allowPrize =>
        {
            var prize = prizes.Draw(allowPrize);
            return (prize.Id, prize.Amount);
        };
        SpinAdvance spin;
        SpinAllowance allowance;
        switch (payload.op)
        {
            case null or "" or NextSpinPayload.SpinOp:
                // A blank spinId is passed as null, so blank and absent mean the same to the
                // store. An attempt without an Advance is a refusal and becomes the NoSpinsLeft
                // error.
                var attempt = await store.AdvanceSpinAsync(uid, rules, settings.DailyPrizeSpins, draw, Commitment.NewSalt,
                    string.IsNullOrEmpty(payload.spinId) ? null : payload.spinId, invocation.CancellationToken);
                spin = attempt.Advance ?? throw NoSpinsLeftError(rules);
                allowance = attempt.Allowance;
                break;
            // A game that starts again asks which outcome its first spin lands on; asking twice gives the same answer.
            case NextSpinPayload.PendingOp:
                spin = await store.FindPendingSpinAsync(uid, rules.Day, settings.DailyPrizeSpins, draw, Commitment.NewSalt,
                    invocation.CancellationToken);
                // The pending lookup returns only the spin, so the allowance takes a second read.
                allowance = await store.GetSpinAllowanceAsync(uid, rules, invocation.CancellationToken);
                break;
            case NextSpinPayload.AllowanceOp:
                var read = await store.GetSpinAllowanceAsync(uid, rules, invocation.CancellationToken);
                return new SpinAllowanceResponse(read.SpinsLeft, read.BonusSpinsLeft, read.MaxSpins, rules.NextDayAt.ToUnixTimeMilliseconds());
            default:
                throw new FunctionException(UnknownOp, $"Unknown next-spin op \"{payload.op}\".");
        }
        var next = spin.Next;
        // The current spin's salt lets the game recompute the SHA-256 of "id:amount:salt" and
        // compare it with the commitment it got earlier. Without a current spin these fields are
        // null, 0 and null.
        return new NextSpinResponse(next.PrizeId, next.Amount, Commitment.Of(next.PrizeId, next.Amount, next.Salt),
            spin.Current?.PrizeId, spin.Current?.Amount ?? 0, spin.Current?.Salt,
            allowance.SpinsLeft, allowance.BonusSpinsLeft, allowance.MaxSpins, rules.NextDayAt.ToUnixTimeMilliseconds());
    }

    /// <summary>The allowance's rules at <paramref name="at"/>: that UTC day and the day's free spins.</summary>
    public static SpinRules SpinRulesAt(DateTimeOffset at, ServerSettings settings) =>
        new(at, settings.DailyFreeSpins, settings.MaxSpinVideosPerDay);

    private static FunctionException NoSpinsLeftError(SpinRules rules)
    {
        // A wait of 5:20:30 reads "5 h 20 min", dropping the seconds. Under an hour the minutes
        // round up, so 59:30 reads "60 min" and ten seconds "1 min", never "0 min".
        var wait = rules.NextDayAt - rules.At;
        var hours = (int)wait.TotalHours;
        var when = hours >= 1 ? $"{hours} h {wait.Minutes} min" : $"{Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes))} min";
        return new FunctionException(NoSpinsLeft, $"You have used all of today's spins. New free spins come in {when}.");
    }
}
