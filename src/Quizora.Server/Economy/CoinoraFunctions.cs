using System.Globalization;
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

    internal static async ValueTask<object?> NextSpin(FunctionInvocation invocation)
    {
        var payload = PayloadReader.Read<NextSpinPayload>(invocation.Payload);
        var uid = RequireUid(payload.UID);
        var services = invocation.Services;
        var prizes = services.GetRequiredService<ContentStore>().Prizes;
        var settings = services.GetRequiredService<ServerSettings>();
        var store = services.GetRequiredService<IServerStore>();
        var day = services.GetRequiredService<TimeProvider>().GetUtcNow().UtcDateTime
            .ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        OutcomeDraw draw = allowPrize =>
        {
            var prize = prizes.Draw(allowPrize);
            return (prize.Id, prize.Amount);
        };
        var spin = payload.op switch
        {
            null or "" or NextSpinPayload.SpinOp => await store.AdvanceSpinAsync(uid, day, settings.DailyPrizeSpins, draw,
                Commitment.NewSalt, string.IsNullOrEmpty(payload.spinId) ? null : payload.spinId, invocation.CancellationToken),
            // A game that starts again asks which outcome its first spin lands on; asking twice gives the same answer.
            NextSpinPayload.PendingOp => await store.FindPendingSpinAsync(uid, day, settings.DailyPrizeSpins, draw,
                Commitment.NewSalt, invocation.CancellationToken),
            _ => throw new FunctionException(UnknownOp, $"Unknown next-spin op \"{payload.op}\"."),
        };
        var next = spin.Next;
        return new NextSpinResponse(next.PrizeId, next.Amount, Commitment.Of(next.PrizeId, next.Amount, next.Salt),
            spin.Current?.PrizeId, spin.Current?.Amount ?? 0, spin.Current?.Salt);
    }
}
