using Tolva;

namespace Quizora.Game;

/// <summary>
/// The next-spin request. <c>op</c> "pending" only asks which outcome the next spin lands on, "allowance" only what
/// the player may still spin; without it the server spins. <c>spinId</c> names one press of the spin button, so that asking again after a lost answer gets that same
/// spin back instead of a second one.
/// </summary>
public sealed class NextSpinPayload : BasePayload
{
    public const string PendingOp = "pending";
    public const string AllowanceOp = "allowance";

    public string? op;
    public string? spinId;
}
