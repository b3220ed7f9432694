using System.Globalization;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.UI;
using Tolva.Wallet.Responses;

namespace Tolva.Wallet.UI;

/// <summary>
/// The balance badge: the satoshi balance and the minimum cashout, counting with every coin that lands; a tap opens
/// the withdraw screen. It takes the alternate colour theme on the screens that ask for it and pops a reminder toast
/// after the credits its rules name. Hidden until the wallet's balance provider exists.
/// </summary>
public sealed partial class WalletDisplay : Component, IWalletDisplay
{
    public const string DefaultValueFormat = "{0:#,##0.00}";
    public const string DefaultMinWithdrawFormat = "Min Cashout: <sprite=1> {0}";

    public string _valueFormat = DefaultValueFormat;
    public string _minWithdrawFormat = DefaultMinWithdrawFormat;

    /// <summary>Seconds before a reminder toast shows.</summary>
    public float _immediateShowDelay = 0.5f;

    /// <summary>Seconds of a theme change; 0 or less switches at once.</summary>
    public float _colorLerpTime = 0.5f;

    public Color _defaultColor = Color.White;
    public Color _alternateColor = Color.White;
    public TextLabel[] _textsToColor = [];
    public Image[] _imagesToColor = [];

    /// <summary>Screen locations that show the alternate theme.</summary>
    public string[] _loactionsToUseAlternateColor = [];

    /// <summary>The icon the credit coins fly to.</summary>
    public RectTransform? _iconRectTransform;

    public GameObject? _reminderObject;
    public TextLabel? _reminderTitle;
    public TextLabel? _reminderSubtitle;

    /// <summary>The reminder's own animation; the reminder hides once it has stopped.</summary>
    public LogoAnimator? ReminderAnimator;

    public GameObject? _moreInfoButton;

    /// <summary>The badge's tap target.</summary>
    public Button? _button;

    /// <summary>Hides the badge until it has a balance to show.</summary>
    public CanvasGroup? CanvasGroup;

    public TextLabel? ValueText;
    public TextLabel? MinWithdrawText;

    private int _withdrawMin;
    private bool _subscribed;
    private bool _lerping;
    private bool _showingAlternate;
    private float _lerpElapsed;
    private Color _lerpFrom;
    private Color _lerpTo;
    private readonly Action<float, float> _onValueChanged;
    private readonly Action<bool> _onInfoButtonActive;
    private readonly Action<string?, string?> _onTransition;
    private readonly Action<BaseResponse?, string?> _onServerResponse;

    public WalletDisplay()
    {
        _onValueChanged = ShowValue;
        _onInfoButtonActive = SetInfoButtonActive;
        _onTransition = OnTransition;
        _onServerResponse = OnServerResponse;
        _onJuiceStart = CheckReminder;
    }

    public RectTransform? IconRectTransform => _iconRectTransform;

    /// <summary>The minimum cashout last shown; below 2 no minimum is shown.</summary>
    public int WithdrawMin
    {
        get => _withdrawMin;
        set
        {
            _withdrawMin = value;
            if (MinWithdrawText is not null)
                MinWithdrawText.Text = value < 2 ? "" : Format(_minWithdrawFormat, value);
        }
    }

    /// <summary>The badge accepts taps; becoming tappable shows a waiting reminder at once.</summary>
    public bool Clickable => _button is { Interactable: true };

    public void SetClickable(bool clickable)
    {
        if (_button is not null)
            _button.Interactable = clickable;
        if (clickable && _waitingForWalletClickable)
        {
            _waitingForWalletClickable = false;
            ShowReminder(0f);
        }
    }

    protected override void OnCreate()
    {
        SetVisible(false);
        _reminderObject?.SetActive(false);
        ShowCurrencyLabel(null);
    }

    protected override void OnEnable() => _reminderObject?.SetActive(false);

    protected override void Start() => StartTask(StartWhenWalletExists());

    protected override void Update()
    {
        if (!_lerping)
            return;
        _lerpElapsed += Time.DeltaTime;
        if (_lerpElapsed > _colorLerpTime)
        {
            _lerping = false;
            Paint(_lerpTo);
            return;
        }
        Paint(Color.Lerp(_lerpFrom, _lerpTo, _lerpElapsed / _colorLerpTime));
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            Event.OnWalletValueChanged -= _onValueChanged;
            Event.SetWalletInfoButtonActive -= _onInfoButtonActive;
            Event.OnServerResponse -= _onServerResponse;
            TolvaEvents.UnsubscribeToTransition(_onTransition);
            _subscribed = false;
        }
        if (_listensToJuice)
        {
            Event.OnWalletSetJuiceStart -= _onJuiceStart;
            _listensToJuice = false;
        }
    }

    private IEnumerator<Wait> StartWhenWalletExists()
    {
        while (Event.GetWalletAmount is null)
            yield return Wait.NextFrame;
        ShowValue(0f, Event.GetWalletAmount());
        Tolva.ButtonExtensions.AddAction(_button, GoToWithdraw, overwriteAll: true);
        SetVisible(true);
        if (!_subscribed)
        {
            _subscribed = true;
            Event.OnWalletValueChanged += _onValueChanged;
            Event.SetWalletInfoButtonActive += _onInfoButtonActive;
            Event.OnServerResponse += _onServerResponse;
            TolvaEvents.SubscribeToTransition(_onTransition);
        }
        WithdrawMin = TolvaWalletController.LastResponse?.withdrawMin ?? -1;
        ShowCurrencyLabel(TolvaWalletController.LastResponse?.currencyLabel);
    }

    private static void GoToWithdraw() => Event.Transition.GoToWithdraw.Raise();

    private void SetVisible(bool visible)
    {
        if (CanvasGroup is null)
            return;
        CanvasGroup.Alpha = visible ? 1f : 0f;
        CanvasGroup.Interactable = visible;
        CanvasGroup.BlocksRaycasts = visible;
    }

    private void ShowValue(float oldValue, float newValue)
    {
        if (ValueText is not null)
            ValueText.Text = Format(_valueFormat, newValue);
    }

    private void SetInfoButtonActive(bool active) => _moreInfoButton?.SetActive(active);

    private void OnServerResponse(BaseResponse? response, string? error)
    {
        if (response is null)
            return;
        if (response.withdrawMin != WithdrawMin)
            WithdrawMin = response.withdrawMin;
        ShowCurrencyLabel(response.currencyLabel);
    }

    private void OnTransition(string? to, string? from)
    {
        var alternate = Array.IndexOf(_loactionsToUseAlternateColor, to) >= 0;
        var target = alternate ? _alternateColor : _defaultColor;
        var current = _showingAlternate ? _alternateColor : _defaultColor;
        _showingAlternate = alternate;
        // A move between two screens of the same theme is no change: it must not flash through the other colour.
        if (_colorLerpTime <= 0f || current == target && !_lerping)
        {
            _lerping = false;
            Paint(target);
            return;
        }
        _lerpFrom = _lerping ? Color.Lerp(_lerpFrom, _lerpTo, _lerpElapsed / _colorLerpTime) : current;
        _lerpTo = target;
        _lerpElapsed = 0f;
        _lerping = true;
    }

    private void Paint(Color colour)
    {
        foreach (var text in _textsToColor)
        {
            if (text is not null)
                text.Color = colour;
        }
        foreach (var image in _imagesToColor)
        {
            if (image is not null)
                image.Color = colour;
        }
    }

    /// <summary>A scene format applied to one value; a format the value cannot fill shows the value alone.</summary>
    internal static string Format(string format, object value)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, value);
        }
        catch (FormatException)
        {
            return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        }
    }
}
