using Tolva;

namespace Quizora.Game;

/// <summary>A prize claim: the player and the e-mail address to reach them at.</summary>
public sealed class EmailPayload : BasePayload
{
    public string email = "";
}
