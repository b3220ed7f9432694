/*
 * Runs the whole game as a returning player up to the lobby, then works the settings screen with
 * simulated keys and clicks. Open presses Escape and waits for the screen, so the lobby must be in
 * front when it is called. Results are read from the stored preferences, the toggles, the
 * clipboard, the transitions and an audio device that records each clip played. Some tests leave
 * the screen and open it again to see what lasts.
 */
using System.Numerics;
using Quizora.Engine.Audio;
using Quizora.Engine.Devices.Testing;
using Quizora.Engine.Input;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Monetisation;
using Quizora.Onboarding;
using Quizora.Testing.Game;
using Quizora.Tests.Lobby;
using Tolva;

namespace Quizora.Tests.Settings;

/// <summary>The settings screen in the whole game on its embedded backend, opened by Escape in the lobby and pressed as a player would.</summary>
[Collection(LobbyCollection.Name)]
public sealed class SettingsScreenTests : IDisposable
{
    private readonly GameUnderTest _game;
    private readonly RecordingAudioDevice _audio = new();

    public SettingsScreenTests()
    {
        _game = GameUnderTest.Start(new GameUnderTestOptions { ReturningPlayer = true });
        _game.RunUntilLobby();
        // Set before any click: the click's source finds the host's audio on its first play.
        Host.Services.Set(new AudioService(_audio));
    }

    public void Dispose() => _game.Dispose();

    private Engine.Hosting.HeadlessGameHost Host => _game.Headless;

    /// <summary>
    /// The search includes inactive objects because the closed screen is inactive. The vibration
    /// check is replaced before Escape, so that the screen already uses it when it lays out its
    /// rows.
    /// </summary>
    private SettingsController Open(Func<bool>? showVibration = null)
    {
        var settings = Host.Scenes.FindFirst<SettingsController>(includeInactive: true)!;
        if (showVibration is not null)
            settings.ShowVibration = showVibration;
        Input(settings).PressKey(Key.Escape);
        Host.Step(1.0);
        Assert.True(settings.IsOpen, "Escape in the lobby should open the settings");
        return settings;
    }

    /// <summary>
    /// Takes the canvas above the given component, so the same helpers press the settings rows and
    /// the wallet's buttons.
    /// </summary>
    private InputSimulator Input(Component onCanvas) => new(Host, onCanvas.GameObject.GetComponentInParent<Canvas>()!);

    /// <summary>
    /// The pointer goes to the component's position, so the component must be showing; the steps
    /// let the press and its effects run.
    /// </summary>
    private void Click(Component target)
    {
        var p = target.Transform.Position;
        Input(target).Click(new Vector2(p.X, p.Y));
        Host.Step(0.3);
    }

    /// <summary>
    /// Row and Toggle are functions because the cases are listed without a running game; each test
    /// applies them to its own settings screen.
    /// </summary>
    public sealed record Switch(string Name, string Key, Func<SettingsController, Button> Row, Func<SettingsController, ToggleGameobject> Toggle)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Switch> Switches() =>
    [
        new Switch("sound", "SoundsActive", s => s._sounds!, s => s._soundToggle!),
        new Switch("vibration", "VibrateActive", s => s._vibrate!, s => s._vibrateToggle!),
        new Switch("notifications", "AreNotificationsEnabled", s => s._notifications!, s => s._notificationsToggle!),
    ];

    [Theory]
    [MemberData(nameof(Switches))]
    public void After_installation_a_switch_shows_on_one_press_turns_it_off_stored_0_and_a_second_on_again(Switch c)
    {
        // As on a device that can vibrate, so that the vibration row is there to press.
        var settings = Open(showVibration: () => true);
        var toggle = c.Toggle(settings);
        // With nothing stored the switch still shows on, so on is the default and not a saved
        // value.
        Assert.False(Prefs.HasKey(c.Key));
        Assert.True(toggle.isOn);
        Assert.True(toggle.onObject!.ActiveSelf);

        Click(c.Row(settings));
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal((0, false, false), (Prefs.GetInt(c.Key, -1), toggle.isOn, toggle.onObject.ActiveSelf));
        Assert.True(toggle.offObject!.ActiveSelf);

        Click(c.Row(settings));
        Assert.Equal((1, true, true), (Prefs.GetInt(c.Key, -1), toggle.isOn, toggle.onObject.ActiveSelf));
    }

    [Fact]
    public void On_the_desktop_the_vibration_row_is_hidden_and_the_rows_close_up_and_a_kept_choice_still_shows_when_it_returns()
    {
        // Stored before the screen opens, as a choice made earlier, to see whether hiding the row
        // loses it.
        Prefs.SetInt(PrefsManager.VibrateEnabled, 0);
        var settings = Open();

        Assert.False(settings._vibrate!.GameObject.ActiveSelf);
        Assert.True(settings._notifications!.GameObject.ActiveInHierarchy);
        var sound = settings._sounds!.Transform.Position.Y;
        var notifications = settings._notifications.Transform.Position.Y;
        // The vibration row lies between these two; with it hidden they are one row height apart,
        // not two.
        Assert.Equal(settings.RowHeight, sound - notifications, 1);

        settings.Back();
        Host.Step(1.0);
        // Changed while the screen is closed, so the row can only return if the next opening asks
        // again.
        settings.ShowVibration = () => true;
        Open();
        Assert.True(settings._vibrate.GameObject.ActiveInHierarchy);
        Assert.False(settings._vibrateToggle!.isOn);
        // Showing the row again must read the stored 0, not write a new default over it.
        Assert.Equal(0, Prefs.GetInt(PrefsManager.VibrateEnabled, -1));
    }

    [Fact]
    public void Sound_off_silences_the_next_click_of_any_button_and_sound_on_brings_it_back()
    {
        var settings = Open();
        // Counts since the start of the test, so the expected numbers are running totals.
        int Clicks() => _audio.Plays.Count(p => p.Clip.Name == "ui click");
        // Escape pressed the gear: a key press clicks as a mouse press does.
        Assert.Equal(1, Clicks());

        Click(settings.CopyButton!);
        Assert.Equal(2, Clicks());
        // The press that turns sound off is itself still heard, which makes 3; the copy, back and
        // info presses after it add nothing.
        Click(settings._sounds!);
        Assert.Equal(3, Clicks());
        Click(settings.CopyButton!);
        Click(settings._back!);
        Host.Step(1.0);
        // The wallet's info button is wired by the framework, not the game: it would click too, and is as silent.
        Click(Host.Scenes.FindFirst<Tolva.Wallet.UI.Button_ShowInfo>()!);
        Assert.True(Host.Scenes.FindFirst<Tolva.Wallet.UI.InfoScreen>() is { IsActiveAndEnabled: true }, "the info button should have been pressed");
        Assert.Equal(3, Clicks());

        // The info screen has to go first, so that the lobby is in front again for the Escape in
        // Open.
        Host.Scenes.FindFirst<Tolva.Wallet.UI.InfoScreen>()!.GameObject.SetActive(false);
        Host.Step(0.5);
        settings = Open();
        // The press that turns sound on is still silent, so the total stays at 3 and the copy
        // press makes it 4.
        Click(settings._sounds!);
        Assert.Equal(3, Clicks());
        Click(settings.CopyButton!);
        Assert.Equal(4, Clicks());
        Click(settings._back!);
        Host.Step(1.0);
        Click(Host.Scenes.FindFirst<Tolva.Wallet.UI.Button_ShowInfo>()!);
        // The back press makes 5 and the info button 6, so the wallet's button is heard again as
        // well.
        Assert.Equal(6, Clicks());
    }

    [Fact]
    public void The_id_and_version_show_and_copy_puts_the_id_on_the_clipboard()
    {
        var settings = Open();

        Assert.Equal("UID: " + Account.UID, settings._UIDText!.Text);
        Assert.Matches(@"^Version: \d+\.\d+\.\d+$", settings._versionText!.Text);
        Assert.Equal("COPY", settings.CopyLabel!.Text);
        Click(settings.CopyButton!);
        // Without this check an empty id would satisfy the comparisons with the label and the
        // clipboard.
        Assert.False(string.IsNullOrEmpty(Account.UID));
        Assert.Equal(Account.UID, TolvaPlatform.Devices!.Clipboard.GetText());
        Assert.Equal("COPIED", settings.CopyLabel.Text);
    }

    [Fact]
    public void The_consent_switch_reopens_the_consent_popup_and_shows_what_the_player_answers_there()
    {
        var settings = Open();
        // The returning player starts with consent given, so declining below is a real change.
        Assert.True(settings._adConsentToggle!.isOn);

        Click(settings._adConsent!);
        var popup = Host.Scenes.FindFirst<GDPRv2>()!;
        // The popup holds this very settings screen, whose switch must show the answer once the
        // popup has closed.
        Assert.Same(settings, popup.settings);
        popup.Decline();
        Host.Step(1.0);
        Assert.Null(Host.Scenes.FindFirst<GDPRv2>());
        // The switch and the stored consent are compared together, so that neither can change
        // without the other.
        Assert.Equal((false, false), (settings._adConsentToggle.isOn, AdController.HasConsentedGDPR));

        Click(settings._adConsent!);
        Host.Scenes.FindFirst<GDPRv2>()!.Accept();
        Host.Step(1.0);
        Assert.Equal((true, true), (settings._adConsentToggle.isOn, AdController.HasConsentedGDPR));
    }

    [Fact]
    public void Escape_leaves_the_settings_for_the_lobby_and_the_wallet_button_hands_over_to_the_wallet_info()
    {
        var transitions = new List<(string? To, string? From)>();
        // Subscribed before the screen opens, so that the step from the lobby to the settings is
        // in the list.
        TolvaEvents.SubscribeToTransition((to, from) => transitions.Add((to, from)));
        var settings = Open();
        Assert.Equal(("Settings", "Lobby"), transitions[^1]);
        // A link pressed here records its own location; leaving still goes back to the lobby.
        Links.UpdateLink("""{"discordLink":"https://discord.gg/quizora"}""");
        Links.GoToDiscord();

        Input(settings).PressKey(Key.Escape);
        Host.Step(1.0);
        Assert.False(settings.GameObject.ActiveSelf);
        // Only the destination is compared; the place left is not part of this check.
        Assert.Equal("Lobby", transitions[^1].To);

        // The second visit leaves by the wallet button, which must close the settings as well as
        // show the info screen.
        settings = Open();
        Click(settings.LearnMoreButton!);
        Assert.False(settings.GameObject.ActiveSelf);
        Assert.True(Host.Scenes.FindFirst<Tolva.Wallet.UI.InfoScreen>() is { IsActiveAndEnabled: true }, "the wallet's info screen should show");
    }
}
