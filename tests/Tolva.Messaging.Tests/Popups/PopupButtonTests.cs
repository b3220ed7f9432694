/*
 * Drives picture popups through simulated key presses and checks three records the base class
 * keeps: the ordered Journal, the reported Events and the popups on the layer. Each test passes a
 * message to Show, which runs the host until the picture has arrived or failed. Tests about a
 * press then clear Journal, because showing has already written "hide loading" and the markSeen
 * call. Reward claims stay unanswered until the test invokes Transport.Claim.Answer, and Host.Step
 * afterwards lets the frames apply the result.
 */
using Quizora.Engine.Diagnostics;
using Quizora.Engine.Input;
using Quizora.Engine.UI;

namespace Tolva.Messaging.Tests.Popups;

public sealed class PopupButtonTests : PopupTest
{
    /// <summary>
    /// Handed on as raw text: the journal entry is "wallet " plus this exact string, so the
    /// assertions compare it character by character.
    /// </summary>
    private const string Wallet = "{\"active\":true,\"currentAmount\":120}";

    /// <summary>
    /// The second column is what Popup_Shown carries in eventDescription2: the address for a link,
    /// but a fixed name for the two reward kinds.
    /// </summary>
    public static TheoryData<string, string, string> Kinds => new()
    {
        { MessageAction.ExternalLink, "https://quizora.app/news", "Tap the picture to open it" },
        { MessageAction.Local, "LocalReward", "Tap the picture to claim your reward" },
        { MessageAction.Reward, "InstantReward", "Tap the picture to claim your reward" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_picture_popup_shows_the_picture_with_its_caption_reports_the_showing_and_tells_the_server(string type, string destination, string caption)
    {
        // All three kinds get both a URL and rewards, so a reward popup that reported the URL
        // instead of its fixed name would fail here.
        var message = Make("m-" + type, new MessageAction
        {
            type = type,
            URL = "https://quizora.app/news",
            rewards = [new MessageLocalReward { prop = "spins", amount = 3 }],
        });

        Show(message);

        var popup = Assert.Single(Popups);
        Assert.True(LayerShown);
        Assert.Same(message.info!.Picture, popup._image!.Sprite);
        // 300 by 400 is the size of the PNG that PictureAnswer serves by default, so the sprite
        // comes from the downloaded bytes at their own size.
        Assert.Equal((300, 400), (message.info.Picture!.Texture.Width, message.info.Picture.Texture.Height));
        Assert.Equal(caption, popup.Caption!.Text);
        var shown = Assert.Single(Named("Popup_Shown"));
        Assert.Equal(("m-" + type, destination, "m-" + type), (shown.location, shown.eventDescription2, shown.eventDescription3));
        // Comparing the whole journal fixes the order, indicator down before markSeen, and also
        // rules out a second server call.
        Assert.Equal(["hide loading", "call Framework-Messages-2 markSeen m-" + type], Journal);
    }

    [Fact]
    public void The_link_button_reports_the_click_before_the_link_opens_then_records_it_and_closes()
    {
        Show(LinkMessage());
        Journal.Clear();

        // Enter is pressed without a Tab first, so the action button must already hold the focus
        // when the popup opens.
        Press(Key.Enter);

        Assert.Equal(["call Framework-Messages-2 clicked m-link", "open https://quizora.app/news"], Journal);
        var clicked = Assert.Single(Named("Popup_Clicked"));
        // The showing made the message the current location, so the click carries it.
        Assert.Equal(("m-link", "https://quizora.app/news", "m-link"), (clicked.location, clicked.eventDescription2, clicked.eventDescription3));
        Assert.Empty(Popups);
        Assert.False(LayerShown);
    }

    [Fact]
    public void A_link_no_browser_could_open_goes_to_the_games_link_popup()
    {
        var notOpened = new List<string>();
        TolvaPlatform.OnLinkNotOpened = notOpened.Add;
        // With NoBrowser the opener still returns true and reports the failure through its
        // callback, so code that looked only at the return value would miss it.
        Opener.NoBrowser = true;
        Show(LinkMessage());

        Press(Key.Enter);
        Host.Step(1);

        Assert.Equal(["https://quizora.app/news"], notOpened);
        Assert.Empty(Popups);
    }

    [Fact]
    public void An_instant_reward_stays_open_while_claiming_keeps_the_popup_on_an_error_and_hands_the_wallet_on_when_paid()
    {
        Show(Make("m-reward", new MessageAction { type = MessageAction.Reward }));
        Journal.Clear();

        Press(Key.Enter);

        // The click is recorded before the claim goes out, and the indicator goes up last. Nothing
        // has answered the claim yet, so the checks below see the popup in its waiting state.
        Assert.Equal(["call Framework-Messages-2 clicked m-reward", "call Framework-ClaimInstantReward m-reward", "show loading"], Journal);
        Assert.Equal("m-reward", Transport.Claim.Field("messageGuid"));
        var clicked = Assert.Single(Named("Popup_Clicked"));
        Assert.Equal(("Instant Reward", "m-reward"), (clicked.eventDescription2, clicked.eventDescription3));
        var popup = Assert.Single(Popups);
        Assert.Equal("Claiming your reward…", popup.Caption!.Text);
        // While the claim is pending the button is disabled, which keeps a second press from
        // sending a second claim.
        Assert.False(popup._buttonIsInteractable);

        Journal.Clear();
        // The first argument is the error and the second the response text. An error has to
        // restore the caption and the button on the same popup object, so that the player can try
        // again.
        Transport.Claim.Answer!("FunctionError: the claim failed", null);
        Host.Step(2);

        Assert.Equal(["hide loading"], Journal);
        Assert.Same(popup, Assert.Single(Popups));
        Assert.True(LayerShown);
        Assert.Equal("Tap the picture to claim your reward", popup.Caption.Text);
        Assert.True(popup._buttonIsInteractable);

        // Transport.Claim expects exactly one claim in Calls. Without this clearing, the retry
        // would make two and the lookup below would throw.
        Transport.Calls.Clear();
        Journal.Clear();
        Press(Key.Enter);
        Transport.Claim.Answer!(null, Wallet);
        Host.Step(2);

        // The retry records its click again, and the wallet is handed on only after the indicator
        // is down.
        Assert.Equal(["call Framework-Messages-2 clicked m-reward", "call Framework-ClaimInstantReward m-reward", "show loading", "hide loading", "wallet " + Wallet],
            Journal);
        Assert.False(LayerShown);
        // Paid: it must not come back under the next popup.
        Show(LinkMessage());
        // Popups also counts inactive objects, so a paid popup that was merely hidden with its
        // layer would make two here and fail.
        Assert.Equal("Tap the picture to open it", Assert.Single(Popups).Caption!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_local_reward_is_claimed_from_the_server_closes_at_once_and_is_announced_only_once_granted(bool granted)
    {
        // Two rewards show that the whole list is announced in order, as "spins:3,satoshis:50".
        var rewards = new List<MessageLocalReward> { new() { prop = "spins", amount = 3 }, new() { prop = "satoshis", amount = 50 } };
        TolvaMessagingController.OnLocalRewardsReceived += list => Journal.Add("rewards " + string.Join(",", list.Select(r => r.prop + ":" + r.amount)));
        Show(Make("m-local", new MessageAction { type = MessageAction.Local, rewards = rewards }));
        Journal.Clear();

        Press(Key.Enter);

        // Unlike an instant reward there is no "show loading": the popup closes on the press and
        // the claim is answered later, with no popup left.
        Assert.Equal(["call Framework-Messages-2 clicked m-local", "call Framework-ClaimInstantReward m-local"], Journal);
        var clicked = Assert.Single(Named("Popup_Clicked"));
        Assert.Equal(("Local Reward", "m-local"), (clicked.eventDescription2, clicked.eventDescription3));
        Assert.Empty(Popups);
        Assert.False(LayerShown);

        Journal.Clear();
        // Granted sends (null, Wallet) and refused sends (error, null), so exactly one of the two
        // arguments is set.
        Transport.Claim.Answer!(granted ? null : "FunctionError: no such reward", granted ? Wallet : null);
        Host.Step(1);

        // When granted, the wallet arrives before the rewards are announced. When refused, the
        // journal stays empty: neither a wallet nor an announcement.
        Assert.Equal(granted ? ["wallet " + Wallet, "rewards spins:3,satoshis:50"] : [], Journal);
    }

    [Fact]
    public void The_close_cross_and_escape_close_a_picture_popup_without_a_click_report()
    {
        Show(LinkMessage());
        Journal.Clear();

        Press(Key.Escape);

        Assert.Empty(Popups);
        Assert.False(LayerShown);
        Assert.Empty(Journal);
        Assert.Empty(Named("Popup_Clicked"));
    }

    [Fact]
    public void The_popup_is_over_the_lobby_and_tab_moves_only_between_its_action_and_its_close_control()
    {
        // This button sits on the lobby canvas, so it would join the focus order if the popup did
        // not confine it.
        var lobbyButton = Ui.PillButton(Canvas.Transform, "Spin", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 140), "SPIN",
            Quizora.Engine.Mathematics.Color.White);
        Show(LinkMessage());
        var popup = Assert.Single(Popups);

        var order = InputSystem.Of(Host).FocusOrder().ToList();

        Assert.Equal(2, order.Count);
        Assert.Contains(popup._button, order);
        Assert.Contains(popup._closeButton, order);
        Assert.DoesNotContain(lobbyButton, order);
        Press(Key.Tab);
        Assert.Contains(InputSystem.Of(Host).FocusRingTarget, order);
    }

    [Fact]
    public void A_second_showing_reuses_the_picture_without_a_request()
    {
        // The same message object is shown twice, with Escape closing the first popup in between;
        // a second request would add another entry to Downloads.
        var message = LinkMessage();
        Show(message);
        var picture = message.info!.Picture;
        Press(Key.Escape);

        Show(message);

        Assert.Single(Downloads);
        Assert.Same(picture, Assert.Single(Popups)._image!.Sprite);
    }

    [Fact]
    public void A_picture_that_cannot_be_fetched_shows_nothing_and_reports_nothing()
    {
        // The stub calls PictureAnswer on each request, so replacing it before Show is early
        // enough.
        PictureAnswer = () => new System.Net.Http.HttpResponseMessage(System.Net.HttpStatusCode.NotFound);

        Show(LinkMessage());

        Assert.Empty(Popups);
        // No markSeen entry follows, so the server is not told that a message was seen when its
        // picture failed.
        Assert.Equal(["hide loading"], Journal);
        Assert.Empty(Named("Popup_Shown"));
        Assert.Contains(Lines, l => l.Text == "HTTP/1.1 404 Not Found");
    }

    [Theory]
    [InlineData("IAP", "Trying to show popup of type IAP without USE_IAPS defined")]
    [InlineData("RV", "Trying to show popup of type RV without USE_ADS defined")]
    public void Purchase_and_video_messages_are_only_logged(string type, string line)
    {
        Show(Make("m-" + type, new MessageAction { type = type }));

        Assert.Contains(Lines, l => l.Level == EngineLogLevel.Error && l.Text == line);
        Assert.Empty(Popups);
        Assert.Equal(["hide loading"], Journal);
        // Make gives these messages an image address too, so an empty list shows that they are
        // turned away before any download starts.
        Assert.Empty(Downloads);
    }
}
