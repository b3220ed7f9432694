using Tolva;

namespace Quizora.Game;

/// <summary>Returns every static of the game's screens, and of the wallet package they show, to its fresh-process state, for tests.</summary>
public static class GameStaticState
{
    /// <summary>
    /// Starts a fresh game state: the screens' notifications and values, the spin outcomes, the wallet's buses and
    /// the clock all live in <see cref="TolvaState"/>, so this is the framework's reset, which replaces that object.
    /// </summary>
    public static void Reset() => TolvaStaticState.Reset();
}
