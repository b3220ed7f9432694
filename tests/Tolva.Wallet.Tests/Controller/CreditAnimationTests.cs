/*
 * Follows a credit from the server's answer to the last landing coin. A test starts the controller
 * with a balance, registers start points on the bus, raises RefreshWallet and answers with a
 * higher total, then waits until Controller.DoingJuice is false. Listeners added in the
 * constructor write down balance changes and juice events in the order they come, so both the
 * steps and the sequence can be checked. A start point has to be registered before the answer it
 * is meant to animate, because one that comes during the flight is kept for the next credit.
 */
using System.Numerics;
using Tolva.Wallet.Tests.Support;
using Tolva.Wallet.UI.Juice;

namespace Tolva.Wallet.Tests.Controller;

/// <summary>The credit animation: coins per start point, the count-up per landing coin, hold-back and the NFT wave.</summary>
public sealed class CreditAnimationTests : WalletTest
{
    /// <summary>
    /// The starting balance is recorded here too, as a change from 0. Tests therefore remember the
    /// count after the start and look only at what follows.
    /// </summary>
    private readonly List<(float Old, float New)> _changes = [];
    /// <summary>
    /// Base and NFT events share one list, so their order relative to each other can be checked as
    /// well.
    /// </summary>
    private readonly List<string> _juice = [];

    public CreditAnimationTests()
    {
        Event.OnWalletValueChanged += (a, b) => _changes.Add((a, b));
        Event.OnWalletSetJuiceStart += (a, b) => _juice.Add($"start {a}->{b}");
        Event.OnWalletSetJuiceFirstHit += (a, b) => _juice.Add($"first {a}->{b}");
        Event.OnWalletSetJuiceComplete += (a, b) => _juice.Add($"complete {a}->{b}");
        Event.OnWalletSetJuiceStart_NFT += (a, b) => _juice.Add($"nft start {a}->{b}");
        Event.OnWalletSetJuiceComplete_NFT += (a, b) => _juice.Add($"nft complete {a}->{b}");
    }

    /// <summary>The balance changes since <paramref name="from"/>, as (new − old) per change.</summary>
    private float[] StepsSince(int from) => _changes.Skip(from).Select(c => c.New - c.Old).ToArray();

    /// <summary>
    /// The answer carries the new total and not the amount won: with 100 on show, Answer(107) is a
    /// credit of 7.
    /// </summary>
    private void Credit(string answer)
    {
        Event.RefreshWallet.Raise();
        Transport.Answer(null, answer);
    }

    /// <summary>
    /// An expected amount of -1 means that none is known; such a point shares what the points with
    /// a known amount leave over.
    /// </summary>
    private void StartPoint(float expectedAmount = -1f, string name = "Quiz") =>
        Event.SetWalletJuiceStartPosition.Raise(Rect(name, new Vector2(0, -300)), expectedAmount);

    /// <summary>
    /// Fractions are dropped: 7 over two points gives 3 and 3, and an expected 0.5 gives 0 coins
    /// and leaves 2.5, thus 2, for the other. A known amount is not cut to the credit, so expecting
    /// 100 of 80 still gives 100 coins, and the remainder stops at 0 instead of going negative.
    /// </summary>
    public static TheoryData<float[], float, int[]> Shares => new()
    {
        { [-1f], 250f, [250] },
        { [-1f, -1f], 7f, [3, 3] },
        { [100f, -1f], 80f, [100, 0] },
        { [40f, -1f], 100f, [40, 60] },
        { [0.5f, -1f], 3f, [0, 2] },
        { [-1f, -1f, -1f], 2f, [0, 0, 0] },
        { [], 10f, [] },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void Each_start_point_gets_its_expected_coins_and_the_rest_is_shared_among_the_others(float[] expected, float diff, int[] coins)
    {
        // The count depends on the expected amounts alone, so the rectangles can be null here.
        var positions = expected.Select(e => new TolvaWalletController.JuiceStartPosition(null, e)).ToList();

        Assert.Equal(coins, TolvaWalletController.CoinCounts(positions, diff));
    }

    /// <summary>
    /// The credit is 250. One point flies 20 coins, worth 250 / 20 = 12.5 each; two points fly 40,
    /// worth 250 / 40 = 6.25 each.
    /// </summary>
    [Theory]
    [InlineData(1, 12.5f)]
    [InlineData(2, 6.25f)]
    public void A_credit_larger_than_the_burst_counts_up_by_its_share_of_the_coins_that_fly_and_ends_on_the_total(int points, float step)
    {
        StartWithBalance(Answer(100), maxSpawns: 20);
        for (var i = 0; i < points; i++)
            StartPoint(name: "Point " + i);
        var from = _changes.Count;

        Credit(Answer(350));
        RunUntil(() => !Controller.DoingJuice);

        // Each point's burst is cut to 20 coins; together they count exactly the credit, never past it.
        Assert.Equal(Enumerable.Repeat(step, 20 * points), StepsSince(from));
        Assert.Equal(350f, Balance);
        // Each point's burst is cut separately and warns for itself, whereas the start, first and
        // complete events below come once for the whole credit.
        Assert.Equal(points, Lines.Count(l => l.Text == JuiceSpawner.TooManyWarning + "20"));
        Assert.Equal(["start 100->350", "first 100->350", "complete 100->350"], _juice);
        Assert.Empty(Controller.JuiceStartPositions);
    }

    [Fact]
    public void Two_start_points_share_a_credit_and_the_balance_ends_on_the_total_when_both_have_landed()
    {
        StartWithBalance(Answer(100));
        StartPoint(name: "Quiz");
        StartPoint(name: "Prize");
        var from = _changes.Count;

        Credit(Answer(107));
        RunUntil(() => !Controller.DoingJuice);

        // CoinCounts gives the two points 3 coins each, 6 in all, for a credit of 7. The unit lost
        // in the division must still be counted, so seven steps of 1 are expected.
        Assert.Equal([1f, 1f, 1f, 1f, 1f, 1f, 1f], StepsSince(from));
        Assert.Equal(107f, Balance);
        Assert.Single(_juice, j => j.StartsWith("complete", StringComparison.Ordinal));
    }

    /// <summary>
    /// The columns are the second total, whether a second start point is registered in flight, the
    /// complete events expected and the number of Sat_Collected events.
    /// </summary>
    public static TheoryData<float, bool, string[], int> AnswersWhileCoinsFly => new()
    {
        // A higher total waits for the coins in flight, then flies from the point registered meanwhile.
        { 130f, true, ["complete 100->110", "complete 110->130"], 2 },
        // The same answer again is already on its way.
        { 110f, false, ["complete 100->110"], 1 },
    };

    [Theory]
    [MemberData(nameof(AnswersWhileCoinsFly))]
    public void An_answer_while_coins_fly_ends_on_the_latest_total_and_records_each_credit_once(float second, bool secondPoint, string[] completes, int collected)
    {
        StartWithBalance(Answer(100));
        StartPoint(name: "First");
        Credit(Answer(110));
        // Half a second leaves coins in the air. The assertion after it guards that premise,
        // without which the second answer would be an ordinary credit.
        Host.Step(0.5);
        Assert.True(Controller.DoingJuice);
        if (secondPoint)
            StartPoint(name: "Second");

        Credit(Answer(second));
        RunUntil(() => !Controller.DoingJuice);

        Assert.Equal(completes, _juice.Where(j => j.StartsWith("complete", StringComparison.Ordinal)));
        Assert.Equal(second, Balance);
        // No step may pass the latest total, not even for a moment, as would happen if both
        // credits were added on top of each other.
        Assert.All(_changes, c => Assert.InRange(c.New, 0f, second));
        Assert.Equal(collected, Count("Sat_Collected"));
    }

    [Fact]
    public void A_held_credit_shows_only_when_released_and_a_later_held_credit_replaces_it()
    {
        StartWithBalance(Answer(100));
        StartPoint();
        Event.SetWalletIncrementable.Raise(false);

        Credit(Answer(110));
        Credit(Answer(130));
        // Time passes so that an animation started in spite of the hold would show up in the
        // balance or the event list.
        Host.Step(3.0);
        Assert.Equal(100f, Balance);
        Assert.Empty(_juice);
        // Recording does not wait for the release: both answers count as collected although
        // nothing has been shown yet.
        Assert.Equal(2, Count("Sat_Collected"));

        // The release plays one credit from 100 to 130. The held total of 110 is never shown as a
        // stop of its own.
        Event.SetWalletIncrementable.Raise(true);
        RunUntil(() => !Controller.DoingJuice);

        Assert.Equal(130f, Balance);
        Assert.Equal(["start 100->130", "first 100->130", "complete 100->130"], _juice);
    }

    [Fact]
    public void Without_a_start_point_the_balance_jumps_and_no_juice_event_is_raised()
    {
        StartWithBalance(Answer(100));
        var from = _changes.Count;

        Credit(Answer(150));

        Assert.Equal([50f], StepsSince(from));
        Assert.Empty(_juice);
        Assert.False(Controller.DoingJuice);
    }

    [Fact]
    public void A_start_point_whose_rectangle_is_gone_finishes_at_once_without_coins()
    {
        StartWithBalance(Answer(100));
        // This event asks for the balance and also registers a start point, here with null for its
        // rectangle. The answer repeats the balance of 100, so the point is not used up and is
        // still there for the credit of 140.
        Event.GetWalletBalanceFromServer.Raise(null);
        Transport.Answer(null, Answer(100));
        var from = _changes.Count;

        Credit(Answer(140));

        // No "first" entry appears, because that event belongs to a landing coin and none flies.
        Assert.Equal(["start 100->140", "complete 100->140"], _juice);
        Assert.Equal([40f], StepsSince(from));
        Assert.False(Controller.DoingJuice);
        Assert.Empty(Controller.JuiceStartPositions);
    }

    [Fact]
    public void A_start_point_that_expects_more_than_the_credit_flies_all_of_it_and_the_other_counts_as_done()
    {
        // 100 coins are expected for a credit of 80, and the burst is cut to 20, so each is worth
        // 80 / 20 = 4. The other point gets 0 coins and has to count as finished at once, or
        // DoingJuice would never become false.
        StartWithBalance(Answer(100), maxSpawns: 20);
        StartPoint(100f, "Expected");
        StartPoint(-1f, "Other");
        var from = _changes.Count;

        Credit(Answer(180));
        RunUntil(() => !Controller.DoingJuice);

        Assert.Equal(Enumerable.Repeat(4f, 20), StepsSince(from));
        Assert.Equal(180f, Balance);
    }

    [Fact]
    public void A_tiny_nft_bonus_flies_no_coins_of_its_own_and_the_balance_lands_on_the_total()
    {
        NFT.Events.IsNFTVerified = () => true;
        StartWithBalance(Answer(100, nftTotal: 100, nftBonus: 1));
        StartPoint();
        Event.SetWalletJuiceStartPosition_NFT.Raise(Rect("NFT Badge", new Vector2(-300, 850)));

        // The bonus grows by only 0.05, less than one coin. Its start and complete events are
        // raised all the same, and the balance has to end on 101.05 and not on 101.
        Credit(Answer(101, nftTotal: 101.05f, nftBonus: 1.05f));
        RunUntil(() => _juice.Contains("first 100->101.05"));
        RunUntil(() => !Controller.DoingJuice);

        Assert.Equal(101.05f, Balance);
        Assert.Equal(["start 100->101.05", "first 100->101.05", "nft start 100->101", "complete 100->101.05", "nft complete 100->101.05"], _juice);
    }

    [Fact]
    public void A_large_nft_bonus_is_cut_to_the_burst_with_a_matching_share_per_coin()
    {
        NFT.Events.IsNFTVerified = () => true;
        StartWithBalance(Answer(100, nftTotal: 100, nftBonus: 2), maxSpawns: 20);
        StartPoint();
        Event.SetWalletJuiceStartPosition_NFT.Raise(Rect("NFT Badge", new Vector2(-300, 850)));
        var from = _changes.Count;

        // The base rises by 5 and the bonus by 3, from 2 to 5. Twenty coins carry the bonus, so
        // each adds 3 / 20 = 0.15.
        Credit(Answer(105, nftTotal: 108, nftBonus: 5));
        // The start of the NFT wave marks the border between the two parts: the steps up to here
        // belong to the base credit, the later ones to the bonus.
        RunUntil(() => _juice.Exists(j => j.StartsWith("nft start", StringComparison.Ordinal)));
        var baseSteps = StepsSince(from);
        var nftFrom = _changes.Count;
        RunUntil(() => !Controller.DoingJuice);

        Assert.Equal([1f, 1f, 1f, 1f, 1f], baseSteps);
        var nftSteps = StepsSince(nftFrom);
        // 20 coins of 0.15, then at most a rounding hair so that the balance lands exactly on the total.
        Assert.All(nftSteps.Take(20), s => Assert.Equal(0.15f, s, 0.001f));
        Assert.All(nftSteps.Skip(20), s => Assert.InRange(MathF.Abs(s), 0f, 0.001f));
        Assert.InRange(nftSteps.Length, 20, 21);
        Assert.True(Logged("spawning: 20"));
        Assert.Equal(108f, Balance);
    }

    [Fact]
    public void Start_points_registered_while_coins_fly_wait_for_the_next_credit()
    {
        StartWithBalance(Answer(100));
        StartPoint(name: "First");
        Credit(Answer(103));
        StartPoint(name: "Second");
        RunUntil(() => !Controller.DoingJuice);

        Assert.Equal(103f, Balance);
        // The first point has been used and removed, while the one added after the answer is
        // untouched.
        Assert.Equal("Second", Assert.Single(Controller.JuiceStartPositions).Rect!.GameObject.Name);
    }

    [Theory]
    [InlineData("Reward", true)]
    [InlineData("Local", true)]
    [InlineData("Link", false)]
    [InlineData(null, false)]
    public void A_message_popup_registers_its_rectangle_only_for_messages_that_pay_out(string? clickAction, bool registered)
    {
        // The controller has to be running first, as it keeps the list in which the popup's
        // rectangle ends up.
        StartController();
        var popup = Rect("Message Popup", Vector2.Zero);
        var startPoint = popup.GameObject.AddComponent<TolvaWallet_MessagingJuiceStartPoint>();

        startPoint.OnShowMessage(clickAction);

        Assert.Equal(registered ? [popup] : [], Controller.JuiceStartPositions.Select(p => p.Rect));
    }
}
