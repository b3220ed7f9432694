/*
 * Runs a full-screen ad with a timed skip: Open stores the caller's callbacks and starts the wait,
 * Update counts it down, and Refresh turns it into the skip label and button state. Skip hides the
 * ad and reports it closed, while Cancel hides it silently. Click only reports and does not hide
 * the ad itself.
 */
using System.Globalization;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Monetisation;

/// <summary>A full-screen interstitial: a creative whose skip button becomes live after a few seconds.</summary>
public sealed class InterstitialAdScreen : Component
{
    public const string WaitFormat = "Skip in {0}";
    public const string SkipText = "Skip  ›";

    private Action? _closed;
    private Action? _clicked;
    /// <summary>
    /// The whole second last drawn; -1 matches no countdown value, so the Refresh in Open redraws
    /// even when the wait is zero.
    /// </summary>
    private int _shownSecond = -1;

    public AdCreativeView? Creative { get; set; }

    public Button? SkipButton { get; set; }

    public TextLabel? SkipLabel { get; set; }

    public Button? CallToActionButton { get; set; }

    public float Remaining { get; private set; }

    public bool IsOpen => GameObject.ActiveSelf;

    public bool CanSkip => IsOpen && Remaining <= 0f;

    protected override void OnCreate()
    {
        if (SkipButton is not null)
            SkipButton.Clicked += Skip;
        if (CallToActionButton is not null)
            CallToActionButton.Clicked += Click;
    }

    public void Open(AdCreative creative, float skipAfterSeconds, Action closed, Action? clicked)
    {
        _closed = closed;
        _clicked = clicked;
        Remaining = Math.Max(0f, skipAfterSeconds);
        _shownSecond = -1;
        Creative?.Show(creative);
        GameObject.SetActive(true);
        Refresh();
    }

    /// <summary>The skip button: nothing until the wait is over.</summary>
    public void Skip()
    {
        if (!CanSkip)
            return;
        // Copied and cleared before the call, so a callback that opens another ad keeps the
        // callbacks it has just set.
        var closed = _closed;
        _closed = null;
        _clicked = null;
        GameObject.SetActive(false);
        closed?.Invoke();
    }

    public void Click() => _clicked?.Invoke();

    /// <summary>Takes the ad away without a word to whoever opened it: the backend refused to show it.</summary>
    public void Cancel()
    {
        _closed = null;
        _clicked = null;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Remaining <= 0f)
            return;
        // Unscaled time keeps the wait running while game time is slowed or stopped.
        Remaining = Math.Max(0f, Remaining - Time.UnscaledDeltaTime);
        Refresh();
    }

    private void Refresh()
    {
        // Rounds up, so 2.1 seconds left reads "Skip in 3" and the button goes live only at
        // exactly 0, in step with CanSkip.
        var second = (int)MathF.Ceiling(Remaining);
        if (second == _shownSecond)
            return;
        _shownSecond = second;
        if (SkipLabel is not null)
            SkipLabel.Text = second > 0 ? string.Format(CultureInfo.InvariantCulture, WaitFormat, second) : SkipText;
        if (SkipButton is not null)
            SkipButton.Interactable = second <= 0;
    }
}
