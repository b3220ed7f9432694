/*
 * Builds small object trees by hand so that wallet screens can run in tests without a scene asset.
 * The text and button helpers are the building blocks, used here for the badge and by the screen
 * tests for their own layouts. The badge builder creates its object switched off, attaches
 * components and children, assigns them to the display's fields, lets the caller adjust the result
 * and then switches it on.
 */
using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Tolva.Wallet.UI;

namespace Tolva.Wallet.Tests.Support;

/// <summary>Small hand-built screens for the wallet's screen components: only the parts a test looks at.</summary>
public static class ScreenParts
{
    public static TextLabel Text(Transform parent, string name)
    {
        var go = new GameObject(name, parent, rect: true);
        go.RectTransform.SizeDelta = new Vector2(600, 80);
        return go.AddComponent<TextLabel>();
    }

    public static Button Button(Transform parent, string name, Vector2 position)
    {
        // The rect is 200 by 100 around the given position, so a test that clicks must aim at the
        // same position it passed here.
        var go = new GameObject(name, parent, rect: true);
        go.RectTransform.AnchoredPosition = position;
        go.RectTransform.SizeDelta = new Vector2(200, 100);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    /// <summary>A badge at the canvas centre, with a reminder whose animation lasts <paramref name="reminderSeconds"/>.</summary>
    public static WalletDisplay Badge(Transform parent, float reminderSeconds = 1f, Action<WalletDisplay>? configure = null)
    {
        var go = new GameObject("Wallet Display", parent, rect: true);
        // The object stays inactive until its fields are filled, so whatever the display does on
        // activation finds its parts in place.
        go.SetActive(false);
        go.RectTransform.SizeDelta = new Vector2(400, 120);
        var display = go.AddComponent<WalletDisplay>();
        display.CanvasGroup = go.AddComponent<CanvasGroup>();
        go.AddComponent<Image>();
        display._button = go.AddComponent<Button>();
        display.ValueText = Text(go.Transform, "Value");
        display.MinWithdrawText = Text(go.Transform, "Min");
        display._iconRectTransform = new GameObject("Icon", go.Transform, rect: true).RectTransform;
        var reminder = new GameObject("Reminder", go.Transform, rect: true);
        display._reminderObject = reminder;
        display._reminderTitle = Text(reminder.Transform, "Title");
        display._reminderSubtitle = Text(reminder.Transform, "Subtitle");
        display.ReminderAnimator = reminder.AddComponent<LogoAnimator>();
        display.ReminderAnimator.duration = reminderSeconds;
        display._moreInfoButton = new GameObject("Info", go.Transform, rect: true);
        // The caller's changes run last before activation, so they can override what was set
        // above, including the reminder's duration.
        configure?.Invoke(display);
        go.SetActive(true);
        return display;
    }
}
