using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Tolva.Wallet.Responses;

namespace Tolva.Wallet;

public sealed partial class TolvaWalletController
{
    /// <summary>Seconds between the last ordinary coin and the NFT bonus coins.</summary>
    public const float NFTWaveDelay = 0.2f;

    /// <summary>Satoshis one NFT bonus coin is worth when the bonus is small.</summary>
    public const float NFTCoinWorth = 0.1f;

    private readonly List<JuiceStartPosition> _juiceStartPositions = [];
    private int _runningGroups;
    private int _juiceGeneration;
    private float? _pendingWalletAmount;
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
        _juiceAnimsComplete = 0;
        // Callbacks of an earlier animation that are still out must not count towards this one.
        var generation = ++_juiceGeneration;

        _juiceStartPositions.RemoveAll(p => p.Rect is not { IsAlive: true });
        // The animation owns these; points registered while it runs wait for the next one.
        var running = _juiceStartPositions.ToArray();
        _juiceStartPositions.Clear();
        _runningGroups = running.Length;
        if (running.Length == 0)
        {
            if (splitNFT)
                NFTPartDone(generation);
            else
                FinishJuice();
            return;
        }

        var counts = CoinCounts(running, diff);
        _juiceSingleHitIncrement = HitIncrement(counts, diff, spawner.MaxSpawns);
        Action groupDone = splitNFT ? () => BasePartDone(generation, nftDiff) : () => JuiceDone(generation);
        Action singleHit = () => SingleHit(generation);
        for (var i = 0; i < running.Length; i++)
        {
            if (counts[i] > 0)
                spawner.SpawnJuice(counts[i], coinSprite, running[i].Rect!, target, false, groupDone, singleHit);
            else
                groupDone();
        }
    }

    /// <summary>
    /// Satoshis per landing coin: 1, or for a credit larger than one burst the credit spread over the coins that
    /// really fly (each request is cut to <paramref name="maxSpawns"/> by the spawner), so they end on the total.
    /// </summary>
    internal static float HitIncrement(int[] counts, float diff, int maxSpawns)
    {
        if (diff <= maxSpawns)
            return 1f;
        var flying = 0;
        foreach (var count in counts)
            flying += Math.Clamp(count, 0, maxSpawns);
        return flying > 0 && flying < diff ? diff / flying : 1f;
    }

    /// <summary>
    /// An answer arrived while coins fly: growth beyond the total the animation (or the credit waiting after it)
    /// ends on runs once it has landed; anything else is already on its way.
    /// </summary>
    private void CreditWhileJuicing(BaseResponse response, bool verified)
    {
        var endsOn = _pendingWalletAmount ?? _juiceCompleteWalletAmount;
        if (_cachedDiff != 0f)
            endsOn = Math.Max(endsOn, _cachedWalletAmount);
        var diff = response.TotalAmount - endsOn;
        if (diff <= 0f)
            return;
        TolvaEvents.RecordEventFromCurrentLocation("Sat_Collected", diff, _lastContext, response.currentAmount);
        if (_incrementWallet)
        {
            _pendingWalletAmount = response.TotalAmount;
            return;
        }
        _cachedDiff = diff;
        _cachedWalletAmount = response.TotalAmount;
        if (verified && response.nft is not null)
            _cachedNFTBonusAmount = response.nft.currentBonusAmount;
    }

    /// <summary>Runs the credit that arrived while the last animation flew, from where that one ended.</summary>
    private void RunPendingCredit()
    {
        if (_pendingWalletAmount is not { } total || _wallet is null)
            return;
        _pendingWalletAmount = null;
        var diff = total - _wallet.WalletAmount;
        if (diff <= 0f)
            return;
        _walletValueBeforeJuice = _wallet.WalletAmount;
        _juiceCompleteWalletAmount = total;
        var nftDiff = NFT.Events.NFTVerified && LastNFTResponse is { } nft ? nft.currentBonusAmount - _cachedNFTBonusAmount : 0f;
        CreditAnimation(diff, total, nftDiff);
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

    private void SingleHit(int generation)
    {
        if (generation != _juiceGeneration || _wallet is null)
            return;
        if (!_invokedFirstJuiceHitEvent)
        {
            _invokedFirstJuiceHitEvent = true;
            Event.OnWalletSetJuiceFirstHit.Raise(_walletValueBeforeJuice, _juiceCompleteWalletAmount);
        }
        // Rounding of the per-coin share must never show more than the server reported.
        _wallet.UpdateWalletAmount(MathF.Min(_wallet.WalletAmount + _juiceSingleHitIncrement, _juiceCompleteWalletAmount));
    }

    private void JuiceDone(int generation)
    {
        if (generation != _juiceGeneration)
            return;
        _juiceAnimsComplete++;
        if (_juiceAnimsComplete == _runningGroups)
            FinishJuice();
    }

    private void FinishJuice()
    {
        _wallet?.UpdateWalletAmount(_juiceCompleteWalletAmount);
        _runningGroups = 0;
        _doingJuice = false;
        Event.OnWalletSetJuiceComplete.Raise(_walletValueBeforeJuice, _juiceCompleteWalletAmount);
        RunPendingCredit();
    }

    private void BasePartDone(int generation, float nftDiff)
    {
        if (generation != _juiceGeneration)
            return;
        _juiceAnimsComplete++;
        if (_juiceAnimsComplete != _runningGroups)
            return;
        _runningGroups = 0;
        StartTask(NFTPart(generation, nftDiff));
    }

    private IEnumerator<Wait> NFTPart(int generation, float nftDiff)
    {
        yield return Wait.Seconds(NFTWaveDelay);
        if (generation != _juiceGeneration)
            yield break;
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
            spawner.SpawnJuice(coins, coinSprite, from, target, false, () => NFTPartDone(generation), () => SingleHit(generation));
        else
            NFTPartDone(generation);
    }

    private void NFTPartDone(int generation)
    {
        if (generation != _juiceGeneration)
            return;
        _wallet?.UpdateWalletAmount(_juiceCompleteWalletAmount);
        _doingJuice = false;
        Event.OnWalletSetJuiceComplete.Raise(_walletValueBeforeJuice, _juiceCompleteWalletAmount);
        Event.OnWalletSetJuiceComplete_NFT.Raise(_walletValueBeforeJuice, _juiceCompleteWalletAmount);
        if (LastNFTResponse is { } nft)
            _cachedNFTBonusAmount = nft.currentBonusAmount;
        RunPendingCredit();
    }

    /// <summary>False holds growing balances back; true animates the held credit, if any.</summary>
    private void SetWalletIncrementable(bool value)
    {
        _incrementWallet = value;
        if (!value || _cachedDiff == 0f || _wallet is null)
            return;
        if (_doingJuice)
        {
            // The held credit waits for the coins in flight, as a credit arriving now would.
            _pendingWalletAmount = MathF.Max(_pendingWalletAmount ?? _juiceCompleteWalletAmount, _cachedWalletAmount);
            _cachedDiff = 0f;
            _cachedWalletAmount = _wallet.WalletAmount;
            return;
        }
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
