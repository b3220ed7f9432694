using Quizora.Engine.Networking;
using Quizora.Game;
using Quizora.Testing.Pictures;
using Tolva;
using Tolva.Messaging;
using Tolva.Messaging.Scenes;

namespace Quizora.Screen.Tests;

/// <summary>A server message's reward popup and the rating popup over the lobby, drawn in the real window.</summary>
[Collection(ScreenCollection.Name)]
public sealed class MessagePopupScreenTests(ScreenFixture screen) : GameScreenTest(screen)
{
    private const int PictureWidth = 800;
    private const int PictureHeight = 1000;

    [SkippableFact]
    public void A_reward_message_shows_its_picture_in_a_card_with_a_claim_caption_and_a_close_cross_and_the_rating_popup_its_stars()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            var host = Screen.Host!;
            StartMain(ReturningPlayer);
            RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
            RunFor(1.5);
            var controller = TolvaMessagingController._instance!;

            // The picture as an earlier run left it in the game's data: shown without a download.
            var url = "http://127.0.0.1:1/live/messages/images/screen-" + Guid.NewGuid().ToString("N") + ".png";
            var cache = RemotePictureCache.Of(host);
            Directory.CreateDirectory(cache.Folder);
            File.WriteAllBytes(cache.PathFor(url), Art());
            var reward = new Message
            {
                guid = "screen-reward",
                info = new MessageInfo { imageURL = url, clickAction = new MessageAction { type = MessageAction.Reward } },
            };
            controller.ShowMessage(reward);
            RunUntil(() => reward.info.Picture is not null);
            RunFor(0.3);
            var popup = Capture("message-reward-popup");

            // 800×1000 drawn at 860×1075 in a 900×1275 card centred 20 units up.
            var (cardX, cardY) = ToScreen(-440, 20);
            AssertColour(popup[cardX, cardY], p => p.R > 220 && p.G > 210 && p.B > 220, "the card's edge beside the picture should be light");
            var (picX, picY) = ToScreen(0, 100);
            AssertColour(popup[picX, picY], p => p.R > 200 && p.G > 150 && p.B < 120, "the picture's gold coin should show at full strength");
            var (pillX, pillY) = ToScreen(-150, 20 - 1275 / 2f + 90);
            AssertColour(popup[pillX, pillY], p => p.R > 200 && p.G < 120 && p.B > 80, "the claim caption should be a pink pill under the picture");
            var (crossX, crossY) = ToScreen(450 - 18 - 30, 20 + 1275 / 2f - 18);
            AssertColour(popup[crossX, crossY], p => p.R > 230 && p.G > 230 && p.B > 230, "the close cross should be a white disc on the card's corner");
            var (lobbyX, lobbyY) = ToScreen(-300, -700);
            AssertColour(popup[lobbyX, lobbyY], p => p.R < 70 && p.G < 70, "the lobby beneath should be dimmed by the scrim");
            Assert.Equal("CLAIM", host.Scenes.FindFirst<TolvaMessagingPopup>()!.Caption!.Text);

            // Tab goes to the close cross first (reading order), then to the card, which the gold ring then circles.
            var input = Engine.Input.InputSystem.Of(host);
            input.MoveFocus();
            input.MoveFocus();
            RunFor(0.2);
            var focused = Capture("message-reward-focus");
            Assert.Same(host.Scenes.FindFirst<TolvaMessagingPopup>()!._button, input.FocusRingTarget);
            var (ringX, ringY) = ToScreen(-450 - Scenes.KeyBindings.FocusRing.Gap - Scenes.KeyBindings.FocusRing.Thickness * 0.7f, 20);
            AssertColour(focused[ringX, ringY], p => p.R > 200 && p.G > 150 && p.B < 120, "the focus ring round the card should be gold");

            host.Scenes.FindFirst<TolvaMessagingPopup>()!.ClosePopup();
            RunFor(0.2);
            var rate = new Message { guid = "screen-rate", info = new MessageInfo { clickAction = new MessageAction { type = MessageAction.Rate } } };
            controller.ShowMessage(rate);
            RunFor(0.3);
            var rating = Capture("message-rating-popup");

            var top = MessagingScreensBuilder.RatingCardSize.Y / 2f;
            var (starX, starY) = ToScreen(0, top - 186);
            AssertColour(rating[starX, starY], p => p.R > 230 && p.G > 140 && p.B < 120, "the middle star should be gold");
            var (rateX, rateY) = ToScreen(-200, -top + 235);
            AssertColour(rating[rateX, rateY], p => p.R > 200 && p.G < 120 && p.B > 80, "the rate button should be pink");
            var (bodyX, bodyY) = ToScreen(-420, 0);
            AssertColour(rating[bodyX, bodyY], p => p.R > 220 && p.G > 210 && p.B > 220, "the rating card should be light");
        });
    }

    /// <summary>A message picture: a violet-to-pink sky with soft rays behind a big gold coin.</summary>
    private static byte[] Art() => TestPng.Make(PictureWidth, PictureHeight, (x, y) =>
    {
        var t = (float)y / PictureHeight;
        float r = 0x6C + (0xFF - 0x6C) * t, g = 0x3C + (0x40 - 0x3C) * t, b = 0xE0 + (0x92 - 0xE0) * t;
        var dx = x - PictureWidth / 2f;
        var dy = y - PictureHeight * 0.42f;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        var angle = MathF.Atan2(dy, dx);
        // Twelve soft rays fading outwards.
        var ray = MathF.Max(0f, MathF.Cos(angle * 12f)) * MathF.Max(0f, 1f - d / 520f) * 0.35f;
        r += (255 - r) * ray;
        g += (230 - g) * ray;
        b += (160 - b) * ray;
        if (d < 250f)
        {
            // The coin: lit from the top left, a darker rim, a bright inner ring.
            var light = Math.Clamp(0.5f - (dx + dy) / 700f, 0f, 1f);
            r = 238 + 17 * light;
            g = 158 + 62 * light;
            b = 20 + 66 * light;
            if (d > 215f)
            {
                r *= 0.86f;
                g *= 0.78f;
                b *= 0.6f;
            }
            else if (d is > 170f and < 182f)
            {
                r = 255;
                g = 236;
                b = 150;
            }
        }
        return ((byte)r, (byte)g, (byte)b, 255);
    });
}
