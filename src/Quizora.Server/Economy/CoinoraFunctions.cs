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

    internal static async ValueTask<object?> NextSpin(FunctionInvocation invocation)
    {
        var uid = PayloadReader.RequireUid(PayloadReader.Read<BasePayload>(invocation.Payload));
        var services = invocation.Services;
        var prizes = services.GetRequiredService<ContentStore>().Prizes;
        var settings = services.GetRequiredService<ServerSettings>();
        var day = services.GetRequiredService<TimeProvider>().GetUtcNow().UtcDateTime
            .ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var advance = await services.GetRequiredService<IServerStore>().AdvanceSpinAsync(uid, day, settings.DailyPrizeSpins,
            allowPrize =>
            {
                var prize = prizes.Draw(allowPrize);
                return (prize.Id, prize.Amount);
            },
            Commitment.NewSalt, invocation.CancellationToken);
        var next = advance.Next;
        return new NextSpinResponse(next.PrizeId, next.Amount, Commitment.Of(next.PrizeId, next.Amount, next.Salt),
            advance.Current?.PrizeId, advance.Current?.Amount ?? 0, advance.Current?.Salt);
    }
}
