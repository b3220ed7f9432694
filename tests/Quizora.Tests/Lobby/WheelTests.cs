using Quizora.Engine.Mathematics;
using Quizora.Engine.UI;
using Quizora.Game;
using LobbyScene = Quizora.Scenes.Lobby;

namespace Quizora.Tests.Lobby;

/// <summary>The lobby's wheel: how it is built, where it lands and what it refuses.</summary>
[Collection(LobbyCollection.Name)]
public sealed class WheelTests
{
    private static List<WheelOption> Equal(int count)
    {
        var options = new List<WheelOption>();
        for (var i = 0; i < count; i++)
            options.Add(new WheelOption { id = i % 2 == 0 ? "prize_" + i : "empty", weighting = 1f / count, spriteName = "coins_small" });
        return options;
    }

    [Theory]
    [InlineData(12, 15f)]
    [InlineData(7, 25f)]
    public void A_built_wheel_turns_by_half_an_integer_wedge_and_repeats_its_colours(int wedges, float turned)
    {
        using var lobby = new LobbyHarness();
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
            Assert.Equal(360f * (i + 1) / wedges, float.Parse(name[6..], System.Globalization.CultureInfo.InvariantCulture), 2);
        }
        for (var k = 0; k < wedges; k++)
        {
            var segment = lobby.Wheel.Segments[k];
            var colours = LobbyScene.WedgeColours[k % LobbyScene.WedgeColours.Length];
            var image = segment.SegmentController!.GetComponent<Image>()!;
            Assert.Equal(colours.Inner, image.Color);
            Assert.Equal(colours.Outer, image.GradientColor);
            Assert.Equal(k, segment.wheelId);
            Assert.Equal($"Wedge {k}. {segment.Collectable.id}", segment.name);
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
        using var lobby = new LobbyHarness(seed: 20261223);
        var ids = lobby.Wheel.Segments.Select(s => s.Collectable.id).Distinct().ToArray();
        var offsets = new HashSet<int>();

        for (var spin = 0; spin < 200; spin++)
        {
            var chosen = ids[GameRandom.Range(0, ids.Length)];
            ServerSettings.NextWinId = chosen;
            var landed = lobby.SpinWheelAndLand();
            lobby.Host.RunUntil(() => SnapToSegment.FinishedSnappingToSegment, maxSeconds: 5);

            Assert.Equal(chosen, landed.id);
            var under = lobby.Wheel.pointingToSegment!;
            Assert.Same(landed, under.Collectable);
            Assert.True(lobby.DegreesFromTop(under) < 3f, $"spin {spin}: the winning icon should sit under the pointer, was {lobby.DegreesFromTop(under)}° off");
            offsets.Add((int)MathF.Round(MathUtil.Repeat360(lobby.Wheel.Transform.LocalRotation)));
        }
        // The wheel came to rest at many different angles, not one memorised pose.
        Assert.True(offsets.Count > 12, $"only {offsets.Count} resting angles");
    }

    [Fact]
    public void A_spin_started_while_the_lobby_pops_in_still_lands_on_the_servers_wedge()
    {
        using var lobby = new LobbyHarness(settle: false);
        Assert.Equal(System.Numerics.Vector3.Zero, lobby.Wheel.Transform.Parent!.LocalScale);
        ServerSettings.NextWinId = "sats_250";

        Assert.Equal("sats_250", lobby.SpinWheelAndLand().id);
    }

    [Fact]
    public void A_second_spin_while_the_wheel_turns_starts_no_second_tween()
    {
        using var lobby = new LobbyHarness();
        ServerSettings.NextWinId = "sats_50";
        lobby.Wheel.SpinWheel();
        var tweens = lobby.Host.Tweens.ActiveCount;
        lobby.Wheel.SpinWheel();
        Assert.Equal(tweens, lobby.Host.Tweens.ActiveCount);
        lobby.Host.Step(0.5);
        ServerSettings.NextWinId = "jackpot_1000";
        lobby.Wheel.SpinWheel();

        Assert.Equal(tweens, lobby.Host.Tweens.ActiveCount);
        lobby.Host.RunUntil(() => lobby.Landings.Count == 1 && Wheel.CanSpin, maxSeconds: 10);
        Assert.Equal("sats_50", lobby.Landings[0].id);
    }

    public static TheoryData<string?, bool> MissingTargets => new()
    {
        // Before any answer the first spin of a run goes to a no-prize wedge.
        { null, false },
        // A prize the wheel does not carry falls back to a no-prize wedge...
        { "sats_5000", false },
        // ...and on a reshuffled wheel with none, to any wedge, so the wheel is never stuck.
        { "empty", true },
    };

    [Theory]
    [MemberData(nameof(MissingTargets))]
    public void A_target_the_wheel_does_not_carry_still_spins_and_lands(string? nextWinId, bool reshuffled)
    {
        using var lobby = new LobbyHarness();
        if (reshuffled)
            lobby.Wheel.ShuffleWheel(lobby.Spinner.GetRandomPrizes());
        lobby.Host.Step(1);
        ServerSettings.NextWinId = nextWinId;

        var landed = lobby.SpinWheelAndLand();

        Assert.True(Wheel.CanSpin);
        if (reshuffled)
            Assert.Contains(landed.id, LobbyHarness.ServerPrizes);
        else
            Assert.Equal("empty", landed.id);
    }

    [Fact]
    public void An_id_that_only_contains_empty_takes_the_short_path_without_flashes_and_waits_for_the_snap()
    {
        using var lobby = new LobbyHarness();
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
        var canSpinAtLanding = Wheel.CanSpin;
        lobby.Host.RunUntil(() => Wheel.CanSpin, maxSeconds: 5);

        Assert.Equal("empty_bonus", lobby.Landings[0].id);
        Assert.Equal(0, flashes);
        Assert.False(canSpinAtLanding);
        Assert.True(SnapToSegment.FinishedSnappingToSegment);
    }
}
