/*
 * Opens the settings from the lobby with a real Escape key, then clicks the sound and consent rows
 * and checks the outcome in stored preferences, scene objects and captured pixels. Input travels
 * through the X server, so after each key or click frames are run until the expected state
 * appears. The steps build on one another: the sound switch must start on for its click to turn it
 * off, and the consent popup is opened over settings that are still showing. Switch and gear
 * positions come from small helpers that return screen pixels.
 */
using System.Diagnostics;
using Quizora.Game;
using Quizora.Onboarding;
using Quizora.Scenes;
using Tolva;

namespace Quizora.Screen.Tests;

/// <summary>The settings screen in the real window: Escape in the lobby opens it, its switches show the stored choices, a press flips one.</summary>
[Collection(ScreenCollection.Name)]
public sealed class SettingsScreenTests(ScreenFixture screen) : GameScreenTest(screen)
{
    [SkippableFact]
    public void Escape_in_the_lobby_slides_in_the_settings_with_sound_on_and_a_press_on_its_row_turns_it_off()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "xdotool is not installed (apt-get install xdotool).");
        Screen.Run(() =>
        {
            var host = Screen.Host!;
            StartMain(ReturningPlayer);
            RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
            RunFor(1.5);
            var lobby = Capture("settings-lobby-gear");
            var gear = GearCentre();
            // These offsets are added after the conversion to the screen, so they are window
            // pixels and not canvas units. The teeth are looked for 5 pixels right of the centre
            // and the disc 13 pixels left.
            AssertColour(lobby[gear.X + 5, gear.Y], p => p.R > 200 && p.G > 200 && p.B > 200, "the gear's white teeth should show beside the info button");
            AssertColour(lobby[gear.X - 13, gear.Y], p => p.R < 140 && p.B > p.G, "the gear's violet disc should frame it");

            PressEscapeThroughX(() => host.Scenes.FindFirst<SettingsController>() is { IsOpen: true });
            var settings = host.Scenes.FindFirst<SettingsController>()!;
            // Waits out the slide plus a margin, because positions read or captured mid-slide
            // would not match the resting layout.
            RunFor(SettingsController.SlideSeconds + 0.2);
            var open = Capture("settings-screen");
            var soundSwitch = SwitchCentre(settings._sounds!);
            // On: a mint track with the knob right; off: a grey track with the knob left.
            AssertColour(open[soundSwitch.X - 28, soundSwitch.Y], p => p.G > 150 && p.R < 120, "the sound switch should be mint (on) after installation");
            var (cardX, cardY) = ToScreen(-400, SettingsBuilder.OptionsTop.Y - 8);
            AssertColour(open[cardX, cardY], p => p.R > 220 && p.G > 220 && p.B > 230, "the options card should be light");
            var (leftX, leftY) = ToScreen(-515, 300);
            AssertColour(open[leftX, leftY], p => p.R < 60 && p.G < 50 && p.B > p.R, "the screen behind should be the night backdrop");
            Assert.Equal("UID: " + Account.UID, settings._UIDText!.Text);

            var row = settings._sounds!.Transform.Position;
            // The click lands 200 units left of the row's centre, showing that the row itself
            // responds.
            var (rowX, rowY) = ToScreen(row.X - 200, row.Y);
            Testing.Screen.XInput.Click(host, host.RunFrame, rowX, rowY);
            // The default of 1 makes a missing key read as on, so the wait ends only once a 0 has
            // been stored.
            Testing.Screen.XInput.RunFramesUntil(host.RunFrame, () => Prefs.GetInt(PrefsManager.SoundEnabled, 1) == 0, "a click on the sound row should turn sound off");
            RunFor(0.3);
            var off = Capture("settings-sound-off");
            AssertColour(off[soundSwitch.X + 28, soundSwitch.Y], p => Math.Abs(p.R - p.G) < 30 && p.G < 230 && p.G > 120, "the sound switch should be grey (off) after the press");

            // The consent row brings the consent popup over the screen.
            var consent = settings._adConsent!.Transform.Position;
            var (consentX, consentY) = ToScreen(consent.X - 200, consent.Y);
            Testing.Screen.XInput.Click(host, host.RunFrame, consentX, consentY);
            Testing.Screen.XInput.RunFramesUntil(host.RunFrame, () => host.Scenes.FindFirst<GDPRv2>() is not null, "a click on the consent row should open the consent popup");
            RunFor(GDPRv2.InSeconds + 0.2);
            var popup = Capture("settings-consent-popup");
            var (titleX, titleY) = ToScreen(-400, ConsentPopup.CardSize.Y / 2f - 300);
            AssertColour(popup[titleX, titleY], p => p.R > 220 && p.G > 220 && p.B > 230, "the consent card should be over the settings");
            var (rimX, rimY) = ToScreen(-520, 0);
            // The bound of 40 is tighter than the one used for the bare backdrop above, where red
            // could reach 59, so the backdrop must have darkened.
            AssertColour(popup[rimX, rimY], p => p.R < 40 && p.G < 40, "the settings beneath should be dimmed by the consent popup's scrim");
        });
    }

    private static (int X, int Y) GearCentre()
    {
        // The gear is anchored to the canvas's top-right corner; its ring (not its hole) is a few pixels off centre.
        var at = new System.Numerics.Vector2(540, 960) + SettingsBuilder.GearOffset;
        return ToScreen(at.X, at.Y);
    }

    private static (int X, int Y) SwitchCentre(Engine.UI.Button row)
    {
        // Looks the switch up by child name, so renaming that child breaks this helper.
        var p = row.Transform.Find("Switch")!.Position;
        return ToScreen(p.X, p.Y);
    }

    private void PressEscapeThroughX(Func<bool> arrived)
    {
        // One xdotool call finds the window by its exact title, waits until the first match (%1)
        // has focus and then sends Escape. It is started without waiting, because the game has to
        // keep running frames to receive the key.
        var press = Process.Start(new ProcessStartInfo("/usr/bin/xdotool")
        {
            ArgumentList = { "search", "--name", "^Quizora$", "windowfocus", "--sync", "%1", "key", "--clearmodifiers", "Escape" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        // The key arriving is the signal; the limit only ends a run whose key was lost.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The state is tested before each frame, so the loop stops as soon as the settings are
        // open; the short sleep keeps it from spinning flat out.
        while (!arrived() && DateTime.UtcNow < deadline)
        {
            Screen.Host!.RunFrame();
            Thread.Sleep(5);
        }
        press.WaitForExit(2000);
        Assert.True(arrived(), $"Escape did not open the settings; xdotool said: {press.StandardError.ReadToEnd()}");
    }
}
