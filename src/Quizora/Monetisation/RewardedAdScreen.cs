using System.Globalization;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Monetisation;

/// <summary>
/// A full-screen rewarded video: a creative with a countdown. Closing before the countdown ends forfeits the reward;
/// after it, closing collects it.
/// </summary>
public sealed class RewardedAdScreen : Component
{
    public const string CountdownFormat = "Reward in {0}";
    public const string EarnedText = "Reward earned!";

    private Action<bool>? _closed;
    private Action? _clicked;
    private int _shownSecond = -1;

    public AdCreativeView? Creative { get; set; }

    public TextLabel? CountdownText { get; set; }

    /// <summary>The seconds left as the number in the ring.</summary>
    public TextLabel? SecondsText { get; set; }

    /// <summary>A radial fill that empties as the countdown runs.</summary>
    public Image? CountdownRing { get; set; }

    /// <summary>A horizontal fill along the video that grows as it plays.</summary>
    public Image? _progressBar { get; set; }

    public Button? _closeButton { get; set; }

    public Button? CallToActionButton { get; set; }

    /// <summary>Shown once the reward is earned.</summary>
    public GameObject? EarnedMark { get; set; }

    public float Duration { get; private set; }

    public float Remaining { get; private set; }

    public bool IsOpen => GameObject.ActiveSelf;

    public bool Earned => IsOpen && Remaining <= 0f;

    protected override void OnCreate()
    {
        if (_closeButton is not null)
            _closeButton.Clicked += Close;
        if (CallToActionButton is not null)
            CallToActionButton.Clicked += Click;
    }

    /// <summary>Opens with <paramref name="creative"/> for <paramref name="seconds"/>; <paramref name="closed"/> gets whether the reward was earned.</summary>
    public void Open(AdCreative creative, float seconds, Action<bool> closed, Action? clicked)
    {
        _closed = closed;
        _clicked = clicked;
        Duration = Math.Max(0f, seconds);
        Remaining = Duration;
        _shownSecond = -1;
        Creative?.Show(creative);
        GameObject.SetActive(true);
        Refresh();
    }

    /// <summary>The close button.</summary>
    public void Close()
    {
        if (!IsOpen)
            return;
        var earned = Remaining <= 0f;
        var closed = _closed;
        _closed = null;
        _clicked = null;
        GameObject.SetActive(false);
        closed?.Invoke(earned);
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
        Remaining = Math.Max(0f, Remaining - Time.UnscaledDeltaTime);
        Refresh();
    }

    private void Refresh()
    {
        var left = Duration > 0f ? Remaining / Duration : 0f;
        if (CountdownRing is not null)
            CountdownRing.FillAmount = left;
        if (_progressBar is not null)
            _progressBar.FillAmount = 1f - left;
        var second = (int)MathF.Ceiling(Remaining);
        if (second == _shownSecond)
            return;
        // Texts change once a second, so the countdown allocates nothing in between.
        _shownSecond = second;
        var number = second.ToString(CultureInfo.InvariantCulture);
        if (SecondsText is not null)
            SecondsText.Text = second > 0 ? number : "";
        if (CountdownText is not null)
            CountdownText.Text = second > 0 ? string.Format(CultureInfo.InvariantCulture, CountdownFormat, number + " s") : EarnedText;
        EarnedMark?.SetActive(second <= 0);
    }
}
