/*
 * Builds the lobby's wheel through the harness, spins or reshuffles it, and checks its geometry,
 * its landings and what the player is shown. Tests that need a certain outcome put it in
 * ServerSettings.NextWinId before the spin starts, as the wheel fixes its target at that moment;
 * the landing is reported first, and the end of the snap onto the wedge comes after it. Angles are
 * in degrees and the wedges run clockwise, so their start rotations are negative. Two helpers do
 * the shared checking: one compares the drawn wedges with the spokes, the other collects the
 * visible texts.
 */
using Quizora.Engine.Mathematics;
using Quizora.Engine.UI;
using Quizora.Game;
using LobbyScene = Quizora.Scenes.Lobby;

namespace Quizora.Tests.Lobby;

/// <summary>The lobby's wheel: how it is built, where it lands and what it refuses.</summary>
[Collection(LobbyCollection.Name)]
public sealed class WheelTests
{
    /// <summary>
    /// Alternates prizes and "empty", prize first, with weightings that sum to one. An odd count
    /// ends on a prize too: 7 gives prizes at 0, 2, 4 and 6, so the last one sits next to the
    /// first.
    /// </summary>
    private static List<WheelOption> Equal(int count)
    {
        var options = new List<WheelOption>();
        for (var i = 0; i < count; i++)
            options.Add(new WheelOption { id = i % 2 == 0 ? "prize_" + i : "empty", weighting = 1f / count, spriteName = "coins_small" });
        return options;
    }

    /// <summary>
    /// Half a wedge in whole degrees: 360 / 12 / 2 = 15, and 360 / 7 / 2 = 25.7, cut to 25.
    /// </summary>
    [Theory]
    [InlineData(12, 15f)]
    [InlineData(7, 25f)]
    public void A_built_wheel_turns_by_half_an_integer_wedge_and_repeats_its_colours(int wedges, float turned)
    {
        using var lobby = new LobbyHarness();
        // Twelve is what the lobby builds by itself; only another size needs a rebuild.
        if (wedges != Spinner.WheelSize)
            lobby.Wheel.ShuffleWheel(Equal(wedges));
        lobby.Host.Step(1);

        Assert.Equal(turned, lobby.Wheel.Transform.LocalRotation, 3);
        Assert.Equal(wedges, lobby.Wheel.Segments.Count);
        Assert.Equal(wedges, lobby.Wheel.Transform.ChildCount);
        // Spokes are evenly spaced, one per wedge, named by their angle (a running sum, so the last is about 360).
        var spokes = lobby.Wheel._spokeGenerator!.Transform;
        Assert.Equal(wedges, spokes.ChildCount);
        for (var i = 0; i < wedges; i++)
        {
            var name = spokes.GetChild(i).GameObject.Name;
            Assert.StartsWith("Spoke ", name, StringComparison.Ordinal);
            // The first of twelve spokes is named 30 and the last about 360; name[6..] cuts off
            // "Spoke ".
            Assert.Equal(360f * (i + 1) / wedges, float.Parse(name[6..], System.Globalization.CultureInfo.InvariantCulture), 2);
        }
        for (var k = 0; k < wedges; k++)
        {
            var segment = lobby.Wheel.Segments[k];
            // The colours start over when the palette is shorter than the wheel.
            var colours = LobbyScene.WedgeColours[k % LobbyScene.WedgeColours.Length];
            var image = segment.SegmentController!.GetComponent<Image>()!;
            Assert.Equal(colours.Inner, image.Color);
            Assert.Equal(colours.Outer, image.GradientColor);
            Assert.Equal(k, segment.wheelId);
            Assert.Equal($"Wedge {k}. {segment.Collectable.id}", segment.name);
            // Wedge 3 of 12, for example, starts at -90.
            Assert.Equal(-360f * k / wedges, segment.startRot, 2);
        }
    }

    [Fact]
    public void The_lobby_wheel_alternates_server_prizes_and_empty_wedges_prize_first()
    {
        using var lobby = new LobbyHarness();

        var ids = lobby.Wheel.Segments.Select(s => s.Collectable.id).ToArray();
        string[] expected = ["sats_10", "empty", "sats_25", "empty", "sats_50", "empty", "sats_100", "empty", "sats_250", "empty", "jackpot_1000", "empty"];
        Assert.Equal(expected, ids);
        Assert.All(lobby.Wheel.Segments, s => Assert.NotNull(s.Icon!.GetComponent<Image>()!.Sprite));
    }

    [Fact]
    public void Over_200_spins_with_random_offsets_the_wheel_lands_on_the_wedge_the_server_chose_and_settles_it_under_the_pointer()
    {
        // The fixed seed makes the 200 draws repeatable, so a failure can be reproduced.
        using var lobby = new LobbyHarness(seed: 20261223);
        // Seven distinct ids, as the six empty wedges share one, so "empty" is drawn about one
        // time in seven and not every second time.
        var ids = lobby.Wheel.Segments.Select(s => s.Collectable.id).Distinct().ToArray();
        var offsets = new HashSet<int>();

        for (var spin = 0; spin < 200; spin++)
        {
            var chosen = ids[GameRandom.Range(0, ids.Length)];
            ServerSettings.NextWinId = chosen;
            var landed = lobby.SpinWheelAndLand();
            // The landing is reported before the wheel has finished snapping, so the icon's angle
            // is measured only after that.
            lobby.Host.RunUntil(() => SnapToSegment.FinishedSnappingToSegment, maxSeconds: 5);

            Assert.Equal(chosen, landed.id);
            var under = lobby.Wheel.pointingToSegment!;
            Assert.Same(landed, under.Collectable);
            // A wedge is 30° wide, so 3° is a tenth of it.
            Assert.True(lobby.DegreesFromTop(under) < 3f, $"spin {spin}: the winning icon should sit under the pointer, was {lobby.DegreesFromTop(under)}° off");
            // Whole degrees, so tiny differences do not count as new angles. One fixed pose for
            // each of the 12 wedges would give at most 12, which is why the check after the loop
            // asks for more.
            offsets.Add((int)MathF.Round(MathUtil.Repeat360(lobby.Wheel.Transform.LocalRotation)));
        }
        // The wheel came to rest at many different angles, not one memorised pose.
        Assert.True(offsets.Count > 12, $"only {offsets.Count} resting angles");
    }

    [Fact]
    public void A_spin_started_while_the_lobby_pops_in_still_lands_on_the_servers_wedge()
    {
        // Unsettled, the wheel's parent still has scale zero and all the wedges fall on one point,
        // so the target cannot be found from their places on the screen at that moment.
        using var lobby = new LobbyHarness(settle: false);
        Assert.Equal(System.Numerics.Vector3.Zero, lobby.Wheel.Transform.Parent!.LocalScale);
        ServerSettings.NextWinId = "sats_250";

        Assert.Equal("sats_250", lobby.SpinWheelAndLand().id);
    }

    [Fact]
    public void A_second_spin_while_the_wheel_turns_starts_no_second_tween()
    {
        using var lobby = new LobbyHarness();
        var flashes = 0;
        Wheel.OnPrizeSelectStart += () => flashes++;
        ServerSettings.NextWinId = "sats_50";
        lobby.Wheel.SpinWheel();
        // Counted right after the first spin starts; a second spin that got through would add its
        // own tweens.
        var tweens = lobby.Host.Tweens.ActiveCount;
        lobby.Wheel.SpinWheel();
        Assert.Equal(tweens, lobby.Host.Tweens.ActiveCount);
        lobby.Host.Step(0.5);
        // A new answer during the spin must not move the target, which was taken when the spin
        // started.
        ServerSettings.NextWinId = "jackpot_1000";
        lobby.Wheel.SpinWheel();

        Assert.Equal(tweens, lobby.Host.Tweens.ActiveCount);
        lobby.Host.RunUntil(() => lobby.Landings.Count == 1 && Wheel.CanSpin, maxSeconds: 10);
        Assert.Equal("sats_50", lobby.Landings[0].id);
        // Still the spin's own prize: the press in between changed nothing about it.
        Assert.Equal(1, flashes);
        Assert.Equal("sats_50", lobby.Wheel.TargetId);
    }

    public static TheoryData<string?, bool> MissingTargets => new()
    {
        // Before any answer the first spin of a run goes to a no-prize wedge.
        { null, false },
        // A prize the wheel does not carry falls back to a no-prize wedge...
        { "sats_5000", false },
        // ...and a reshuffled wheel keeps no-prize wedges, so an "empty" answer still has one to land on.
        { "empty", true },
        { "sats_5000", true },
    };

    [Theory]
    [MemberData(nameof(MissingTargets))]
    public void A_target_the_wheel_does_not_carry_still_spins_and_lands(string? nextWinId, bool reshuffled)
    {
        using var lobby = new LobbyHarness();
        // GetRandomPrizes returns prizes only, so these rows also check that the rebuilt wheel
        // gets its no-prize wedges.
        if (reshuffled)
            lobby.Wheel.ShuffleWheel(lobby.Spinner.GetRandomPrizes());
        lobby.Host.Step(1);
        ServerSettings.NextWinId = nextWinId;

        var landed = lobby.SpinWheelAndLand();

        Assert.True(Wheel.CanSpin);
        Assert.Equal("empty", landed.id);
    }

    [Fact]
    public void An_id_that_only_contains_empty_takes_the_short_path_without_flashes_and_waits_for_the_snap()
    {
        using var lobby = new LobbyHarness();
        // The first id is not equal to "empty" but contains it, and that is enough for the wheel
        // to treat it as no prize and start no flash.
        lobby.Wheel.ShuffleWheel(
        [
            new WheelOption { id = "empty_bonus", weighting = 0.5f, spriteName = "empty" },
            new WheelOption { id = "sats_10", weighting = 0.5f, spriteName = "coins_small" },
        ]);
        lobby.Host.Step(1);
        var flashes = 0;
        Wheel.OnPrizeSelectStart += () => flashes++;
        ServerSettings.NextWinId = "empty_bonus";

        lobby.Wheel.SpinWheel();
        lobby.Host.RunUntil(() => lobby.Landings.Count == 1, maxSeconds: 10);
        // Read at the moment of landing, before time runs on: false here and true later shows that
        // CanSpin waits for the snap.
        var canSpinAtLanding = Wheel.CanSpin;
        lobby.Host.RunUntil(() => Wheel.CanSpin, maxSeconds: 5);

        Assert.Equal("empty_bonus", lobby.Landings[0].id);
        Assert.Equal(0, flashes);
        Assert.False(canSpinAtLanding);
        Assert.True(SnapToSegment.FinishedSnappingToSegment);
    }

    /// <summary>
    /// The wedges as drawn: each one's fill and where it starts, and every spoke's direction, in the wheel's own
    /// degrees (counter-clockwise from the right, as the line's points give it).
    /// </summary>
    internal static void AssertFillsTheDiscWithSpokesOnItsEdges(Wheel wheel)
    {
        // Share of the disc filled so far; with twelve equal wedges the fourth has to start at
        // -360 × 0.25 = -90.
        var covered = 0f;
        var edges = new List<float>();
        foreach (var segment in wheel.Segments)
        {
            var disc = segment.SegmentController!.GetComponent<Image>()!;
            // Each wedge starts where the one before it ended: no overlap, no gap.
            Assert.Equal(-360f * covered, disc.Transform.LocalRotation, 2);
            covered += disc.FillAmount;
            // A fill starts at the top, which is 90° in the spokes' measure: the first wedge's
            // edge is at 90, and after a quarter of the disc the next one is at 90 - 90 = 0, to
            // the right.
            edges.Add(MathUtil.Repeat360(90f + disc.Transform.LocalRotation));
        }
        // The sum has to end at one whole disc, or a gap would be left after the last wedge.
        Assert.Equal(1f, covered, 3);

        var spokes = wheel._spokeGenerator!.Transform;
        // Wedges and spokes hang under different parents; only when both are turned alike can
        // their local angles be compared.
        Assert.Equal(wheel.Transform.LocalRotation, spokes.LocalRotation, 3);
        var angles = new List<float>();
        for (var i = 0; i < spokes.ChildCount; i++)
        {
            var line = spokes.GetChild(i).GameObject.GetComponent<Quizora.Presentation.UILine>()!;
            var d = line.To - line.From;
            angles.Add(MathUtil.Repeat360(MathF.Atan2(d.Y, d.X) * 180f / MathF.PI));
        }
        // With equal counts and a spoke at each edge, no spoke is left standing inside a wedge, as
        // long as no two edges coincide.
        Assert.Equal(edges.Count, angles.Count);
        // The difference is normalised, so that 359.9 and 0.1 count as 0.2 apart.
        foreach (var edge in edges)
            Assert.Contains(angles, a => MathF.Abs(MathUtil.NormalizeAngle(a - edge)) < 0.5f);
    }

    /// <summary>Every text a player can see under <paramref name="root"/>.</summary>
    internal static List<string> ShownTexts(Quizora.Engine.Objects.GameObject root) =>
        [.. root.GetComponentsInChildren<Quizora.Engine.UI.TextLabel>().Where(t => t.GameObject.ActiveInHierarchy).Select(t => t.Text)];

    private static List<string> ShownTexts(LobbyHarness lobby) => ShownTexts(lobby.Root);

    [Fact]
    public void Shuffle_pressed_by_the_player_rebuilds_a_wheel_that_fills_the_disc_with_every_prize_and_no_prize_wedges_between()
    {
        using var lobby = new LobbyHarness(beforeLoad: () => Quizora.Monetisation.AdController.Network = new FakeAdNetwork());
        var first = lobby.Wheel.Segments[0];

        lobby.Click(lobby.Ui._shuffleButton!);
        lobby.Host.Step(1);

        // A rebuild makes new wedge objects; it does not put other prizes into the old ones.
        Assert.NotSame(first, lobby.Wheel.Segments[0]);
        AssertFillsTheDiscWithSpokesOnItsEdges(lobby.Wheel);
        var ids = lobby.Wheel.Segments.Select(s => s.Collectable.id).ToList();
        // The server's answer may be any prize or "empty": each has a wedge to land on.
        Assert.Equal([.. LobbyHarness.ServerPrizes.Order(StringComparer.Ordinal), "empty"], ids.Distinct().Where(id => id != "empty").Order(StringComparer.Ordinal).Append("empty"));
        // The comparison above strips "empty" and appends it to both sides, so the presence of a
        // no-prize wedge is checked here.
        Assert.Contains("empty", ids);
        for (var k = 0; k < ids.Count; k++)
            Assert.Equal(k % 2 == 1, lobby.Wheel.Segments[k].Collectable.IsEmpty);
    }

    [Fact]
    public void A_reshuffle_from_a_long_prize_list_always_carries_the_servers_next_prize()
    {
        var options = Enumerable.Range(0, 10).Select(i => new WheelOption { id = "prize_" + i, weighting = 1f / 12f, spriteName = "coins_small" }).ToArray();
        using var lobby = new LobbyHarness(seed: 3, beforeLoad: () => Quizora.Monetisation.AdController.Network = new FakeAdNetwork(), options: options);
        for (var round = 0; round < 10; round++)
        {
            // Six of the ten prizes are drawn, so a draw that ignored the next prize would hold it
            // six times in ten; ten such rounds in a row come to about 0.6 %.
            ServerSettings.NextWinId = "prize_" + round;
            lobby.Click(lobby.Ui._shuffleButton!);
            lobby.Host.Step(1);

            Assert.Contains(lobby.Wheel.Segments, s => s.Collectable.id == "prize_" + round);
            // Each drawn prize brings one no-prize wedge, so six prizes make twelve wedges.
            Assert.Equal(2 * Spinner.ReshuffledPrizes, lobby.Wheel.Segments.Count);
            // Puts the lobby back, so that the next round's press finds it as the first one did.
            lobby.Ui.ResetScreen();
        }
    }

    /// <summary>
    /// Each share is the weighting divided by the sum: 0.2 / 0.5 = 0.4, and 0.5 / 2 = 0.25. A
    /// single weighting of zero or less makes all the wedges equal: divided by their sum, -0.5 and
    /// 1 would give -1 and 2, and a zero would leave a wedge with no width.
    /// </summary>
    public static TheoryData<string, float[], float[]> Weightings => new()
    {
        // case, weightings → the share of the disc each wedge is drawn with
        { "summing to one: as given", [0.5f, 0.25f, 0.25f], [0.5f, 0.25f, 0.25f] },
        { "twelfths on a six-wedge wheel", [1f / 12, 1f / 12, 1f / 12, 1f / 12, 1f / 12, 1f / 12], [1f / 6, 1f / 6, 1f / 6, 1f / 6, 1f / 6, 1f / 6] },
        { "short of one: scaled, sizes kept", [0.2f, 0.2f, 0.1f], [0.4f, 0.4f, 0.2f] },
        { "over one: scaled", [0.5f, 0.5f, 0.5f, 0.5f], [0.25f, 0.25f, 0.25f, 0.25f] },
        { "a wedge of nothing: equal shares", [0f, 0.5f, 0.5f], [1f / 3, 1f / 3, 1f / 3] },
        { "a negative one: equal shares", [-0.5f, 1f], [0.5f, 0.5f] },
    };

    [Theory]
    [MemberData(nameof(Weightings))]
    public void Weightings_that_do_not_sum_to_one_are_scaled_so_the_wedges_fill_the_disc(string _, float[] weightings, float[] shares)
    {
        using var lobby = new LobbyHarness();
        var given = weightings.Select((w, i) => new WheelOption { id = i % 2 == 0 ? "prize_" + i : "empty", weighting = w, spriteName = "coins_small" }).ToArray();

        lobby.Wheel.ShuffleWheel([.. given]);
        lobby.Host.Step(1);

        AssertFillsTheDiscWithSpokesOnItsEdges(lobby.Wheel);
        // Keyed by the option itself, because the id "empty" can occur more than once in a case,
        // and so that the check does not depend on the order of the wedges.
        var drawn = lobby.Wheel.Segments.ToDictionary(s => s.Collectable, s => s.SegmentController!.GetComponent<Image>()!.FillAmount);
        for (var i = 0; i < given.Length; i++)
        {
            Assert.Equal(shares[i], drawn[given[i]], 4);
            // The server's option itself is left as it came.
            Assert.Equal(weightings[i], given[i].weighting);
        }
    }

    [Fact]
    public void On_a_reshuffled_wheel_an_empty_answer_lands_on_a_no_prize_wedge_with_no_flash_and_a_short_no_prize_moment()
    {
        using var lobby = new LobbyHarness(beforeLoad: () => Quizora.Monetisation.AdController.Network = new FakeAdNetwork());
        lobby.Click(lobby.Ui._shuffleButton!);
        lobby.Host.Step(1);
        var flashes = 0;
        Wheel.OnPrizeSelectStart += () => flashes++;
        ServerSettings.NextWinId = "empty";

        lobby.Click(lobby.Ui._spinButton!);
        lobby.Host.RunUntil(() => lobby.Landings.Count == 1, maxSeconds: 20);
        // Time enough for a flash or the prize screen to begin, if one had been started.
        lobby.Host.Step(0.3);

        Assert.True(lobby.Landings[0].IsEmpty);
        Assert.Equal(0, flashes);
        Assert.Equal(0f, lobby.Wheel._highlightImage!.Color.A);
        Assert.False(lobby.Ui._infoScreen!.ActiveSelf);
        Assert.Contains("No prize this time", ShownTexts(lobby));

        // The moment passes and the lobby is the player's again.
        lobby.Host.RunUntil(() => !ShownTexts(lobby).Contains("No prize this time") && Wheel.CanSpin, maxSeconds: 5);
        var spins = 0;
        Spinner.OnSpinMade += () => spins++;
        // The count is checked with no time stepped, so the spin is announced at the press and not
        // at the landing.
        lobby.Click(lobby.Ui._spinButton!);
        Assert.Equal(1, spins);
    }

    [Fact]
    public void A_wheel_carried_onto_a_prize_wedge_the_server_did_not_give_shows_no_flash_and_no_prize()
    {
        using var lobby = new LobbyHarness();
        // Scene data that turns one wedge further than the target: an "empty" answer then stops on its neighbour, a prize.
        lobby.Wheel._segmentSelectionAngleOffset = 360f / Spinner.WheelSize;
        var flashes = 0;
        Wheel.OnPrizeSelectStart += () => flashes++;
        ServerSettings.NextWinId = "empty";

        lobby.Click(lobby.Ui._spinButton!);
        lobby.Host.RunUntil(() => lobby.Landings.Count == 1 && Wheel.CanSpin, maxSeconds: 20);
        lobby.Host.Step(0.3);

        // The landing reports the prize wedge the wheel stopped on, but the flash and the prize
        // screen go by the server's answer, which was "empty".
        Assert.False(lobby.Landings[0].IsEmpty);
        Assert.Equal(0, flashes);
        Assert.False(lobby.Ui._infoScreen!.ActiveSelf);
        Assert.Contains("No prize this time", ShownTexts(lobby));
    }

    [Fact]
    public void With_the_days_spins_used_the_lobby_counts_down_to_the_next_free_spins_and_gives_them_at_midnight()
    {
        // From 20:47:15 to midnight is 3 h 12 min 45 s, the first countdown text.
        var clock = new Tolva.ManualWallClock(new DateTime(2026, 12, 23, 20, 47, 15).ToUniversalTime());
        using var lobby = new LobbyHarness(beforeLoad: () =>
        {
            Tolva.TolvaState.Current.Clock = clock;
            // The stored day is the clock's own, so the lobby keeps the 0 left and the raised
            // ceiling of 6 instead of starting a new day.
            Tolva.Prefs.SetDateTime(Spinner.LastSpinDayKey, clock.Now.Date.AddHours(9));
            Tolva.Prefs.SetInt(Spinner.SpinsDoneKey, 0);
            Tolva.Prefs.SetInt(Spinner.MaxSpinsPerDayKey, 6);
        });

        Assert.Contains("Free spins in 03:12:45", ShownTexts(lobby));
        clock.Advance(TimeSpan.FromSeconds(5));
        // The wall clock and the host's time are separate: the countdown falls by the 5 s the
        // clock was advanced, not by the 2 s stepped here, which only let the text be redrawn.
        lobby.Host.Step(2);
        Assert.Contains("Free spins in 03:12:40", ShownTexts(lobby));
        clock.UtcNow = clock.Now.Date.AddDays(1).AddSeconds(-1).ToUniversalTime();
        lobby.Host.Step(2);
        Assert.Contains("Free spins in 00:00:01", ShownTexts(lobby));

        // Goes from one second before midnight to one second after it; the running lobby has to
        // notice the new day without being loaded again.
        clock.Advance(TimeSpan.FromSeconds(2));
        lobby.Host.Step(2);
        Assert.Equal(Spinner.DailySpins, Spinner.TotalSpinsLeft);
        // The ceiling goes back from 6 to the daily number, so a raised one lasts for its own day
        // only.
        Assert.Equal(Spinner.DailySpins, Tolva.Prefs.GetInt(Spinner.MaxSpinsPerDayKey));
        var texts = ShownTexts(lobby);
        Assert.DoesNotContain(texts, t => t.StartsWith("Free spins in", StringComparison.Ordinal));
        Assert.Equal("3", lobby.Ui._spinText!.Text);
        Assert.True(lobby.Ui._spinText.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void With_spins_left_no_countdown_shows_and_the_last_spin_brings_it()
    {
        var now = new DateTime(2026, 12, 23, 23, 0, 0);
        using var lobby = new LobbyHarness(beforeLoad: () =>
        {
            // The manual clock does not move while the wheel spins, so the countdown after the
            // landing reads a full hour from 23:00, however long the spin took.
            Tolva.TolvaState.Current.Clock = new Tolva.ManualWallClock(now.ToUniversalTime());
            Tolva.Prefs.SetDateTime(Spinner.LastSpinDayKey, now.Date);
            // One regular spin is left of three, so no countdown shows until it is spent.
            Tolva.Prefs.SetInt(Spinner.SpinsDoneKey, 1);
            Tolva.Prefs.SetInt(Spinner.MaxSpinsPerDayKey, 3);
        });
        Assert.DoesNotContain(ShownTexts(lobby), t => t.StartsWith("Free spins in", StringComparison.Ordinal));
        ServerSettings.NextWinId = "empty";

        lobby.Click(lobby.Ui._spinButton!);
        lobby.Host.RunUntil(() => lobby.Landings.Count == 1 && Wheel.CanSpin, maxSeconds: 20);

        Assert.Contains("Free spins in 01:00:00", ShownTexts(lobby));
    }
}
