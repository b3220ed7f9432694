using Quizora.Engine.Devices;
using Quizora.Engine.Devices.Desktop;
using Quizora.Engine.Tests.Storage;

namespace Quizora.Engine.Tests.Devices;

public sealed class ReachabilityTests
{
    [Theory]
    [InlineData(true, false, ReachabilityStatus.ReachableViaLocalAreaNetwork)]
    [InlineData(false, false, ReachabilityStatus.NotReachable)]
    [InlineData(false, true, ReachabilityStatus.ReachableViaLocalAreaNetwork)]
    [InlineData(true, true, ReachabilityStatus.ReachableViaLocalAreaNetwork)]
    public void Status_is_the_network_state_unless_reachability_is_assumed(bool networkUp, bool assume, ReachabilityStatus expected)
    {
        var reachability = new DesktopReachability(() => networkUp, null) { AssumeReachable = assume };

        Assert.Equal(expected, reachability.Status);
    }

    [Fact]
    public void The_network_state_is_asked_again_only_after_the_refresh_interval()
    {
        var clock = new ManualTimeProvider(new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var networkUp = true;
        var asked = 0;
        var reachability = new DesktopReachability(() => { asked++; return networkUp; }, clock);

        Assert.Equal(ReachabilityStatus.ReachableViaLocalAreaNetwork, reachability.Status);
        networkUp = false;
        clock.Advance(DesktopReachability.RefreshInterval / 2);
        Assert.Equal(ReachabilityStatus.ReachableViaLocalAreaNetwork, reachability.Status);
        Assert.Equal(1, asked);

        clock.Advance(DesktopReachability.RefreshInterval / 2);

        Assert.Equal(ReachabilityStatus.NotReachable, reachability.Status);
        Assert.Equal(2, asked);
    }

    [Fact]
    public void Backend_reachability_is_what_the_game_last_set()
    {
        var reachability = new DesktopReachability(() => true, null);
        Assert.True(reachability.BackendReachable);

        reachability.BackendReachable = false;

        Assert.False(reachability.BackendReachable);
        Assert.Equal(ReachabilityStatus.ReachableViaLocalAreaNetwork, reachability.Status);
    }
}
