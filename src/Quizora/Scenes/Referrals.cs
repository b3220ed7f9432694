using System.Numerics;
using Quizora.Content;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scenes;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Monetisation;
using Tolva;

namespace Quizora.Scenes;

/// <summary>
/// The referral side of "Main": both deep-link processors, the game's referral controller with its bonus-spins
/// popup, the attribution controller, and the wallet's referrals; and the lobby's invite button.
/// </summary>
public static class Referrals
{
    public const string PopupTitle = "BONUS SPINS!";
    public const string CollectCaption = "COLLECT";

    // The panels' formats: {0} is the spins on the single and link panels; {0} friends and {1} spins on the multiple one.
    public const string SingleFormat = "A friend joined Quizora with your invite!\nBonus spins for you: {0}";
    public const string MultipleFormat = "{0} friends joined Quizora with your invite!\nBonus spins for you: {1}";
    public const string LinkUsedFormat = "Your friend's invite worked!\nBonus spins for you: {0}";

    public static readonly Vector2 CardSize = new(880, 1000);
    public static readonly Vector2 InviteButtonSize = new(720, 58);

    /// <summary>Adds the referral controllers to <paramref name="scene"/>.</summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        new GameObject("Tolva DeepLinkProcessor", scene).AddComponent<Tolva.DeepLinkProcessor>();
        new GameObject("DeepLinkProcessor", scene).AddComponent<Game.DeepLinkProcessor>();

        var referralsObject = new GameObject("ReferralsController", scene);
        referralsObject.SetActive(false);
        var referrals = referralsObject.AddComponent<ReferralsController>();
        referrals.InitializationTime = InitializationTime.DuringLoad;
        referrals._claimReferralPopup = SpinsPopup();
        referralsObject.SetActive(true);

        new GameObject("AttributionController", scene).AddComponent<AttributionController>();

        new GameObject("WalletReferralsController", scene).AddComponent<Tolva.Wallet.WalletReferralsController>()._claimReferralPopup =
            Tolva.Wallet.Scenes.WalletReferralsBuilder.Popup(MainScene.WalletTheme);
    }

    /// <summary>The lobby's "Invite friends and earn bonus spins" line as a button that shares an invitation.</summary>
    public static GameObject InviteButton(Transform parent, Vector2 position)
    {
        var pill = Ui.Panel(parent, "Referral Entry", position, InviteButtonSize, Palette.Violet.WithAlpha(0.3f), InviteButtonSize.Y / 2f);
        // A panel is decoration by default; this one is what the player presses.
        pill.RaycastTarget = true;
        var button = pill.AddComponent<Button>();
        button.TargetGraphic = pill;
        button.PressedScale = 0.96f;
        var gift = Ui.Node(pill.Transform, "Gift", new Vector2(-InviteButtonSize.X / 2f + 44, 0), new Vector2(44, 44)).AddComponent<Image>();
        gift.Sprite = PrizeArt.Gift;
        gift.PreserveAspect = true;
        gift.RaycastTarget = false;
        Ui.Label(pill.Transform, "Caption", new Vector2(22, 0), new Vector2(InviteButtonSize.X - 110, InviteButtonSize.Y), Lobby.ReferralText, 31, Palette.Gold, bold: true);
        pill.AddComponent<ShareInviteCode>()._button = button;
        return pill.GameObject;
    }

    /// <summary>The bonus-spins popup: a scrim, a card with a small prize wheel in gold rays, one of three texts, and the collect button.</summary>
    public static GameObject SpinsPopup()
    {
        var template = GameObject.CreateTemplate("Referral Popup", rect: true);
        template.RectTransform.Stretch();
        var scrim = template.AddComponent<Image>();
        scrim.Color = Palette.Scrim;
        scrim.RaycastTarget = true;

        var card = Ui.Panel(template.Transform, "Card", Vector2.Zero, CardSize, Palette.Card, 56).Transform;
        var top = CardSize.Y / 2f;
        Ui.Label(card, "Title", new Vector2(0, top - 100), new Vector2(780, 100), PopupTitle, 72, Palette.Violet, bold: true);

        var art = Ui.Node(card, "Art", new Vector2(0, top - 360), new Vector2(400, 400));
        var rays = GameUi.Sunburst(art.Transform, Palette.Gold.WithAlpha(0.55f));
        rays.RectTransform.SizeDelta = new Vector2(520, 520);
        MiniWheel(art.Transform, 300f);

        var popup = template.AddComponent<ReferralPopup>();
        (popup._singleReferralPopup, popup._singleReferralPopupText) = Panel(card, "Single Referral", SingleFormat);
        (popup._multipleReferralPopup, popup._multipleReferralPopupText) = Panel(card, "Multiple Referrals", MultipleFormat);
        (popup._referralLinkUsedPopup, popup._referralLinkUsedPopupText) = Panel(card, "Referral Link Used", LinkUsedFormat);

        var collect = Ui.PillButton(card, "Collect Button", new Vector2(0, -top + 130), new Vector2(560, 136), CollectCaption, Palette.Pink, 56);
        collect.PressedScale = 0.95f;
        KeyBindings.Dialog(collect, null);
        popup._collectButton = collect;
        return template;
    }

    private static (GameObject Panel, TextLabel Text) Panel(Transform card, string name, string format)
    {
        var panel = Ui.Node(card, name, new Vector2(0, -150), new Vector2(800, 220));
        var text = Ui.Label(panel.Transform, "Text", Vector2.Zero, new Vector2(800, 220), format, 44, Palette.Ink);
        text.LineSpacing = 1.15f;
        panel.SetActive(false);
        return (panel, text);
    }

    /// <summary>The prize wheel in small: eight wedges in the game's colours in a gold rim, a hub, and the pointer on top.</summary>
    private static void MiniWheel(Transform parent, float diameter)
    {
        var rim = Ui.Panel(parent, "Wheel", Vector2.Zero, new Vector2(diameter, diameter), Palette.Gold);
        rim.Shape = ShapeKind.Ellipse;
        Ui.Shade(rim, Palette.Gold, Palette.GoldDeep);
        var face = Ui.Node(rim.Transform, "Face", Vector2.Zero, new Vector2(diameter * 0.86f, diameter * 0.86f));
        Color[] colours = [Palette.Pink, Palette.Violet, Palette.Gold, Palette.Mint];
        for (var i = 0; i < 8; i++)
        {
            var wedge = Ui.Panel(face.Transform, "Wedge " + i, Vector2.Zero, Vector2.Zero, colours[i % colours.Length]);
            wedge.RectTransform.Stretch();
            wedge.Shape = ShapeKind.Ellipse;
            wedge.Type = ImageType.Filled;
            wedge.FillMethod = FillMethod.Radial360;
            wedge.FillOrigin = 2;
            wedge.FillAmount = 1f / 8f;
            wedge.RectTransform.LocalRotation = i * 45f;
        }
        var hub = Ui.Panel(rim.Transform, "Hub", Vector2.Zero, new Vector2(diameter * 0.22f, diameter * 0.22f), Color.White);
        hub.Shape = ShapeKind.Ellipse;
        var pointer = Ui.Node(rim.Transform, "Pointer", new Vector2(0, diameter / 2f), new Vector2(diameter * 0.2f, diameter * 0.26f)).AddComponent<Image>();
        pointer.Sprite = WheelArt.Pointer;
        pointer.PreserveAspect = true;
        pointer.RaycastTarget = false;
    }
}
