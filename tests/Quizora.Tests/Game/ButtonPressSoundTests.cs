/*
 * Opens a screen on a headless host, clicks one of its buttons through simulated input and counts
 * how often the game's static press event fires. Each case supplies the screen, the expected count
 * and a check that the press had its effect; the single theory runs them all the same way. The
 * framework's static state is reset before and after each test, because handlers added by the
 * cases would otherwise carry over.
 */
using System.Numerics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Input;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Scenes;
using Quizora.Tests.Lobby;
using Tolva;
using Tolva.Wallet.UI;
using WalletEvent = Tolva.Wallet.Event;

namespace Quizora.Tests.Game;

/// <summary>
/// The game's button notification: every press of a game button announces itself once, and the wallet's buttons,
/// wired by the framework, do not announce themselves there (their click comes from the host's press feed).
/// </summary>
[Collection(LobbyCollection.Name)]
public sealed class ButtonPressSoundTests : IDisposable
{
    private readonly HeadlessGameHost _host;
    private readonly Canvas _canvas;

    public ButtonPressSoundTests()
    {
        // Comes before the host is created, so that the new game does not start with values left
        // by an earlier test.
        TolvaStaticState.Reset();
        _host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
        var scene = _host.Scenes.CreateScene("Buttons");
        _canvas = new GameObject("Canvas", scene, rect: true).AddComponent<Canvas>();
    }

    public void Dispose()
    {
        _host.Dispose();
        TolvaStaticState.Reset();
    }

    /// <summary>A screen, opened; the button a player presses on it; and whether that press did what the button does.</summary>
    public sealed record Case(string Name, int Announcements, Func<Transform, (Button Button, Func<bool> Done)> Open)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Static, so it runs without a test instance and has no canvas yet. Each case therefore holds
    /// a delegate, and its screen is built only when the test passes in its own canvas.
    /// </summary>
    public static TheoryData<Case> Cases() =>
    [
        new Case("the spin notice's LATER", 1, canvas =>
        {
            var notice = SpinNoticeCard.Build(canvas);
            notice.Show("No spin", "Try again later.", retry: () => { });
            return (notice.LaterButton!, () => !notice.IsOpen);
        }),
        new Case("the leave-prize dialog's stay", 1, canvas =>
        {
            var dialog = PrizeDialogs.BuildLeavePrize(canvas);
            dialog.Ask(100, null);
            return (dialog.StayButton!, () => !dialog.IsOpen);
        }),
        new Case("the wallet welcome's continue", 0, canvas =>
        {
            var hidden = false;
            WalletEvent.Transition.HideWelcome += () => hidden = true;
            var go = new GameObject("Welcome", canvas, rect: true);
            // The object stays inactive while the component is added and its buttons are assigned,
            // so whatever the screen does on activation finds them in place.
            go.SetActive(false);
            var welcome = go.AddComponent<WelcomeScreen>();
            welcome.ContinueButton = Button(go.Transform, "Continue");
            // Sits at 300 while the continue button takes the default of -300. Both are 120 high,
            // so they cannot overlap and the click reaches only the intended one.
            welcome._moreInfoButton = Button(go.Transform, "More info", y: 300);
            go.SetActive(true);
            return (welcome.ContinueButton, () => hidden);
        }),
        new Case("the wallet info screen's close", 0, canvas =>
        {
            var hidden = false;
            WalletEvent.Transition.HideInfo += () => hidden = true;
            var go = new GameObject("Info", canvas, rect: true);
            go.SetActive(false);
            var info = go.AddComponent<InfoScreen>();
            // Here the close button is the one pressed, so it takes the default position and the
            // continue button moves out of the way.
            info._closeButton = Button(go.Transform, "Close");
            info.ContinueButton = Button(go.Transform, "Continue", y: 300);
            go.SetActive(true);
            return (info._closeButton, () => hidden);
        }),
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_press_announces_itself_once_on_a_game_button_and_not_at_all_on_a_wallet_button(Case c)
    {
        var (button, done) = c.Open(_canvas.Transform);
        // Gives the opened screen time to settle before its button's position is read.
        _host.Step(1.0);
        var announced = 0;
        Action count = () => announced++;
        // Subscribed after the screen has opened, so only the press itself can be counted.
        Quizora.ButtonExtensions.OnButtonPressed += count;
        try
        {
            var p = button.Transform.Position;
            // The click goes in at the button's position rather than by calling its handler, so it
            // takes the same route as a player's press.
            new InputSimulator(_host, _canvas).Click(new Vector2(p.X, p.Y));
            _host.Step(2);

            // Checked before the count: for a wallet button, which expects 0, a click that missed
            // would otherwise look like a pass.
            Assert.True(done(), $"pressing {c.Name} did not do what it does");
            Assert.Equal(c.Announcements, announced);
        }
        finally
        {
            // The event is static and outlives this test, so the handler must come off even when
            // an assertion fails.
            Quizora.ButtonExtensions.OnButtonPressed -= count;
        }
    }

    private static Button Button(Transform parent, string name, float y = -300)
    {
        var image = Ui.Panel(parent, name, new Vector2(0, y), new Vector2(300, 120), Quizora.Engine.Mathematics.Color.White);
        // The click is found by position, so the image has to accept pointer hits.
        image.RaycastTarget = true;
        var button = image.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }
}
