/*
 * Answers the permission popup in each supported way, by button or key, and checks when it
 * disappears and what preference it leaves. Each case builds the popup in a fresh headless host,
 * steps one frame, sends one input, then checks before and after another frame. Accepting closes
 * it one frame later than declining does.
 */
using System.Numerics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Input;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Tolva.Notifications.Scenes;
using Tolva.Notifications.Tests.Engine;

namespace Tolva.Notifications.Tests.Popups;

public sealed class NotificationPopupTests : NotificationTest
{
    public static TheoryData<string, bool, int> Answers => new()
    {
        // the player's answer, whether the popup is still there at the end of that frame, the preference afterwards (absent = 1)
        { "Allow", true, 1 },
        { "Not now", false, 0 },
        { "Enter", true, 1 },
        { "Escape", false, 0 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Allowing_closes_the_popup_a_frame_later_and_declining_turns_notices_off_and_closes_it_at_once(string answer, bool stillThere, int preference)
    {
        // A new store for each case keeps a 0 written by declining from leaking into the next one.
        Prefs.Store = new Quizora.Engine.Storage.MemoryPreferenceStore();
        using var host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
        var holder = new GameObject("Main Canvas", host.Scenes.CreateScene("Main"), rect: true);
        var popup = NotificationScreensBuilder.BuildPermissionPopup(holder.Transform);
        var pointer = new InputSimulator(host, popup.GetComponent<Canvas>()!);
        host.Step(1);

        switch (answer)
        {
            case "Allow":
                Click(pointer, popup._acceptButton!);
                break;
            case "Not now":
                Click(pointer, popup._declineButton!);
                break;
            default:
                // Turns the row's text into a Key, so a new row must be a label handled above or
                // the exact name of a Key; anything else makes Enum.Parse throw.
                pointer.PressKey(Enum.Parse<Key>(answer));
                break;
        }

        Assert.Equal(stillThere, popup.GameObject.IsAlive);
        // Reads 1 when the key is absent, so accepting passes whether it writes 1 or writes
        // nothing.
        Assert.Equal(preference, Prefs.GetInt("AreNotificationsEnabled", 1));
        // One more frame removes the popup after either answer, and the preference is read again
        // to show that closing does not alter it.
        host.Step(1);
        Assert.False(popup.GameObject.IsAlive);
        Assert.Equal(preference, Prefs.GetInt("AreNotificationsEnabled", 1));
    }

    private static void Click(InputSimulator pointer, Component target)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        target.GameObject.RectTransform.GetWorldCorners(corners);
        // The midpoint of two diagonally opposite corners is the button's centre: (0, 0) and (100,
        // 40) give (50, 20).
        pointer.Click((corners[0] + corners[2]) / 2f);
    }
}
