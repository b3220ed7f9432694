/*
 * Follows jackpot wins from a server answer to the toast on screen. Answer raises a response on
 * the event bus, the controller takes in its wins, and a toast made from the template appears
 * under _parent. StartToasts has to run first, as it sets the game settings, builds the controller
 * and assigns the _parent that Toasts searches. A toast is asked for through the static
 * TryShowNotification or, with showOnData, by the arrival of new wins. It appears after a delay,
 * so tests step the clock before they look.
 */
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Tolva.Wallet.Notifications;
using Tolva.Wallet.Responses;
using Tolva.Wallet.Tests.Support;

namespace Tolva.Wallet.Tests.Notifications;

/// <summary>Jackpot toasts: the largest unseen win first, spaced by the minimum time, one per new array.</summary>
public sealed class JackpotToastTests : WalletTest
{
    /// <summary>
    /// A toast appears 0.5 to 1 s after it is asked for, so a step of 1.1 s is enough to see it;
    /// steps of 30 s or more get past the minimum gap.
    /// </summary>
    private const string Settings =
        "{\"isActive\":true,\"toastNotificationSettings\":{\"minTimeBetweenToasts\":30,\"showDelayMinTime\":0.5,\"showDelayMaxTime\":1}}";

    private Transform _parent = null!;

    /// <summary>
    /// The settings are in place before the controller exists, and its fields are filled before the
    /// one frame that runs here, so a test gets a controller that has started.
    /// </summary>
    private NotificationController StartToasts(string settings = Settings, bool showOnData = false)
    {
        TolvaCommon.GameSettings = settings;
        _parent = new GameObject("Toasts", Canvas.Transform, rect: true).Transform;
        var template = GameObject.CreateTemplate("Toast", rect: true);
        var display = template.AddComponent<NotificationDisplay>();
        display._title = ScreenParts.Text(template.Transform, "Title");
        display.Body = ScreenParts.Text(template.Transform, "Body");
        display._amount = ScreenParts.Text(template.Transform, "Amount");
        var controller = new GameObject("Jackpot Toasts", Canvas.Transform, rect: true).AddComponent<NotificationController>();
        controller._notificationParent = _parent;
        controller.NotificationTemplate = template;
        controller._tryShowNotifOnDataSet = showOnData;
        Host.Step(1);
        return controller;
    }

    /// <summary>
    /// The {0} in the body is replaced by the player's name, as in "bo just won".
    /// </summary>
    private static NotificationData Win(string player, int amount, string jackpot = "Mega") =>
        new() { title = "JACKPOT!", body = "{0} just won", playerName = player, amount = amount, jackpotName = jackpot };

    private static void Answer(params NotificationData[] wins) =>
        Event.OnServerResponse.Raise<BaseResponse?, string?>(new BaseResponse { jackpotNotifications = [.. wins] }, "");

    /// <summary>
    /// A toast counts until it is finished, so toasts whose animation is not ended by the test add
    /// up.
    /// </summary>
    private List<NotificationDisplay> Toasts() => _parent.GameObject.GetComponentsInChildren<NotificationDisplay>();

    /// <summary>
    /// The smaller win comes first in the answer, so the choice must rest on the amount and not on
    /// the position.
    /// </summary>
    [Fact]
    public void The_larger_win_shows_first_and_a_second_try_within_the_minimum_time_shows_nothing()
    {
        var controller = StartToasts();
        var small = Win("ana", 500);
        var large = Win("bo", 1900);
        Answer(small, large);

        NotificationController.TryShowNotification!("Mega");
        Host.Step(1.1);
        // An empty name asks for a win of any jackpot, so only the 30 s gap holds back ana's
        // toast.
        NotificationController.TryShowNotification!("");
        Host.Step(1.1);

        var toast = Assert.Single(Toasts());
        Assert.Equal("bo just won", toast.Body!.Text);
        Assert.Equal("1,900", toast._amount!.Text);
        Assert.Equal("JACKPOT!", toast._title!.Text);
        Assert.True(large.Seen);
        Assert.False(small.Seen);
        Assert.Same(small, controller.Notifications![0]);
    }

    [Fact]
    public void After_the_minimum_time_the_next_win_shows_and_a_finished_toast_is_gone()
    {
        StartToasts();
        Answer(Win("ana", 500), Win("bo", 900));
        NotificationController.TryShowNotification!("");
        Host.Step(1.1);
        // Ending the animation by hand removes bo's toast, so the Single below can find ana's
        // alone.
        Toasts()[0].OnAnimFinished();
        Host.Step(30.0);

        NotificationController.TryShowNotification!("");
        Host.Step(1.1);

        Assert.Equal("ana just won", Assert.Single(Toasts()).Body!.Text);
    }

    /// <summary>
    /// The second answer holds new objects with equal values, so sameness must be judged by
    /// content. The 31 s after it rule out the minimum gap as the reason for the missing toast.
    /// </summary>
    [Fact]
    public void The_same_array_twice_shows_one_toast_and_a_changed_one_replaces_it()
    {
        var controller = StartToasts(showOnData: true);
        Answer(Win("ana", 500));
        Host.Step(1.1);
        Answer(Win("ana", 500));
        Host.Step(31.0);

        Assert.Single(Toasts());
        Answer(Win("cy", 700));
        Host.Step(1.1);
        Assert.Equal(2, Toasts().Count);
        Assert.Equal("cy", controller.Notifications![0].playerName);
    }

    /// <summary>
    /// Seen wins must be recognised by content: when cy arrives in front, ana and bo change index.
    /// Bo (900) and ana (500) have been shown by then, so cy (300) is next although it is the
    /// smallest.
    /// </summary>
    [Fact]
    public void Wins_already_shown_stay_seen_when_a_new_win_shifts_the_list()
    {
        StartToasts(showOnData: true);
        Answer(Win("ana", 500), Win("bo", 900));
        Host.Step(31.0);
        NotificationController.TryShowNotification!("");
        Host.Step(31.0);

        // The server sends the newest wins: a new one arrives in front and moves the others along.
        Answer(Win("cy", 300), Win("ana", 500), Win("bo", 900));
        Host.Step(31.0);
        NotificationController.TryShowNotification!("");
        Host.Step(31.0);

        Assert.Equal(["bo just won", "ana just won", "cy just won"], Toasts().Select(t => t.Body!.Text));
    }

    /// <summary>
    /// The cases are toasts switched off, toasts active without toast settings, and valid settings
    /// with a request for Mini while the unseen win is of Mega.
    /// </summary>
    [Theory]
    [InlineData("{\"isActive\":false,\"toastNotificationSettings\":{\"minTimeBetweenToasts\":1}}", "Mega")]
    [InlineData("{\"isActive\":true}", "Mega")]
    [InlineData(Settings, "Mini")]
    public void No_toast_when_toasts_are_off_unset_or_no_win_of_that_jackpot_is_unseen(string settings, string jackpot)
    {
        StartToasts(settings);
        Answer(Win("ana", 500));
        NotificationController.TryShowNotification!(jackpot);
        Host.Step(2.0);
        Assert.Empty(Toasts());
    }

    /// <summary>
    /// "{bad}" is not a valid format item and would make string.Format throw, so the body is
    /// expected to appear unformatted.
    /// </summary>
    [Fact]
    public void A_body_with_a_stray_brace_still_shows_and_a_destroyed_controller_lets_go_of_the_bus()
    {
        var controller = StartToasts(showOnData: true);
        Answer(new NotificationData { title = "JACKPOT!", body = "{bad} won", playerName = "ana", amount = 12345 });
        Host.Step(1.1);
        Assert.Equal("{bad} won", Assert.Single(Toasts()).Body!.Text);

        GameObject.Destroy(controller.GameObject);
        Host.Step(1);
        // The delegate is static and would outlive the controller, so destruction has to clear it.
        Assert.Null(NotificationController.TryShowNotification);
        Answer(Win("bo", 900));
        Host.Step(2.0);
        // The earlier toast is still there because it hangs under _parent and not under the
        // destroyed controller; bo's win adds none.
        Assert.Single(Toasts());
    }
}
