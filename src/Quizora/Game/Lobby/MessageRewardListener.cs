using Quizora.Engine.Objects;
using Tolva.Messaging;

namespace Quizora.Game;

/// <summary>
/// Brings the lobby up to date after a message's reward was granted by the server: spins are asked for again, so the
/// lobby shows the server's new count. Satoshis need nothing here; the wallet already has the server's answer.
/// </summary>
public sealed class MessageRewardListener : Component
{
    public const string SpinsProp = "spins";

    private Action<List<MessageLocalReward>>? _handler;

    protected override void OnCreate()
    {
        _handler = RewardsReceived;
        TolvaMessagingController.OnLocalRewardsReceived += _handler;
    }

    protected override void OnDestroy()
    {
        if (_handler is not null)
            TolvaMessagingController.OnLocalRewardsReceived -= _handler;
    }

    private static void RewardsReceived(List<MessageLocalReward> rewards)
    {
        if (rewards.Exists(r => string.Equals(r.prop, SpinsProp, StringComparison.OrdinalIgnoreCase) && r.amount > 0))
            Spinner.RefreshAllowance();
    }
}
