using System.Globalization;
using Quizora.Engine.Devices;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.UI;
using Quizora.Monetisation;
using Tolva;

namespace Quizora.Game;

/// <summary>The success screen after every answer was right: the won amount, continue and share.</summary>
public sealed class QuizCompleted : Component
{
    public const string WonAmountFormat = "<sprite index=0 color=#FFFFFF> {0}";
    public const string ShareFileName = "shared img.png";

    private bool _bound;

    /// <summary>Raised when the player goes on from the success screen.</summary>
    public static event Action? OnQuizSuccessClosed { add => Live.OnQuizSuccessClosed += value; remove => Live.OnQuizSuccessClosed -= value; }

    public TextLabel? _wonAmountText { get; set; }

    /// <summary>The line under the amount; <see cref="SetNote"/> replaces its usual text when there is news.</summary>
    public TextLabel? NoteText { get; set; }

    private string? _usualNote;

    /// <summary>Says something under the amount in place of the usual line (null puts the usual line back).</summary>
    public void SetNote(string? note)
    {
        if (NoteText is null)
            return;
        _usualNote ??= NoteText.Text;
        NoteText.Text = note ?? _usualNote;
    }

    public Button? ContinueButton { get; set; }

    public Button? ShareButton { get; set; }

    /// <summary>The folder the capture is written to; the system's temporary folder unless a test sets it.</summary>
    public string? TemporaryFolder { get; set; }

    protected override void OnEnable()
    {
        if (_wonAmountText is not null)
            _wonAmountText.Text = string.Format(CultureInfo.InvariantCulture, WonAmountFormat, ServerSettings.CurrentWinAmount);
        if (_bound)
            return;
        _bound = true;
        if (ContinueButton is not null)
            Quizora.ButtonExtensions.AddAction(ContinueButton, ContinuePressed);
        if (ShareButton is not null)
            Quizora.ButtonExtensions.AddAction(ShareButton, SharePressed);
    }

    public void ContinuePressed()
    {
        var ads = AdController.instance;
        if (ServerSettings.adSettings?.interAfterQuizComplete == true && ads?.IsAnInterstitialLoaded() == true)
        {
            ads.ShowInterstitial(RaiseClosed, RaiseClosed, "Quiz_Complete_Continue");
            return;
        }
        ads?.loadAds();
        RaiseClosed();
    }

    private static void RaiseClosed() => Live.OnQuizSuccessClosed?.Invoke();

    public void SharePressed() => StartTask(Share());

    private IEnumerator<Wait> Share()
    {
        yield return Wait.EndOfFrame;
        var folder = TemporaryFolder ?? Path.GetTempPath();
        var path = Path.Combine(folder, ShareFileName);
        (TolvaPlatform.Devices ?? DeviceServices.Of(Host)).ScreenCapture.Capture(path, error =>
        {
            if (error is not null)
            {
                Tolva.Debug.Log("Share capture failed: " + error, LogLevel.Warning);
                return;
            }
            if (Host.Services.Get<IShareService>() is { } share)
                share.Share(null, path);
            else
                Tolva.Debug.Log("No share service: the capture is at " + path, LogLevel.Info);
        });
    }

    private static State Live => TolvaState.Current.Of<State>();

    private sealed class State
    {
        public Action? OnQuizSuccessClosed;
    }
}
