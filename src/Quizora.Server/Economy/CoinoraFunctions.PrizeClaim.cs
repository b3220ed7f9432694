using Quizora.Server.Lambda;
using Quizora.Server.Storage;

namespace Quizora.Server.Economy;

public static partial class CoinoraFunctions
{
    public const string InvalidEmail = "InvalidEmail";

    /// <summary>
    /// Stores the e-mail address a player gives to claim a prize, with the spin in progress; sending the same
    /// address again for that spin stores nothing new.
    /// </summary>
    internal static async ValueTask<object?> SubmitPrizeClaimAsync(FunctionInvocation invocation)
    {
        var payload = Framework.PayloadReader.Read<EmailPayload>(invocation.Payload);
        var uid = RequireUid(payload.UID);
        var email = payload.email?.Trim() ?? "";
        if (email.Length > 254 || !email.Contains('@') || !PayoutAddress.IsValid(email))
            throw new FunctionException(InvalidEmail, "The e-mail address is not valid.");
        var (store, _, _, now) = Services(invocation);
        var outcome = await store.FindCurrentOutcomeAsync(uid, invocation.CancellationToken);
        await store.SavePrizeClaimAsync(new PrizeClaim(uid, email, outcome?.Seq ?? 0, outcome?.PrizeId ?? "", outcome?.Amount ?? 0, now),
            invocation.CancellationToken);
        return new PrizeClaimReceived(true);
    }
}
