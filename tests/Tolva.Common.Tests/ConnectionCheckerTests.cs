using Quizora.Engine.Devices;
using Quizora.Engine.Devices.Testing;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Tolva.Common.Tests;

/// <summary>
/// The checker's popup rules on a held clock with a reachability the test sets: one popup while offline, never a
/// second, "Try again" that resolves or leaves only the close button, and a new popup once the last is gone.
/// </summary>
public sealed class ConnectionCheckerTests : FrameworkTest
{
    private readonly ManualWallClock _wall = new(new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Utc));
    private readonly TestReachability _reachability;

    public ConnectionCheckerTests()
    {
        TolvaState.Current.Clock = _wall;
        _reachability = (TestReachability)Devices.Reachability;
    }

    [Fact]
    public void Offline_opens_one_popup_and_offline_again_with_the_popup_already_shown_opens_none()
    {
        _reachability.Status = ReachabilityStatus.NotReachable;
        var checker = StartChecker();

        var first = Assert.Single(Popups());
        Assert.False(ConnectionChecker.IsOnline);
        Assert.Same(checker, first.launcher);
        Assert.Same(first, checker.activeConnectionPopup);

        Advance(ConnectionChecker.DefaultCheckInterval);
        Advance(ConnectionChecker.DefaultCheckInterval);

        Assert.Same(first, Assert.Single(Popups()));
    }

    [Fact]
    public void Coming_online_sets_IsOnline_and_leaves_the_popup_to_the_player()
    {
        _reachability.Status = ReachabilityStatus.NotReachable;
        StartChecker();
        var popup = Assert.Single(Popups());

        _reachability.Status = ReachabilityStatus.ReachableViaCarrierDataNetwork;
        Advance(ConnectionChecker.DefaultCheckInterval);

        Assert.True(ConnectionChecker.IsOnline);
        Assert.Same(popup, Assert.Single(Popups()));
    }

    [Fact]
    public void Try_again_while_still_offline_hides_both_buttons_then_shows_close_only()
    {
        _reachability.Status = ReachabilityStatus.NotReachable;
        StartChecker();
        var popup = Assert.Single(Popups());

        popup.reconnectButton!.OnSubmit();
        Host.Step();

        Assert.False(popup.reconnectButton.GameObject.ActiveSelf);
        Assert.False(popup.closeButton!.GameObject.ActiveSelf);
        Assert.Equal("Checking your connection…", popup.statusText!.Text);
        Assert.Equal(1, _reachability.Refreshes);
        Advance(1.0);
        Assert.False(popup.closeButton.GameObject.ActiveSelf);

        Advance(0.3);

        Assert.True(popup.closeButton.GameObject.ActiveSelf);
        Assert.False(popup.reconnectButton.GameObject.ActiveSelf);
        Assert.Equal("Still offline. Close this and we will keep checking.", popup.statusText.Text);
        Assert.Same(popup, Assert.Single(Popups()));
        Assert.False(ConnectionChecker.IsOnline);
    }

    [Fact]
    public void Try_again_once_online_resolves_and_destroys_the_popup()
    {
        _reachability.Status = ReachabilityStatus.NotReachable;
        var checker = StartChecker();
        var popup = Assert.Single(Popups());

        popup.reconnectButton!.OnSubmit();
        _reachability.Status = ReachabilityStatus.ReachableViaLocalAreaNetwork;
        Advance(1.3);

        Assert.Empty(Popups());
        Assert.False(popup.GameObject.IsAlive);
        Assert.Null(checker.activeConnectionPopup);
        Assert.True(ConnectionChecker.IsOnline);
        Advance(ConnectionChecker.DefaultCheckInterval);
        Assert.Empty(Popups());
    }

    [Fact]
    public void Try_again_answers_only_once_a_check_under_way_has_ended()
    {
        _reachability.Status = ReachabilityStatus.NotReachable;
        StartChecker();
        var popup = Assert.Single(Popups());
        _reachability.IsChecking = true;

        popup.reconnectButton!.OnSubmit();
        Advance(3);
        Assert.True(popup.IsRetrying);
        Assert.False(popup.closeButton!.GameObject.ActiveSelf);

        _reachability.Status = ReachabilityStatus.ReachableViaLocalAreaNetwork;
        _reachability.IsChecking = false;
        Host.Step(2);

        Assert.Empty(Popups());
    }

    [Fact]
    public void A_closed_popup_is_followed_by_a_new_one_at_the_next_offline_check()
    {
        _reachability.Status = ReachabilityStatus.NotReachable;
        var checker = StartChecker();
        var first = Assert.Single(Popups());

        first.closeButton!.OnSubmit();
        Host.Step();
        Assert.Empty(Popups());
        Advance(ConnectionChecker.DefaultCheckInterval - 0.5);
        Assert.Empty(Popups());

        Advance(0.5);

        var second = Assert.Single(Popups());
        Assert.NotSame(first, second);
        Assert.Same(second, checker.activeConnectionPopup);
    }

    [Fact]
    public void Online_at_start_opens_nothing()
    {
        StartChecker();
        Advance(ConnectionChecker.DefaultCheckInterval);

        Assert.Empty(Popups());
        Assert.True(ConnectionChecker.IsOnline);
    }

    [Fact]
    public void A_clock_set_back_does_not_hold_off_the_next_check()
    {
        StartChecker();
        _wall.UtcNow -= TimeSpan.FromHours(3);
        _reachability.Status = ReachabilityStatus.NotReachable;
        Advance(ConnectionChecker.DefaultCheckInterval);

        Assert.Single(Popups());
        Assert.False(ConnectionChecker.IsOnline);
    }

    private ConnectionChecker StartChecker()
    {
        var checker = new GameObject("ConnectionChecker", Host.Scenes.GetScene("Test")!).AddComponent<ConnectionChecker>();
        checker.connectionLostPopup = PopupTemplate();
        Host.Step();
        return checker;
    }

    private static GameObject PopupTemplate()
    {
        var template = GameObject.CreateTemplate("Connection Lost Popup", rect: true);
        var popup = template.AddComponent<ConnectionLostPopup>();
        popup.reconnectButton = new GameObject("Try Again", template.Transform, rect: true).AddComponent<Button>();
        popup.closeButton = new GameObject("Close", template.Transform, rect: true).AddComponent<Button>();
        popup.statusText = new GameObject("Status", template.Transform, rect: true).AddComponent<TextLabel>();
        return template;
    }

    private List<ConnectionLostPopup> Popups() => Host.Scenes.FindAll<ConnectionLostPopup>();

    /// <summary>The wall clock and the frames move together, a frame at a time.</summary>
    private void Advance(double seconds)
    {
        const int ticksPerFrame = 1_000_000;
        var frames = (int)Math.Round(seconds * TimeSpan.TicksPerSecond / ticksPerFrame);
        for (var i = 0; i < frames; i++)
        {
            _wall.Advance(TimeSpan.FromTicks(ticksPerFrame));
            Host.Step(1, (double)ticksPerFrame / TimeSpan.TicksPerSecond);
        }
    }
}
