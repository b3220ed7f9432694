/*
 * Checks the wallet's reward effects on the host's simulated clock: icon bursts, the counter text,
 * screen slides and fades, and coin showers. The constructor builds what the burst tests share,
 * namely a spawner with its icon template, a recording audio device and two end points; these
 * tests then count hits, completions, sounds and leftover icons. Host.Step takes frames as an int
 * and seconds as a double, so Step(1) and Step(1.0) differ greatly. Effects move on as the host
 * steps, which lets durations be compared within small tolerances.
 */
using System.Numerics;
using Quizora.Engine.Audio;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Tolva.Wallet.Tests.Support;
using Tolva.Wallet.UI.Juice;

namespace Tolva.Wallet.Tests.Juice;

/// <summary>Reward juice: bursts of flying icons, each heard only by its caller, the counter text and the screen slides.</summary>
public sealed class JuiceTests : WalletTest
{
    /// <summary>
    /// Plays tells the two sounds apart by comparing clips with these instances, so the spawner has
    /// to be given these very objects.
    /// </summary>
    private static readonly AudioClip Arrival = ClipSynth.Tone(1320f, 0.05f, name: "arrival");
    private static readonly AudioClip Closing = ClipSynth.Tone(660f, 0.1f, name: "closing");
    private readonly RecordingAudioDevice _audio = new();
    private readonly JuiceSpawner _spawner;
    private readonly RectTransform _from;
    private readonly RectTransform _to;

    /// <summary>
    /// The recording device is registered before the spawner is created, so the sounds of its
    /// bursts end up in _audio.
    /// </summary>
    public JuiceTests()
    {
        Host.Services.Set(new AudioService(_audio));
        var spawnerObject = new GameObject("Juice", Canvas.Transform, rect: true);
        _spawner = spawnerObject.AddComponent<JuiceSpawner>();
        // The template needs both components: JuiceItem flies the icon and Image carries the alpha
        // that is faded.
        var coin = GameObject.CreateTemplate("Coin", rect: true);
        coin.AddComponent<Image>();
        coin.AddComponent<JuiceItem>();
        _spawner.spawnItemTemplate = coin;
        _spawner._juiceClip = Arrival;
        _spawner._multiJuiceClip = Closing;
        _from = Rect("From", new Vector2(0, -400));
        _to = Rect("To", new Vector2(300, 850));
    }

    private int Plays(AudioClip clip) => _audio.Plays.Count(p => p.Clip == clip);

    /// <summary>
    /// Of the 80 icons asked for, 50 fly. Each of them gives a hit and an arrival sound, while
    /// completion and the closing sound come once for the whole burst.
    /// </summary>
    [Fact]
    public void A_burst_larger_than_the_maximum_is_cut_to_it_with_one_warning()
    {
        int hits = 0, completions = 0;

        _spawner.SpawnJuice(80, null, _from, _to, false, () => completions++, () => hits++);
        RunUntil(() => completions > 0);
        // One more second after completion would reveal a late icon or a second completion.
        Host.Step(1.0);

        Assert.Single(Lines, l => l.Text == JuiceSpawner.TooManyWarning + "50");
        Assert.Equal((50, 1), (hits, completions));
        Assert.Equal(50, Plays(Arrival));
        Assert.Equal(1, Plays(Closing));
        Assert.Empty(_spawner.Transform.Children);
    }

    /// <summary>
    /// With a count of 0 no icon lands, and completion is not reported even after ten seconds, so a
    /// caller that waits for it must not ask for an empty burst.
    /// </summary>
    [Fact]
    public void A_burst_of_nothing_launches_nothing_plays_its_closing_sound_and_never_completes()
    {
        var completions = 0;

        _spawner.SpawnJuice(0, null, _from, _to, false, () => completions++, null);
        Host.Step(1);
        // Read after a single frame, to show that the closing sound does not wait for any flight.
        var closedAtOnce = Plays(Closing);
        Host.Step(10.0);

        Assert.Equal(1, closedAtOnce);
        Assert.Equal(0, completions);
        Assert.Empty(_spawner.Transform.Children);
    }

    /// <summary>
    /// The bigger burst is launched first, so the expected order of completion comes from the
    /// number of icons and not from the order of the calls.
    /// </summary>
    [Fact]
    public void Two_bursts_in_one_frame_each_hear_only_their_own_icons_and_the_smaller_completes_first()
    {
        int bigHits = 0, smallHits = 0;
        var completed = new List<string>();

        _spawner.SpawnJuice(10, null, _from, _to, false, () => completed.Add("big"), () => bigHits++);
        _spawner.SpawnJuice(4, null, _from, _to, false, () => completed.Add("small"), () => smallHits++);
        RunUntil(() => completed.Count == 2);
        Host.Step(3.0);

        Assert.Equal((10, 4), (bigHits, smallHits));
        Assert.Equal(["small", "big"], completed);
        Assert.Equal(0, _spawner.RunningBursts);
    }

    [Fact]
    public void An_icon_lands_after_two_flight_times_and_its_fade()
    {
        var landedAt = -1.0;

        _spawner.SpawnJuice(1, null, _from, _to, false, null, () => landedAt = Host.Time.TimeAsDouble);
        // No frame runs between the launch and this reading, so it is the launch time.
        var started = Host.Time.TimeAsDouble;
        RunUntil(() => landedAt >= 0);

        // The flight has two legs of _moveTime each, and the hit is reported only after the fade
        // that follows them. The 0.05 s of tolerance absorbs the length of a frame.
        Assert.Equal(2 * _spawner._moveTime + JuiceItem.FadeOutTime, landedAt - started, 0.05);
    }

    /// <summary>
    /// With a single icon the first hit is also the last, so the gap between hit and completion is
    /// the display delay alone, here 1 s.
    /// </summary>
    [Fact]
    public void A_burst_with_a_temporary_display_reports_completion_after_its_delay()
    {
        _spawner._hideMenuDisplayDelay = 1f;
        var hitAt = -1.0;
        var completedAt = -1.0;

        _spawner.SpawnJuice(1, null, _from, _to, true, () => completedAt = Host.Time.TimeAsDouble, () => hitAt = Host.Time.TimeAsDouble);
        RunUntil(() => completedAt >= 0);

        Assert.Equal(1.0, completedAt - hitAt, 0.05);
    }

    [Fact]
    public void Dropped_listeners_are_not_called_though_the_icons_still_fly()
    {
        // Both callbacks raise the same counter, so 0 proves that neither was kept.
        var heard = 0;
        _spawner.SpawnJuice(3, null, _from, _to, false, () => heard++, () => heard++);

        _spawner.ResetActions();
        Host.Step(5.0);

        Assert.Equal(0, heard);
        Assert.Empty(_spawner.Transform.Children);
    }

    [Fact]
    public void An_icon_is_invisible_until_it_flies_then_fades_in_and_ends_at_its_destination()
    {
        var coin = GameObject.Instantiate(_spawner.spawnItemTemplate!, _spawner.Transform);
        var item = coin.GetComponent<JuiceItem>()!;
        var image = coin.GetComponent<Image>()!;
        Assert.Equal(0f, image.Color.A);
        var arrived = false;

        // Each leg takes 0.7 s. At 0.5 s the icon is fully visible and has popped out beside its
        // start; at 0.5 + 0.9 = 1.4 s both legs are over and it sits on the destination.
        item.appearAndGo(null, 0.7f, _from.Position, _to.Position, null, () => arrived = true);
        Host.Step(0.5);
        var shownAlpha = image.Color.A;
        var popped = coin.Transform.Position - _from.Position;
        Host.Step(0.9);
        var atDestination = coin.Transform.Position;

        Assert.Equal(1f, shownAlpha, 0.01f);
        // The pop goes either way on each axis, hence the absolute value. Its size lies between
        // MinSpawnRadius times SpawnSpread and SpawnSpread itself, with 1% of slack at both ends.
        Assert.InRange(MathF.Abs(popped.X), item.MinSpawnRadius * item.SpawnSpread * 0.99f, item.SpawnSpread * 1.01f);
        Assert.InRange(MathF.Abs(popped.Y), item.MinSpawnRadius * item.SpawnSpread * 0.99f, item.SpawnSpread * 1.01f);
        Assert.Equal(_to.Position, atDestination);
        RunUntil(() => arrived);
        Host.Step(1);
        Assert.False(coin.IsAlive);
    }

    /// <summary>
    /// Trailing zeros are dropped, so 1000 shows no decimals, and 1234.567 is rounded to two. With
    /// _roundToInt, 1234.6 becomes 1,235. A duration of 0 shows the value without a step.
    /// </summary>
    [Theory]
    [InlineData(1234.5f, false, "1,234.5")]
    [InlineData(1234.567f, false, "1,234.57")]
    [InlineData(1000f, false, "1,000")]
    [InlineData(0f, false, "0")]
    [InlineData(1234.6f, true, "1,235")]
    public void The_counter_groups_thousands_and_shows_at_most_two_decimals(float value, bool roundToInt, string shown)
    {
        var display = CounterDisplay();
        display._roundToInt = roundToInt;

        display.Set(0f, 0f, value);

        Assert.Equal(shown, display._text!.Text);
    }

    [Fact]
    public void The_counter_counts_up_over_a_second_and_ends_on_its_value()
    {
        var display = CounterDisplay();

        display.Set(0f, 1f, 200f);
        Host.Step(0.5);
        var midway = float.Parse(display._text!.Text, System.Globalization.CultureInfo.InvariantCulture);
        Host.Step(0.7);

        // Half of the second should give about 100 of 200; the wide range leaves room for frame
        // timing. The later step brings the total to 1.2 s, past the end.
        Assert.InRange(midway, 80f, 120f);
        Assert.Equal("200", display._text.Text);
    }

    [Fact]
    public void The_counter_shows_the_wallet_balance_when_it_becomes_active()
    {
        // Must be set before CounterDisplay is called, because the helper activates the counter
        // and the balance is read at that moment.
        Event.GetWalletAmount = () => 4321f;

        var display = CounterDisplay();

        Assert.Equal("4,321", display._text!.Text);
    }

    [Fact]
    public void Screens_slide_in_from_their_width_and_out_again_then_deactivate()
    {
        var screen = Rect("Screen", Vector2.Zero).GameObject;
        // The width sets the distance of the slide: the screen starts 1080 away from the centre
        // and ends 1080 away from it.
        screen.RectTransform.SizeDelta = new Vector2(1080, 1920);
        screen.SetActive(false);

        JuiceExtention.SlideScreenIn(screen, fromLeft: true);
        var startX = screen.Transform.LocalPosition.X;
        Host.Step(0.4);
        var inX = screen.Transform.LocalPosition.X;
        JuiceExtention.SlideScreenOut(screen, toLeft: false);
        Host.Step(0.4);

        Assert.Equal(1080f, startX);
        Assert.Equal(0f, inX);
        Assert.Equal(-1080f, screen.Transform.LocalPosition.X);
        Assert.False(screen.ActiveSelf);
    }

    [Fact]
    public void A_fade_in_starts_after_its_delay()
    {
        var screen = Rect("Screen", Vector2.Zero).GameObject;

        JuiceExtention.FadeIn(screen, 0.5f, 0.25f);
        var group = screen.GetComponent<CanvasGroup>()!;
        // At 0.2 s the delay is still running, so alpha is 0. The total of 0.8 s is past the 0.75
        // s that delay and fade take together.
        Host.Step(0.2);
        var waiting = group.Alpha;
        Host.Step(0.6);

        Assert.Equal(0f, waiting);
        Assert.Equal(1f, group.Alpha);
    }

    /// <summary>
    /// Only whole shares count: 120 / 50 gives 2 coins and 49 / 50 gives none. A share of 0 also
    /// gives none instead of failing on the division.
    /// </summary>
    [Theory]
    [InlineData(120, 50, 2)]
    [InlineData(100, 50, 2)]
    [InlineData(49, 50, 0)]
    [InlineData(120, 0, 0)]
    public void A_coin_shower_starts_one_coin_per_whole_share(int amount, int perCoin, int coins)
    {
        var shower = new GameObject("Coins").AddComponent<CoinCollect>();
        shower._coinsPerJuiceCoin = perCoin;
        shower._delayBetweenCoins = 0.1f;

        shower.CoinShower(amount, Vector3.Zero);
        Host.Step(1.0);

        Assert.Equal(coins, shower.CoinsStarted);
        Assert.True(CoinCollect.IsAnimating);
    }

    /// <summary>
    /// The object stays inactive while it is put together, so _text is already set when activation
    /// makes the display write the balance.
    /// </summary>
    private ResourceDisplay CounterDisplay()
    {
        var counter = new GameObject("Counter", Canvas.Transform, rect: true);
        counter.SetActive(false);
        var display = counter.AddComponent<ResourceDisplay>();
        display._text = counter.AddComponent<TextLabel>();
        counter.SetActive(true);
        return display;
    }
}
