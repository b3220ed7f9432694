/*
 * Builds the templates for two notices that block the game. Both public methods call Card for the
 * scrim, the card, the title and the body, then add their own lower part to the returned card
 * transform and hand back the template root. They differ in the way out: the update notice has a
 * button, while the offline one offers nothing to press.
 */
using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Tolva;

namespace Quizora.Scenes;

/// <summary>The popup templates that stop the start: a scrim over everything and one light card.</summary>
public static class Popups
{
    public const string MustUpdateTitle = "Update required";
    public const string MustUpdateBody = "A new version of Quizora is out. Update the game to keep playing.";
    public const string MustUpdateButton = "UPDATE";
    public const string OfflineTitle = "Quizora is offline";
    public const string OfflineBody = "We are working on the game right now. Please come back a little later.";

    /// <summary>
    /// Half the height is 320, so the update button, 120 high and centred at y = -200, ends 60
    /// units above the card's lower edge.
    /// </summary>
    public static readonly Vector2 CardSize = new(880, 640);

    public static GameObject MustUpdate()
    {
        var (template, card) = Card("Must Update Popup", MustUpdateTitle, MustUpdateBody);
        var button = Ui.PillButton(card, "Update Button", new Vector2(0, -200), new Vector2(520, 120), MustUpdateButton, Palette.Pink);
        button.AddComponent<ForceUpdateButton>();
        // The confirm keys stand in for a press on the button, so the popup can be answered
        // without a pointer.
        KeyBindings.Shortcut(button, KeyBindings.ConfirmKeys);
        return template;
    }

    public static GameObject Offline()
    {
        var (template, card) = Card("Game Offline Popup", OfflineTitle, OfflineBody);
        var badge = Ui.Panel(card, "Badge", new Vector2(0, -200), new Vector2(300, 14), Palette.Violet, 7);
        badge.Color = Palette.Violet.WithAlpha(0.35f);
        return template;
    }

    /// <summary>
    /// Returns two handles because callers parent their own parts to the card, but must hand out
    /// the root, which also carries the scrim.
    /// </summary>
    private static (GameObject Template, Transform Card) Card(string name, string title, string body)
    {
        var template = GameObject.CreateTemplate(name, rect: true);
        template.RectTransform.Stretch();
        var scrim = template.AddComponent<Image>();
        scrim.Color = Palette.Scrim;
        // The scrim takes every touch, so nothing under a blocking popup can be pressed.
        scrim.RaycastTarget = true;

        var card = Ui.Panel(template.Transform, "Card", Vector2.Zero, CardSize, Palette.Card, 48);
        Ui.Label(card.Transform, "Title", new Vector2(0, 140), new Vector2(780, 90), title, 60, Palette.Ink, bold: true);
        var text = Ui.Label(card.Transform, "Body", new Vector2(0, 0), new Vector2(740, 170), body, 40, Palette.Ink);
        text.Color = Palette.Ink.WithAlpha(0.8f);
        return (template, card.Transform);
    }
}
