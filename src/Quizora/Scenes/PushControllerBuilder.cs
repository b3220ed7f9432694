/*
 * Builds the push controller on a canvas of its own and, as its child, the toast that displays a
 * message. The controller object is switched off first, then given its components, toast and
 * references, and switched on at the end, so code that runs on activation finds the toast fields
 * set. The toast has its own active flag and stays hidden when the controller comes on.
 */
using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scenes;
using Quizora.Engine.Text;
using Quizora.Engine.UI;
using Quizora.Monetisation;
using Tolva;

namespace Quizora.Scenes;

/// <summary>
/// The push messaging controller of "Main", with the toast it shows a message on when the desktop has no
/// notification layer: a card at the top of the screen, over everything, that takes no clicks.
/// </summary>
public static class PushControllerBuilder
{
    /// <summary>
    /// A high sort order places this canvas above canvases with lower values, whatever the order in
    /// which they were created.
    /// </summary>
    public const int ToastSortOrder = 1000;
    public static readonly Vector2 ToastSize = new(960, 190);

    public static PushTokenController Build(Scene scene)
    {
        var controllerObject = new GameObject("PushTokenController", scene, rect: true);
        // Must come before the controller is added: its toast fields are not assigned until the
        // end of this method.
        controllerObject.SetActive(false);
        controllerObject.AddComponent<Canvas>().SortOrder = ToastSortOrder;
        var controller = controllerObject.AddComponent<PushTokenController>();

        var toastObject = new GameObject("Push Toast", controllerObject.Transform, rect: true);
        toastObject.RectTransform.Stretch();
        var group = toastObject.AddComponent<CanvasGroup>();
        // Set on the group so that it covers the card and all its children at once, leaving the
        // buttons underneath usable while a toast is up.
        group.BlocksRaycasts = false;
        var card = Ui.Panel(toastObject.Transform, "Card", Vector2.Zero, ToastSize, Palette.Ink, 44);
        var rect = card.RectTransform;
        // Equal anchors at the top centre, with the pivot on the card's top edge, keep that edge
        // 70 units below the top of the screen at any screen height.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0, -70);
        card.Gradient = GradientKind.Linear;
        card.GradientAngle = -90f;
        card.GradientColor = Palette.NightDeep;

        var badge = Ui.Panel(card.Transform, "Badge", new Vector2(-ToastSize.X / 2 + 95, 0), new Vector2(110, 110), Palette.Gold);
        badge.Shape = ShapeKind.Ellipse;
        badge.Gradient = GradientKind.Linear;
        badge.GradientAngle = -90f;
        badge.GradientColor = Palette.GoldDeep;
        Ui.Label(badge.Transform, "Mark", Vector2.Zero, new Vector2(110, 110), "Q", 64, Palette.NightDeep, bold: true);

        const float textLeft = 190, textWidth = 720;
        // Labels are placed by their centre, so the left margin is turned into one: -480 + 190 +
        // 360 = 70. The text then runs from -290 to 430, starting 40 units right of the badge and
        // ending 50 short of the card's edge.
        var textX = -ToastSize.X / 2 + textLeft + textWidth / 2;
        var title = Ui.Label(card.Transform, "Title", new Vector2(textX, 42), new Vector2(textWidth, 56), "", 38, Palette.Gold,
            bold: true, alignment: TextHorizontalAlignment.Left);
        // The title keeps to one line, as its box is only 56 high; the message below may wrap
        // within its 96.
        title.WordWrap = false;
        var text = Ui.Label(card.Transform, "Text", new Vector2(textX, -26), new Vector2(textWidth, 96), "", 32, Color.White,
            alignment: TextHorizontalAlignment.Left);
        text.WordWrap = true;
        toastObject.SetActive(false);

        controller._toast = group;
        controller._toastTitle = title;
        controller._toastText = text;
        controllerObject.SetActive(true);
        return controller;
    }
}
