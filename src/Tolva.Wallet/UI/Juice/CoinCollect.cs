using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;

namespace Tolva.Wallet.UI.Juice;

/// <summary>
/// The quiz's coin shower: a prize split into coins of a fixed worth, started one after another. The coins have no
/// flight of their own; the wallet's credit animation is what the player sees. The game connects
/// <see cref="CoinsWon"/> to its quiz's coins-won notification.
/// </summary>
public sealed class CoinCollect : Component
{
    /// <summary>Set by the first shower; nothing clears it.</summary>
    public static bool IsAnimating { get => Live.IsAnimating; internal set => Live.IsAnimating = value; }

    public int _coinsPerJuiceCoin = 50;
    public float _delayBetweenCoins;
    public Transform? _testSpawnPoint;
    public int _testCoinAmount;

    /// <summary>The number of coins the last shower started.</summary>
    public int CoinsStarted { get; private set; }

    /// <summary>(amount, world position where it was won).</summary>
    public void CoinsWon(int amount, Vector3 source) => CoinShower(amount, source);

    public GameTask CoinShower(int amount, Vector3 source)
    {
        IsAnimating = true;
        return StartTask(Shower(amount, source));
    }

    public IEnumerator<Wait> SpawnCoin(Vector3 spawnPoint, int amount, bool isLast)
    {
        yield return Wait.NextFrame;
    }

    public void testCoin() => CoinShower(_testCoinAmount, _testSpawnPoint?.Position ?? Vector3.Zero);

    private IEnumerator<Wait> Shower(int amount, Vector3 source)
    {
        var coins = _coinsPerJuiceCoin == 0 ? 0 : amount / _coinsPerJuiceCoin;
        CoinsStarted = 0;
        var unassigned = amount;
        for (var i = 0; i < coins; i++)
        {
            var value = Math.Min(_coinsPerJuiceCoin, unassigned);
            unassigned -= value;
            CoinsStarted++;
            StartTask(SpawnCoin(source, value, isLast: i == coins - 1));
            yield return Wait.Seconds(_delayBetweenCoins);
        }
    }

    private static State Live => TolvaState.Current.Of<State>();

    private sealed class State
    {
        public bool IsAnimating;
    }
}
