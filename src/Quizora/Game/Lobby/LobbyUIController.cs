using System.Globalization;
using System.Numerics;
using Quizora.Engine.Graphics;
using Quizora.Engine.Objects;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;
using Quizora.Monetisation;
using Quizora.Presentation;
using Tolva;

namespace Quizora.Game;

/// <summary>
/// The lobby screen, driven by the spin flow: the wheel screen with its spin count and buttons, and the prize
/// screen that slides in after a win with its quiz and spin-again buttons.
/// </summary>
public sealed class LobbyUIController : Component
{
    public const string PrizeDescriptionFormat = "<sprite index=0 color=#000000> {0}";
    public const string NoPrizeText = "No prize this time";
    public const string FreeSpinsFormat = "Free spins in {0:00}:{1:00}:{2:00}";

    private int _shownSeconds = -1;
    private bool _countingDown;
    private DateTime _freeSpinsAt;

    public static event Action? OnLobbyEnter { add => Live.OnLobbyEnter += value; remove => Live.OnLobbyEnter -= value; }

    public static event Action? OnLobbySetup { add => Live.OnLobbySetup += value; remove => Live.OnLobbySetup -= value; }

    public TextLabel? _spinText { get; set; }

    public GameObject? _watchAdImage { get; set; }

    public GameObject? _wheelScreen { get; set; }

    public Button? _spinButton { get; set; }

    public Button? _moreSpinsButton { get; set; }

    public Button? _shuffleButton { get; set; }

    public GameObject? _infoScreen { get; set; }

    public TextLabel? _prizeDescription { get; set; }

    public Image? _prizeImage { get; set; }

    public Button? _goToQuizButton { get; set; }

    public Button? _spinAgainButton { get; set; }

    /// <summary>Shown on the prize screen when the player has no spins left.</summary>
    public List<GameObject> _prizeWatchAdItems { get; set; } = [];

    public GameObject? ReferralEntry { get; set; }

    public Easing slideCurve { get; set; } = Easing.OutCubic;

    /// <summary>Seconds of a slide.</summary>
    public float time { get; set; } = 0.4f;

    /// <summary>How far a screen slides, in canvas units: a screen's width, so it leaves the view entirely.</summary>
    public float slideDistance { get; set; } = 800f;

    public AnimateSequence? _animateInSequence { get; set; }

    public GameObject? particles { get; set; }

    public Vector3 startPos { get; private set; }

    /// <summary>The short "no prize" moment over the wheel; it never blocks a press.</summary>
    public CanvasGroup? NoPrizeToast { get; set; }

    /// <summary>Seconds the "no prize" moment stays fully shown between its pop-in and its fade.</summary>
    public float NoPrizeHold { get; set; } = 1.3f;

    public float NoPrizeFadeIn { get; set; } = 0.2f;

    public float NoPrizeFadeOut { get; set; } = 0.45f;

    public AudioEvent? NoPrizeAudio { get; set; }

    /// <summary>With the day's spins used up: when the next free spins come, counting down.</summary>
    public TextLabel? FreeSpinsText { get; set; }

    /// <summary>What shows <see cref="FreeSpinsText"/>; the label itself when not set.</summary>
    public GameObject? FreeSpinsHolder { get; set; }

    protected override void OnCreate()
    {
        startPos = Transform.LocalPosition;
        TolvaCommon.GetGameLoaded(loaded =>
        {
            if (loaded && IsAlive)
                particles?.SetActive(true);
        });
    }

    public void SetBottomButtonActions(Action shuffleClicked, Action moreSpinsClicked, Action spinAgainClicked)
    {
        if (_shuffleButton is not null)
            Quizora.ButtonExtensions.AddAction(_shuffleButton, shuffleClicked);
        if (_moreSpinsButton is not null)
            Quizora.ButtonExtensions.AddAction(_moreSpinsButton, moreSpinsClicked);
        if (_spinAgainButton is not null)
            Quizora.ButtonExtensions.AddAction(_spinAgainButton, spinAgainClicked);
    }

    public void SetScreen(int spinsLeft, int maxSpins, Action quizButtonClicked, Action spinButtonClicked)
    {
        _infoScreen?.SetActive(false);
        if (_goToQuizButton is not null)
            Quizora.ButtonExtensions.AddAction(_goToQuizButton, quizButtonClicked);
        if (_spinButton is not null)
            Quizora.ButtonExtensions.AddAction(_spinButton, spinButtonClicked);
        SetSpinsText(spinsLeft, maxSpins);
        AdController.instance?.DisplayBanner();
        Live.OnLobbySetup?.Invoke();
        ReferralEntry?.SetActive(ServerSettings.referalSettings?.androidEnabled == true);
        Live.OnLobbyEnter?.Invoke();
    }

    /// <summary>
    /// The count alone (not the ceiling); at zero the watch-an-ad mark shows in its place, and the time left until
    /// the next free spins.
    /// </summary>
    public void SetSpinsText(int spinsLeft, int maxSpins)
    {
        if (_spinText is not null)
        {
            _spinText.Text = spinsLeft.ToString(CultureInfo.InvariantCulture);
            _spinText.GameObject.SetActive(spinsLeft > 0);
        }
        _watchAdImage?.SetActive(spinsLeft <= 0);
        _countingDown = spinsLeft <= 0;
        (FreeSpinsHolder ?? FreeSpinsText?.GameObject)?.SetActive(_countingDown);
        _shownSeconds = -1;
        if (_countingDown)
        {
            // Fixed until the allowance changes: read once, not from the prefs every frame.
            _freeSpinsAt = Spinner.NextFreeSpinsAt;
            UpdateCountdown();
        }
    }

    protected override void Update()
    {
        if (_countingDown)
            UpdateCountdown();
    }

    /// <summary>
    /// Shows the time left, to the second. When it runs out the new day's spins show at once, so a lobby left open
    /// past midnight does not wait for the next start, and the server is asked for them, since it is what allows them.
    /// </summary>
    private void UpdateCountdown()
    {
        var left = _freeSpinsAt - TolvaState.Current.Clock.Now;
        if (left <= TimeSpan.Zero)
        {
            Spinner.RefreshAllowance();
            Spinner.CheckForNextDay();
            if (Spinner.TotalSpinsLeft > 0)
            {
                SetSpinsText(Spinner.TotalSpinsLeft, Spinner.MaxSpinsPerDay);
                return;
            }
            // Still the stored day (the clock was set back): count to its end instead.
            _freeSpinsAt = Spinner.NextFreeSpinsAt;
            left = TimeSpan.FromTicks(Math.Max(0, (_freeSpinsAt - TolvaState.Current.Clock.Now).Ticks));
        }
        var seconds = (int)Math.Min(int.MaxValue, Math.Ceiling(left.TotalSeconds));
        if (seconds == _shownSeconds || FreeSpinsText is null)
            return;
        _shownSeconds = seconds;
        FreeSpinsText.Text = string.Format(CultureInfo.InvariantCulture, FreeSpinsFormat, seconds / 3600, seconds / 60 % 60, seconds % 60);
    }

    public void SpinWheel(int spinsLeft, int maxSpins)
    {
        HideNoPrize();
        SetSpinsText(spinsLeft, maxSpins);
        SetInteractable(_shuffleButton, false);
        SetInteractable(_spinButton, false);
        SetInteractable(_moreSpinsButton, false);
    }

    public void OnEmptySelected()
    {
        SetInteractable(_spinButton, true);
        SetInteractable(_moreSpinsButton, true);
        ShowNoPrize();
    }

    /// <summary>"No prize this time" pops in over the wheel, stays a moment and fades; the lobby stays pressable throughout.</summary>
    private void ShowNoPrize()
    {
        if (NoPrizeToast is not { } toast)
            return;
        HideNoPrize();
        toast.BlocksRaycasts = false;
        toast.Alpha = 0f;
        toast.GameObject.SetActive(true);
        toast.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        toast.Transform.ScaleTo(1f, NoPrizeFadeIn + 0.15f, Easing.OutBack);
        toast.FadeTo(1f, NoPrizeFadeIn, Easing.OutCubic)
            .Then(() =>
            {
                // One line when the moment is fully in: a player test freezes the game on it to look.
                AnimateSequence.Log("No prize moment shown.");
                return toast.FadeTo(0f, NoPrizeFadeOut, Easing.InCubic).SetDelay(NoPrizeHold)
                    .OnComplete(() => toast.GameObject.SetActive(false));
            });
        NoPrizeAudio?.Play();
    }

    private void HideNoPrize()
    {
        if (NoPrizeToast is not { } toast)
            return;
        toast.KillTweens();
        toast.Transform.KillTweens();
        toast.GameObject.SetActive(false);
    }

    public void SpinFinished(WheelOption wheelOption, Sprite? prizeIcon, bool showAd)
    {
        ArgumentNullException.ThrowIfNull(wheelOption);
        if (_wheelScreen is not null)
            Slide(_wheelScreen, from: Vector3.Zero, to: new Vector3(slideDistance, 0, 0), then: null);
        if (_infoScreen is not null)
        {
            _infoScreen.SetActive(true);
            Slide(_infoScreen, from: new Vector3(-slideDistance, 0, 0), to: Vector3.Zero, then: null);
        }
        TolvaEvents.RecordTransition("Prize_Selected");
        SetInteractable(_spinButton, true);
        SetInteractable(_moreSpinsButton, true);
        if (_prizeDescription is not null)
            _prizeDescription.Text = string.Format(CultureInfo.InvariantCulture, PrizeDescriptionFormat, ServerSettings.CurrentWinAmount);
        if (_prizeImage is not null)
            _prizeImage.Sprite = prizeIcon;
        foreach (var item in _prizeWatchAdItems)
            item.SetActive(showAd);
        _infoScreen?.SetActive(true);
    }

    public void BackToWheel(Action? slideFinished)
    {
        if (_wheelScreen is not null)
        {
            _wheelScreen.SetActive(true);
            Slide(_wheelScreen, from: new Vector3(-slideDistance, 0, 0), to: Vector3.Zero, then: () =>
            {
                _infoScreen?.SetActive(false);
                slideFinished?.Invoke();
                AdController.instance?.DisplayBanner();
            });
        }
        if (_infoScreen is not null)
            Slide(_infoScreen, from: _infoScreen.Transform.LocalPosition, to: new Vector3(slideDistance, 0, 0), then: null);
        TolvaEvents.RecordTransition("Lobby");
        Live.OnLobbyEnter?.Invoke();
    }

    /// <summary>After a quiz: the wheel screen back in place, its buttons live, the prize screen gone.</summary>
    public void ResetScreen()
    {
        _wheelScreen?.SetActive(true);
        AdController.instance?.DisplayBanner();
        if (_wheelScreen is not null)
        {
            _wheelScreen.Transform.KillTweens();
            _wheelScreen.Transform.LocalPosition = startPos;
        }
        SetInteractable(_moreSpinsButton, true);
        SetInteractable(_shuffleButton, true);
        _infoScreen?.SetActive(false);
        Live.OnLobbyEnter?.Invoke();
    }

    private void Slide(GameObject screen, Vector3 from, Vector3 to, Action? then)
    {
        var t = screen.Transform;
        t.KillTweens();
        t.LocalPosition = from;
        var tween = t.LocalMoveTo(to, time, slideCurve);
        if (then is not null)
            tween.OnComplete(then);
    }

    private static void SetInteractable(Button? button, bool interactable)
    {
        if (button is not null)
            button.Interactable = interactable;
    }

    private static State Live => TolvaState.Current.Of<State>();

    private sealed class State
    {
        public Action? OnLobbyEnter;
        public Action? OnLobbySetup;
    }
}
