/*
 * Typed economySettings section of GameSettings; omitted keys stay false or 0.
 */
namespace Quizora.Game;

public sealed class EconomySettings
{
    public bool active;
    public int withdrawThreshold;
}
