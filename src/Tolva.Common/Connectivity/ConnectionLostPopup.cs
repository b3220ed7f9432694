using Quizora.Engine.Devices;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.UI;

namespace Tolva;

/// <summary>
/// The popup that blocks the game while the device is offline. "Try again" hides both buttons, waits
/// <see cref="RetryDelaySeconds"/> (and for a check under way to end), then asks again: online resolves the
/// launcher's issue and destroys the popup; still offline leaves only the close button, which destroys it.
/// </summary>
public sealed class ConnectionLostPopup : Component
{
    public const double RetryDelaySeconds = 1.2;
    public const string CheckingText = "Checking your connection…";
    public const string StillOfflineText = "Still offline. Close this and we will keep checking.";

    public Button? reconnectButton { get; set; }

    public Button? closeButton { get; set; }

    /// <summary>Shows what a retry is doing; empty until the player presses "Try again".</summary>
    public TextLabel? statusText { get; set; }

    public ConnectionChecker? launcher { get; private set; }

    /// <summary>True from a press of "Try again" until its answer.</summary>
    public bool IsRetrying { get; private set; }

    public void Init(ConnectionChecker launcher) => this.launcher = launcher;

    protected override void OnCreate()
    {
        if (reconnectButton is not null)
            reconnectButton.Clicked += TryAgain;
        if (closeButton is not null)
            closeButton.Clicked += Close;
        SetStatus("");
    }

    public void TryAgain()
    {
        if (IsRetrying)
            return;
        IsRetrying = true;
        SetShown(reconnectButton, false);
        SetShown(closeButton, false);
        SetStatus(CheckingText);
        TolvaPlatform.Devices?.Reachability.Refresh();
        StartTask(Retry());
    }

    public void Close() => GameObject.Destroy(GameObject);

    private IEnumerator<Wait> Retry()
    {
        yield return Wait.RealSeconds(RetryDelaySeconds);
        if (TolvaPlatform.Devices?.Reachability is { } reachability)
            yield return Wait.Until(() => !reachability.IsChecking);
        IsRetrying = false;
        if (ConnectionChecker.CurrentStatus() != ReachabilityStatus.NotReachable)
        {
            launcher?.ConnectionIssueResolved();
            GameObject.Destroy(GameObject);
            yield break;
        }
        SetStatus(StillOfflineText);
        SetShown(closeButton, true);
    }

    private void SetStatus(string text)
    {
        if (statusText is not null)
            statusText.Text = text;
    }

    private static void SetShown(Button? button, bool shown) => button?.GameObject.SetActive(shown);
}
