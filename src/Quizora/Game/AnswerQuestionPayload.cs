using Tolva.Wallet.Requests;

namespace Quizora.Game;

/// <summary>
/// One answer: empty text for a time-out, or for closing the quiz when <see cref="prizeId"/> is set. Its wallet
/// fields say which external wallet and NFT the credit of a last right answer is for.
/// </summary>
public sealed class AnswerQuestionPayload() : BaseWalletPayload("")
{
    public string answer = "";
    public string? prizeId;
}

/// <summary>The verdict, the right answer, the next question (also after a wrong one) and what was credited.</summary>
public sealed class AnswerQuestionResponse
{
    public bool correct;
    public string? correctAnswer;
    public Question? nextQuestion;
    public float addedToWallet;
}
