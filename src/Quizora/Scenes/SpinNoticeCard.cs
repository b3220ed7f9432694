using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Game;
using Tolva;

namespace Quizora.Scenes;

/// <summary>The lobby's notice for a spin the server did not make: a scrim, a light card, a title, a text and its buttons.</summary>
public static class SpinNoticeCard
{
    public static readonly Vector2 CardSize = new(900, 620);
    public static readonly Vector2 ButtonSize = new(340, 116);
    public const float ButtonsY = -200f;

    /// <summary>Builds the notice, closed, as the last child of <paramref name="parent"/>.</summary>
    public static SpinNotice Build(Transform parent)
    {
        var holder = Ui.Stretched(parent, "Spin Notice");
        var scrim = holder.AddComponent<Image>();
        scrim.Color = Palette.Scrim;
        // Nothing under the card can be pressed until the player has read it.
        scrim.RaycastTarget = true;

        var card = Ui.Panel(holder.Transform, "Card", Vector2.Zero, CardSize, Palette.Card, 48);
        // A pink mark in a ring of the card's colour, sitting on the card's top edge.
        var ring = Ui.Panel(card.Transform, "Ring", new Vector2(0, CardSize.Y / 2f), new Vector2(176, 176), Palette.Card);
        ring.Shape = ShapeKind.Ellipse;
        var badge = Ui.Panel(ring.Transform, "Badge", Vector2.Zero, new Vector2(148, 148), Palette.Pink);
        badge.Shape = ShapeKind.Ellipse;
        badge.Gradient = GradientKind.Linear;
        badge.GradientAngle = -90f;
        badge.GradientColor = Color.Lerp(Palette.Pink, Color.Black, 0.22f);
        Ui.Label(badge.Transform, "Mark", new Vector2(0, 4), new Vector2(148, 148), "!", 96, Color.White, bold: true);

        var title = Ui.Label(card.Transform, "Title", new Vector2(0, 150), new Vector2(800, 90), "", 60, Palette.Ink, bold: true);
        var body = Ui.Label(card.Transform, "Body", new Vector2(0, -10), new Vector2(780, 200), "", 42, Palette.Ink);
        body.Color = Palette.Ink.WithAlpha(0.8f);

        var main = Ui.PillButton(card.Transform, "Main Button", new Vector2(190, ButtonsY), ButtonSize, SpinNotice.TryAgainCaption, Palette.Pink);
        var later = Ui.PillButton(card.Transform, "Later Button", new Vector2(-190, ButtonsY), ButtonSize, SpinNotice.LaterCaption, Palette.Violet);

        // Closed before the notice is added, so that it wires its buttons when it first opens, with its parts set.
        holder.SetActive(false);
        var notice = holder.AddComponent<SpinNotice>();
        notice._title = title;
        notice.Body = body;
        notice.Card = card.GameObject;
        notice.MainButton = main;
        notice.MainCaption = main.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true);
        notice.LaterButton = later;
        // Escape takes LATER when it shows; after a refusal OK is the only button and takes it.
        KeyBindings.Shortcut(main, [.. KeyBindings.ConfirmKeys, .. KeyBindings.BackKeys]);
        KeyBindings.Shortcut(later, KeyBindings.BackKeys);
        return notice;
    }
}
