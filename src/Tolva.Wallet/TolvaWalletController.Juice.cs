using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;

namespace Tolva.Wallet;

public sealed partial class TolvaWalletController
{
    /// <summary>Seconds between the last ordinary coin and the NFT bonus coins.</summary>
    public const float NFTWaveDelay = 0.2f;

    /// <summary>Satoshis one NFT bonus coin is worth when the bonus is small.</summary>
    public const float NFTCoinWorth = 0.1f;

    private readonly List<JuiceStartPosition> _juiceStartPositions = [];
    private JuiceStartPosition[] _runningPositions = [];
    private RectTransform? _nftJuiceStartPosition;
    private float _walletValueBeforeJuice;
    private float _juiceCompleteWalletAmount;
    private float _juiceSingleHitIncrement;
    private int _juiceAnimsComplete;
    private bool _invokedFirstJuiceHitEvent;
    private bool _doingJuice;
    private bool _incrementWallet = true;
    private float _cachedDiff;
    private float _cachedWalletAmount;
    private float _cachedNFTBonusAmount = -1f;

    /// <summary>Start points registered since the last animation, in registration order.</summary>
    public IReadOnlyList<JuiceStartPosition> JuiceStartPositions => _juiceStartPositions;

    /// <summary>Where the coins fly to: the target the game set, else the wallet display's icon.</summary>
    private RectTransform? JuiceTarget => juiceTarget is { IsAlive: true } target ? target : Display?.IconRectTransform;

    private void AddJuiceStartPosition(RectTransform? rect, float expectedAmount) =>
        _juiceStartPositions.Add(new JuiceStartPosition(rect, expectedAmount));

    private void SetNFTJuiceStartPosition(RectTransform? rect) => _nftJuiceStartPosition = rect;

    /// <summary>Flies the credit from the registered start points into the balance, ending exactly on <paramref name="newWalletAmount"/>.</summary>
    private void CreditAnimation(float diff, float newWalletAmount, float nftDiff)
    {
        var wallet = _wallet!;
        var spawner = juiceSpawner;
        var target = JuiceTarget;
        if (_juiceStartPositions.Count == 0 || spawner is not { IsAlive: true, CanSpawn: true } || target is null)
        {
            // Nowhere to fly from or to: the balance shows at once; the start points are spent.
            _juiceStartPositions.Clear();
            wallet.UpdateWalletAmount(newWalletAmount);
            return;
        }
        _invokedFirstJuiceHitEvent = false;
        var splitNFT = nftDiff > 0f && _nftJuiceStartPosition is { IsAlive: true };
        if (splitNFT)
            diff -= nftDiff;
        Event.OnWalletSetJuiceStart.Raise(_walletValueBeforeJuice, _juiceCompleteWalletAmount);
        if (_juiceCompleteWalletAmount == wallet.WalletAmount)
            return;
        _doingJuice = true;
        _juiceSingleHitIncrement = 1f;
        if (diff > spawner.MaxSpawns)
            _juiceSingleHitIncrement = diff / spawner.MaxSpawns;
        _juiceAnimsComplete = 0;

        _juiceStartPositions.RemoveAll(p => p.Rect is not { IsAlive: true });
        // The animation owns these; points registered while it runs wait for the next one.
        _runningPositions = _juiceStartPositions.ToArray();
        _juiceStartPositions.Clear();
        Action groupDone = splitNFT ? () => BasePartDone(nftDiff) : JuiceDone;
        if (_runningPositions.Length == 0)
        {
            if (splitNFT)
                NFTPartDone();
            else
                FinishJuice();
            return;
        }

        var counts = CoinCounts(_runningPositions, diff);
        for (var i = 0; i < _runningPositions.Length; i++)
        {
            if (counts[i] > 0)
                spawner.SpawnJuice(counts[i], coinSprite, _runningPositions[i].Rect!, target, false, groupDone, SingleHit);
            else
                groupDone();
        }
    }

    /// <summary>
    /// Coins per start point: a point with an expected amount gets that many (whole) coins; what is left of the
    /// credit is shared in whole coins among the points without one. A point may get none.
    /// </summary>
    internal static int[] CoinCounts(IReadOnlyList<JuiceStartPosition> positions, float diff)
    {
        var counts = new int[positions.Count];
        var flexible = 0;
        for (var i = 0; i < positions.Count; i++)
        {
            if (positions[i].expectedAmount > 0f)
            {
                counts[i] = (int)MathF.Floor(positions[i].expectedAmount);
                diff -= positions[i].expectedAmount;
            }
            else
            {
                flexible++;
            }
        }
        if (diff <= 0f || flexible == 0)
            return counts;
        var share = (int)MathF.Floor(diff / flexible);
        for (var i = 0; i < positions.Count; i++)
        {
            if (positions[i].expectedAmount <= 0f)
                counts[i] = share;
        }
        return counts;
    }

    private void SingleHit()
    {
        if (!_invokedFirstJuiceHitEvent)
        {
            _invokedFirstJuiceHitEvent = true;
            Event.OnWalletSetJuiceFirstHit.Raise(_walletValueBeforeJuice, _juiceCompleteWalletAmount);
        }
        _wallet?.UpdateWalletAmount(_wallet.WalletAmount + _juiceSingleHitIncrement);
    }

    private void JuiceDone()
    {
        _juiceAnimsComplete++;
        if (_juiceAnimsComplete == _runningPositions.Length)
            FinishJuice();
    }

    private void FinishJuice()
    {
        _wallet?.UpdateWalletAmount(_juiceCompleteWalletAmount);
        _runningPositions = [];
        _doingJuice = false;
        Event.OnWalletSetJuiceComplete.Raise(_walletValueBeforeJuice, _juiceCompleteWalletAmount);
    }

    private void BasePartDone(float nftDiff)
    {
        _juiceAnimsComplete++;
        if (_juiceAnimsComplete != _runningPositions.Length)
            return;
        _runningPositions = [];
        StartTask(NFTPart(nftDiff));
    }

    private IEnumerator<Wait> NFTPart(float nftDiff)
    {
        yield return Wait.Seconds(NFTWaveDelay);
        var spawner = juiceSpawner;
        _juiceSingleHitIncrement = NFTCoinWorth;
        var count = nftDiff / NFTCoinWorth;
        var max = spawner?.MaxSpawns ?? 0;
        if (count > max)
        {
            count = max;
            _juiceSingleHitIncrement = max > 0 ? nftDiff / max : nftDiff;
        }
        Debug.Log("spawning: " + count, LogLevel.Message);
        Debug.Log("hit interval: " + _juiceSingleHitIncrement, LogLevel.Message);
        Event.OnWalletSetJuiceStart_NFT.Raise(_walletValueBeforeJuice, _juiceCompleteWalletAmount - nftDiff);
        // A little slack, so that 0.3 / 0.1 counts as the 3 coins it is rather than 2.9999998.
        var coins = (int)MathF.Floor(count + 1e-4f);
        var target = JuiceTarget;
        if (coins > 0 && spawner is { IsAlive: true, CanSpawn: true } && _nftJuiceStartPosition is { IsAlive: true } from && target is not null)
            spawner.SpawnJuice(coins, coinSprite, from, target, false, NFTPartDone, SingleHit);
        else
            NFTPartDone();
    }

    private void NFTPartDone()
    {
        _wallet?.UpdateWalletAmount(_juiceCompleteWalletAmount);
        _doingJuice = false;
        Event.OnWalletSetJuiceComplete.Raise(_walletValueBeforeJuice, _juiceCompleteWalletAmount);
        Event.OnWalletSetJuiceComplete_NFT.Raise(_walletValueBeforeJuice, _juiceCompleteWalletAmount);
        if (LastNFTResponse is { } nft)
            _cachedNFTBonusAmount = nft.currentBonusAmount;
    }

    /// <summary>False holds growing balances back; true animates the held credit, if any.</summary>
    private void SetWalletIncrementable(bool value)
    {
        _incrementWallet = value;
        if (!value || _cachedDiff == 0f || _wallet is null)
            return;
        // The held credit runs from the balance shown now to the latest held total.
        _walletValueBeforeJuice = _wallet.WalletAmount;
        _juiceCompleteWalletAmount = _cachedWalletAmount;
        CreditAnimation(_cachedDiff, _cachedWalletAmount, 0f);
        _cachedDiff = 0f;
        _cachedWalletAmount = _wallet.WalletAmount;
        if (NFT.Events.NFTVerified && LastNFTResponse is { } nft)
            _cachedNFTBonusAmount = nft.currentBonusAmount;
    }

    /// <summary>Where credit coins start, and the part of the credit that belongs there (-1 when not given).</summary>
    public sealed record JuiceStartPosition(RectTransform? Rect, float expectedAmount);
}
