/*
 * Covers how the controller and its popups come and go, using the base class's host and recorded
 * calls. Two tests go through messages, one shown directly and one picked from an answered server
 * poll. The other two create a popup straight from the full-screen template and set its button by
 * hand, so that closing can be checked through a counting callback.
 */
using Quizora.Engine.Objects;
using Tolva.Messaging.Scenes;

namespace Tolva.Messaging.Tests.Popups;

public sealed class PopupLifetimeTests : PopupTest
{
    [Fact]
    public void A_second_controller_removes_itself_and_the_first_keeps_showing_messages()
    {
        // The base class has already built a controller in the scene "Main". The step gives the
        // duplicate a frame in which to remove itself.
        var second = MessagingScreensBuilder.BuildController(Host.Scenes.CreateScene("Main Again"));
        Host.Step(1);

        Assert.False(second.GameObject.IsAlive);
        Assert.Same(Controller, TolvaMessagingController._instance);
        Show(LinkMessage());
        Assert.Single(Popups);
    }

    [Fact]
    public void A_message_the_engine_picks_from_the_servers_poll_comes_up_as_its_popup()
    {
        TolvaCommon.GotStats = true;
        TolvaCommon.GameSettings = "{}";
        // The poll and the markSeen reports share this endpoint name, so Single works only while
        // no message has been shown.
        var poll = Assert.Single(Transport.Calls, c => c.Endpoint == "Framework-Messages-2");

        // The transport deserialises this text before passing it on, so the message is built from
        // JSON rather than by Make.
        poll.Answer!(null, """
            {"messages":[{"guid":"m-polled","priority":1,
              "info":{"clickAction":{"type":"externalLink","URL":"https://quizora.app/news"},"imageURL":"https://cdn.example.com/live/messages/images/news.png"}}]}
            """);
        // The same waiting as in Show, which is not called here: first the picture download, then
        // the frames that put the popup up.
        Host.RunUntilIdle();
        Host.Step(2);

        var popup = Assert.Single(Popups);
        Assert.Equal("Tap the picture to open it", popup.Caption!.Text);
        Assert.Equal(["https://cdn.example.com/live/messages/images/news.png"], Downloads);
        Assert.Contains("call Framework-Messages-2 markSeen m-polled", Journal);
    }

    [Fact]
    public void An_internal_link_reports_its_location_and_the_message_then_closes()
    {
        var popup = Controller.CreatePopup(Controller._fullScreenImage)!;
        var pressed = 0;
        var closed = 0;
        popup.SetButton_InternalLink("Wallet", "m-inside", null, () => closed++, () => pressed++);

        popup._button!.OnSubmit();
        Host.Step(2);

        var clicked = Assert.Single(Named("Popup_Clicked"));
        Assert.Equal(("Wallet", "m-inside"), (clicked.eventDescription2, clicked.eventDescription3));
        // Both callbacks run exactly once for one submit.
        Assert.Equal((1, 1), (pressed, closed));
        Assert.False(popup.GameObject.IsAlive);
    }

    [Fact]
    public void Waiting_to_destroy_removes_the_success_object_then_closes_the_popup_once_the_time_is_up()
    {
        var popup = Controller.CreatePopup(Controller._fullScreenImage)!;
        var closed = 0;
        // Sets the close callback that the wait must run when it ends; nothing presses the button.
        popup.SetButton_ExternalLink("https://quizora.app", "m-wait", null, () => closed++, null);
        var success = new GameObject("Thanks", popup.Transform, rect: true);

        popup.WaitToDestroy(1f, success);
        Host.Step(0.5);
        Assert.True(success.IsAlive);
        Assert.Equal(0, closed);

        // 0.5 and 0.6 make 1.1 seconds, just past the wait of 1, while the check at 0.5 shows that
        // nothing happens early.
        Host.Step(0.6);
        Assert.False(success.IsAlive);
        Assert.False(popup.GameObject.IsAlive);
        Assert.Equal(1, closed);
    }
}
