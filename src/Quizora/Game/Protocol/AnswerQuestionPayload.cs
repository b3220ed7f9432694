using Tolva.Wallet.Requests;

namespace Quizora.Game;

/// <summary>
/// One answer: empty text for a time-out, or for closing the quiz when <see cref="prizeId"/> is set; it names the
/// question it answers (<see cref="questionId"/>). Its wallet fields say which external wallet and NFT the credit of a
/// last right answer is for.
/// </summary>
public sealed class AnswerQuestionPayload() : BaseWalletPayload("")
{
    public string answer = "";
    public string? prizeId;
    public string? questionId;
}

/// <summary>
/// The verdict, the right answer, the next question after a right one, and what was credited. A wrong answer or a
/// time-out ends the run with no next question; <see cref="canContinue"/> says whether a video may still continue it.
/// </summary>
public sealed class AnswerQuestionResponse
{
    public bool correct;
    public string? correctAnswer;
    public Question? nextQuestion;
    public float addedToWallet;
    public bool canContinue;
}
