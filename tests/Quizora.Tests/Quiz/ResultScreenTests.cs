/*
 * Drives small result screens on a headless host, building each from bare game objects and wiring
 * its fields by hand. The claim test goes through QuizServer, so it can look at the popup while a
 * call is held and again after the reply. The share test uses a recording share service and a
 * temporary folder, and the last test only compares texts. Static state outlives a test, so the
 * constructor and Dispose both reset it, and the shared collection keeps these tests from running
 * in parallel with others in it.
 */
using Quizora.Engine.Devices;
using Quizora.Engine.Devices.Testing;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.Scenes;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Tests.Lobby;
using Tolva;
using Tolva.Aws;

namespace Quizora.Tests.Quiz;

/// <summary>The small result screens: the prize claim form, sharing a success, the draw and unlock texts.</summary>
[Collection(LobbyCollection.Name)]
public sealed class ResultScreenTests : IDisposable
{
    private readonly HeadlessGameHost _host;
    private readonly Scene _scene;
    private readonly QuizServer _server = new();

    public ResultScreenTests()
    {
        // Reset comes first, because the preferences store and server interface set below are
        // static and must belong to this test.
        TolvaStaticState.Reset();
        _host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
        Prefs.Store = _host.Prefs;
        TolvaCommon.SetServerInterface(_server);
        _scene = _host.Scenes.CreateScene("Results");
    }

    public void Dispose()
    {
        _host.Dispose();
        TolvaStaticState.Reset();
    }

    private sealed class RecordingShare : IShareService
    {
        /// <summary>
        /// Text and path are kept as a pair, so a test can also check that no text was passed.
        /// </summary>
        public List<(string? Text, string? Path)> Shared { get; } = [];
        public void Share(string? text, string? imagePath) => Shared.Add((text, imagePath));
    }

    /// <summary>
    /// Builds the claim popup and moves it on to the prize screen, where the address is typed. The
    /// fields are assigned before SetUpPopup, which writes to them.
    /// </summary>
    private (PrizeRedemptionPopup Popup, InputField Input, Button Claim) ClaimPopup()
    {
        var root = new GameObject("Popup", _scene, rect: true);
        GameObject Child(string name) => new(name, root.Transform, rect: true);
        var popup = root.AddComponent<PrizeRedemptionPopup>();
        popup._winScreen = Child("Win");
        popup._prizeScreen = Child("Prize");
        popup._successConfirmationScreen = Child("Sent");
        popup._blocker = Child("Blocker");
        // Starts hidden, so that seeing it active later proves that sending raised it.
        popup._blocker.SetActive(false);
        popup._title = Child("Title").AddComponent<TextLabel>();
        popup.ErrorText = Child("Error").AddComponent<TextLabel>();
        var input = popup._prizeScreen.AddComponent<InputField>();
        var claim = Child("Claim").AddComponent<Button>();
        popup._inputField = input;
        popup._claimButton = claim;
        popup.SetUpPopup("coin_stack");
        popup.ContinueToPrizeScreen();
        return (popup, input, claim);
    }

    [Fact]
    public void A_failed_claim_lifts_the_blocker_so_the_player_can_send_again_and_a_sent_one_confirms()
    {
        var (popup, input, claim) = ClaimPopup();
        Assert.Equal("You've won a prize!", popup._title!.Text);
        Assert.False(claim.Interactable);
        input.Text = "Player@Example.COM";
        Assert.True(claim.Interactable);
        // Two dots in a row make the address invalid, which must disable a button that was enabled
        // a moment ago.
        input.Text = "two..dots@example.com";
        Assert.False(claim.Interactable);
        // Calls the method directly, past the disabled button, to show that sending checks the
        // address itself.
        popup.SendEmailAddress();
        Assert.Empty(_server.Calls);

        // The valid address has to be typed again, since the field still holds the rejected one.
        input.Text = "Player@Example.COM";
        popup.SendEmailAddress();
        // The call is still held here, so this sees the popup between sending and the reply.
        Assert.True(popup._blocker!.ActiveSelf);
        var payload = (EmailPayload)_server.Calls[^1].Payload;
        // The address is expected exactly as typed, capitals included.
        Assert.Equal(("Quizora_PrizeRedemptionSubmission", "Player@Example.COM", Account.UID), (_server.Calls[^1].Endpoint, payload.email, payload.UID));
        _server.Answer(null, "Request timeout");
        Assert.False(popup._blocker.ActiveSelf);
        Assert.True(popup.ErrorText!.GameObject.ActiveSelf);
        Assert.True(popup._prizeScreen!.ActiveSelf);

        // Nothing is retyped: the failed attempt must leave the address in the field for a second
        // try.
        popup.SendEmailAddress();
        _server.Answer("{\"received\":true}");
        Assert.False(popup._prizeScreen.ActiveSelf);
        Assert.True(popup._successConfirmationScreen!.ActiveSelf);

        popup.ClosePopup();
        // The popup is checked as destroyed only after the host has stepped past the close.
        _host.Step(1);
        Assert.True(Quizora.Game.ServerSettings.winPopupProcessed);
        Assert.True(popup.GameObject.IsDestroyed);
    }

    [Fact]
    public void Sharing_a_success_captures_the_screen_to_the_temporary_folder_and_hands_the_file_on()
    {
        var devices = DeviceServices.CreateForTests();
        TolvaPlatform.Devices = devices;
        var share = new RecordingShare();
        // Registered before SharePressed, so the recorded file is the one the screen hands on.
        _host.Services.Set<IShareService>(share);
        var folder = Directory.CreateTempSubdirectory("quizora-share-").FullName;
        try
        {
            var completed = new GameObject("Success", _scene, rect: true).AddComponent<QuizCompleted>();
            completed.TemporaryFolder = folder;
            completed.SharePressed();
            // Capture and sharing are checked after stepping the host, not straight after the
            // press.
            _host.Step(2);
            var path = Path.Combine(folder, QuizCompleted.ShareFileName);
            Assert.Equal([path], ((TestScreenCapture)devices.ScreenCapture).Requests);
            // The share carries the file alone; its text is null.
            Assert.Equal([(null, path)], share.Shared);
            Assert.True(File.Exists(path));
        }
        finally
        {
            // Runs even when an assertion fails, so the captured image does not stay on disk.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_draw_holder_and_the_unlock_popup_write_their_texts()
    {
        var draw = new GameObject("Draw", _scene, rect: true).AddComponent<DrawHolderUI>();
        draw.DateText = new GameObject("Date", draw.Transform, rect: true).AddComponent<TextLabel>();
        draw._ticketsText = new GameObject("Tickets", draw.Transform, rect: true).AddComponent<TextLabel>();
        // The time is given as UTC, so the expected GMT text shows the same hour, 18:00, whatever
        // the machine's time zone.
        draw.SetUI(null, "Jackpot", new DateTime(2026, 12, 24, 18, 0, 0, DateTimeKind.Utc), 7);
        Assert.Equal("next draw at Thu, 24 Dec 2026 18:00:00 GMT", draw.DateText.Text);
        Assert.Equal("7 tickets", draw._ticketsText.Text);

        var unlocked = new GameObject("Unlocked", _scene, rect: true).AddComponent<ItemUnlockedPopup>();
        unlocked._text = new GameObject("Text", unlocked.Transform, rect: true).AddComponent<TextLabel>();
        unlocked.Set("Golden wheel", null);
        Assert.Equal("Golden wheel unlocked!", unlocked._text.Text);
    }
}
