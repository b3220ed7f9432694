using Quizora.Engine.Input;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Presentation;

namespace Quizora.Scenes;

/// <summary>
/// The game's keys: Space or Enter spins, 1–4 answer, Escape presses the top-most screen's close or back button,
/// Enter the one action of a screen that has one. Tab, Shift+Tab and Enter on the focused button are the engine's
/// and work on every screen; the ring around the focused button is drawn in the game's gold and white.
/// </summary>
public static class KeyBindings
{
    public static readonly Key[] SpinKeys = [Key.Space, Key.Enter, Key.KeypadEnter];
    public static readonly Key[] ConfirmKeys = [Key.Enter, Key.KeypadEnter];
    public static readonly Key[] BackKeys = [Key.Escape];
    public static readonly Key[] AnswerKeys = [Key.D1, Key.D2, Key.D3, Key.D4];
    public static readonly Key[] AnswerPadKeys = [Key.Keypad1, Key.Keypad2, Key.Keypad3, Key.Keypad4];

    public static readonly FocusRingStyle FocusRing = new()
    {
        Color = Palette.Gold,
        HighlightColor = Color.White,
        EdgeColor = Palette.NightDeep.WithAlpha(0.6f),
        GlowColor = Palette.Gold.WithAlpha(0.45f),
        Gap = 12f,
        Thickness = 9f,
        HighlightThickness = 3f,
        EdgeThickness = 3f,
        GlowWidth = 22f,
        FallbackCornerRadius = 22f,
    };

    /// <summary>Binds <paramref name="keys"/> to <paramref name="widget"/>: a key press is a click on it while a click could reach it.</summary>
    public static KeyShortcut Shortcut(Selectable widget, Key[] keys)
    {
        ArgumentNullException.ThrowIfNull(widget);
        var shortcut = widget.AddComponent<KeyShortcut>();
        shortcut.Keys = keys;
        return shortcut;
    }

    /// <summary>
    /// A notice or popup with a main button and a way out: Enter presses the main one; Escape the way out, or the main
    /// one where it is the only button (where both are bound and reachable, the way out is drawn on top and wins).
    /// </summary>
    public static void Dialog(Button main, Button? wayOut)
    {
        ArgumentNullException.ThrowIfNull(main);
        Shortcut(main, wayOut is null ? [.. ConfirmKeys, .. BackKeys] : ConfirmKeys);
        if (wayOut is not null)
            Shortcut(wayOut, BackKeys);
    }

    /// <summary>The lobby: the ring's look, Space or Enter on the spin button, Enter on the prize screen's quiz button.</summary>
    public static void Lobby(GameObject lobby, Button spin, Button playQuiz)
    {
        ArgumentNullException.ThrowIfNull(lobby);
        lobby.AddComponent<FocusRingLook>().Style = FocusRing;
        Shortcut(spin, SpinKeys);
        Shortcut(playQuiz, ConfirmKeys);
    }

    /// <summary>The quiz: 1–4 for the answers in order, Escape for its close, for leaving the continue screen and for collecting a win.</summary>
    public static void Quiz(Game.Quiz questions, ContinueScreenController continueScreen, QuizCompleted success)
    {
        ArgumentNullException.ThrowIfNull(questions);
        ArgumentNullException.ThrowIfNull(continueScreen);
        ArgumentNullException.ThrowIfNull(success);
        if (questions._answersPanel is { } answers)
        {
            var numbers = answers.GameObject.AddComponent<ChildKeyShortcuts>();
            numbers.Keys = AnswerKeys;
            numbers.AlternateKeys = AnswerPadKeys;
        }
        if (questions.closeButton is { } close)
            Shortcut(close, BackKeys);
        if (continueScreen._leaveButton is { } leave)
            Shortcut(leave, BackKeys);
        if (success.ContinueButton is { } collect)
            Shortcut(collect, [.. BackKeys, .. ConfirmKeys]);
    }
}
