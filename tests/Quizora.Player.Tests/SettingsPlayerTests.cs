namespace Quizora.Player.Tests;

/// <summary>The settings screen in the real program: Escape in the lobby opens it, a press stores a choice, Escape leaves.</summary>
[Collection(PlayerCollection.Name)]
public sealed class SettingsPlayerTests
{
    // Canvas points (the 1080×1920 canvas, y up): the options card's top-left area, the sound row's text, and the
    // right half of its switch (the white knob when on, the grey track when off).
    private static readonly (float X, float Y) OptionsCard = (-440, 690);
    private static readonly (float X, float Y) SoundRow = (-200, 614);
    private static readonly (float X, float Y) SoundSwitchRight = (400, 614);
    private static readonly (float X, float Y) SpinButton = NewPlayer.SpinButton;

    [SkippableFact]
    public void Escape_in_the_lobby_opens_the_settings_where_a_press_turns_sound_off_and_Escape_goes_back()
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        using var session = PlayerSession.Open();
        Directory.CreateDirectory(session.DataDirectory);
        File.WriteAllText(Path.Combine(session.DataDirectory, "prefs.json"), """
            { "version": 1, "entries": {
              "hasSeenGDPR": { "type": "int", "value": 1 },
              "hasConsentGDPR": { "type": "int", "value": 1 },
              "TolvaWallet_NewPlayer": { "type": "int", "value": 0 }
            } }
            """);
        session.Start();
        session.WaitForOutput("Quizora is loaded.");
        session.WaitForScreen("lobby", shot => Is(shot, SpinButton, Pink));

        session.Key("Escape");
        session.WaitForScreen("settings open", shot => Is(shot, OptionsCard, Light) && !Is(shot, SpinButton, Pink));
        session.ClickUntil(SoundRow.X, SoundRow.Y, "sound switch off", shot => Is(shot, SoundSwitchRight, Grey));

        session.Key("Escape");
        session.WaitForScreen("back in the lobby", shot => Is(shot, SpinButton, Pink) && !Is(shot, OptionsCard, Light));
        Assert.Equal(0, session.Signal("TERM"));
        Assert.Equal(0, session.PreferenceInt("SoundsActive"));
    }

    private static bool Is(PngReader shot, (float X, float Y) point, Func<(byte R, byte G, byte B), bool> colour)
    {
        var (x, y) = PlayerSession.ToScreen(point.X, point.Y);
        return colour(shot[x, y]);
    }

    private static bool Light((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 200;

    private static bool Grey((byte R, byte G, byte B) p) => Math.Abs(p.R - p.G) < 30 && p.G is > 120 and < 230;

    private static bool Pink((byte R, byte G, byte B) p) => p.R > 200 && p.G < 120 && p.B > 80;
}
