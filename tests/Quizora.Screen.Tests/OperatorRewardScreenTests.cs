using Microsoft.Extensions.DependencyInjection;
using Quizora.Game;
using Quizora.Server.Content;
using Quizora.Server.Messages;
using Quizora.Server.Storage;
using Tolva;
using Tolva.Messaging;

namespace Quizora.Screen.Tests;

/// <summary>An operator's reward message coming up over the lobby when the player is back from a quiz answered right.</summary>
[Collection(ScreenCollection.Name)]
public sealed class OperatorRewardScreenTests(ScreenFixture screen) : GameScreenTest(screen)
{
    private const string Guid = "two-right-answers";

    // Priority 0 comes before the shipped welcome reward (priority 1), which is due after this quiz as well:
    // the welcome stays on the server and the lower number decides which popup the lobby shows.
    private const string MessageFile = """
        {
          "guid": "two-right-answers",
          "priority": 0,
          "info": { "clickAction": { "type": "Reward" }, "imageURL": "two-right-answers" },
          "locations": [ { "from": "any", "to": "Lobby" } ],
          "conditions": [ { "prop": "Total_CorrectAnswers", "value": 2 } ],
          "reward": { "satoshis": 15 }
        }
        """;

    [SkippableFact]
    public void Back_from_a_quiz_answered_right_the_players_reward_covers_the_dimmed_lobby_and_its_claim_pays_it()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            var host = Screen.Host!;
            // The backend is up and its database made once the game is wired; the game polls only on its first frames.
            StartMain(() =>
            {
                ReturningPlayer();
                var pictures = Directory.CreateDirectory(Path.Combine(ServerData, "messages", "images")).FullName;
                File.Copy(Path.Combine(AppContext.BaseDirectory, "Pictures", "Messages", Guid + ".png"), Path.Combine(pictures, Guid + ".png"));
                var file = Path.Combine(ServerData, "two-right-answers.json");
                File.WriteAllText(file, MessageFile);
                using var output = new StringWriter();
                using var error = new StringWriter();
                var code = MessageCommands.RunAsync(["add", file, "--data-dir", ServerData], output, error).GetAwaiter().GetResult();
                Assert.True(code == 0, error.ToString());
            });
            RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
            RunFor(1.5);
            var spinner = host.Scenes.FindFirst<Spinner>()!;
            var right = new Dictionary<string, string>();
            foreach (var q in Backend!.Services.GetRequiredService<ContentStore>().Questions.Questions)
                right[q.Text] = q.Correct;

            SpinToPrize();
            spinner.GoToQuiz();
            var quiz = host.Scenes.FindFirst<QuizController>()!;
            var view = quiz._quizScreen!;
            while (true)
            {
                RunUntil(() => quiz._successScreen!.ActiveSelf || (quiz._questionStarted && view._answersCanvasGroup!.Interactable && view._answersCanvasGroup.Alpha >= 1f));
                if (quiz._successScreen!.ActiveSelf)
                    break;
                var answered = quiz.correctAnswers;
                view._answers.Single(a => a.publicAnswer == right[view._questionText!.Text]).Press();
                RunUntil(() => quiz.correctAnswers > answered);
            }
            RunFor(1.6);
            Assert.Null(host.Scenes.FindFirst<TolvaMessagingPopup>());
            quiz._successScreen.GetComponent<QuizCompleted>()!.ContinuePressed();
            // The interstitial that follows the success screen, skipped as soon as it allows.
            var network = (Monetisation.HouseAdNetwork)Monetisation.AdController.instance!.Sdk;
            RunUntil(() => network.InterstitialScreen is { CanSkip: true }, 30);
            network.InterstitialScreen!.SkipButton!.OnSubmit();

            RunUntil(() => host.Scenes.FindFirst<TolvaMessagingPopup>() is { IsActiveAndEnabled: true, _buttonIsInteractable: true });
            RunFor(0.5);
            var shot = Capture("operator-reward-over-lobby");
            var popup = host.Scenes.FindFirst<TolvaMessagingPopup>()!;
            Assert.Equal("Tap the picture to claim your reward", popup.Caption!.Text);
            // The operator's picture (720×900, drawn at 860×1075) in its 900×1205 card, centred 20 units up, over the scrim.
            var (cardX, cardY) = ToScreen(-440, 20);
            AssertColour(shot[cardX, cardY], p => p.R > 220 && p.G > 210 && p.B > 220, "the card's edge beside the picture should be light");
            // The top of this picture's coin, where the welcome picture has only its dark sky.
            var (coinX, coinY) = ToScreen(0, 394);
            AssertColour(shot[coinX, coinY], p => p.R > 200 && p.G > 150 && p.B < 120, "the operator's picture should show its gold coin");
            var (lobbyX, lobbyY) = ToScreen(-300, -700);
            AssertColour(shot[lobbyX, lobbyY], p => p.R < 70 && p.G < 70, "the lobby beneath should be dimmed by the scrim");

            var store = Backend.Services.GetRequiredService<IServerStore>();
            var before = store.LedgerSumAsync(Account.UID).GetAwaiter().GetResult();
            popup._button!.OnSubmit();
            RunUntil(() => host.Scenes.FindFirst<TolvaMessagingPopup>() is null);
            RunFor(3.0);
            Capture("operator-reward-claimed");
            Assert.Equal(before + 15, store.LedgerSumAsync(Account.UID).GetAwaiter().GetResult());
            // The wallet the badge shows is the server's answer to the claim.
            Assert.Equal(before + 15, (long)Tolva.Wallet.TolvaWalletController.LastResponse!.currentAmount);
            var records = store.ReadPlayerMessagesAsync(Account.UID).GetAwaiter().GetResult();
            Assert.Equal((1, 1, true), (records[Guid].Seen, records[Guid].Clicks, records[Guid].Claimed));
            Assert.False(records.TryGetValue("welcome-first-quiz", out var welcome) && (welcome.Seen > 0 || welcome.Claimed));
        });
    }
}
