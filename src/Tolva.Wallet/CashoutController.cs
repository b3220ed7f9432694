using System.Globalization;
using Quizora.Engine.Input;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.UI;

namespace Tolva.Wallet;

/// <summary>
/// The simpler cashout screen: the whole balance to a ZEBEDEE gamertag of at least 3 characters, from the server's
/// minimum up. Enter submits when submit is on; Escape closes it.
/// </summary>
public sealed class CashoutController : Component
{
    public const string BalancePrefix = "<sprite index=0 color=#FFFFFF> ";
    public const string CountPrefix = "<sprite index=0 color=#FFFFFF/> ";

    public TextLabel? BalanceText;
    public Button? SubmitButton;
    public Button? _closeButton;
    public InputField? Input;
    public Image? EntryBorder;
    public TextLabel? EntryText;
    public TextLabel? ErrorText;
    public Color _wrongBorderColor = Color.FromBytes(0xFF, 0x4D, 0x4D);
    public string _tag = "";
    public float _amount;

    /// <summary>Seconds the count-down lasts when no withdrawal particle effect is installed.</summary>
    public float FallbackPayoutDuration = 2f;

    private readonly Action<WithdrawOutcome> _onWithdrawOutcome;
    private readonly Action<string> _onTagChanged;
    private bool _subscribed;
    private GameTask? _payout;

    public CashoutController()
    {
        _onWithdrawOutcome = OnWithdrawOutcome;
        _onTagChanged = GamertagChanged;
    }

    /// <summary>Shows a cashout error on the screen that was created last.</summary>
    public static Action<string>? OnCashoutFail { get => Live.OnCashoutFail; set => Live.OnCashoutFail = value; }

    public bool SubmitEnabled => SubmitButton is { Interactable: true };

    protected override void OnCreate()
    {
        OnCashoutFail = ShowError;
        Tolva.ButtonExtensions.AddAction(SubmitButton, Submit, overwriteAll: true);
        // Enter presses submit only while a click could reach it: not under a popup, not when a button has the focus.
        if (SubmitButton is not null && SubmitButton.GetComponent<KeyShortcut>() is null)
            SubmitButton.AddComponent<KeyShortcut>().Keys = [Key.Enter, Key.KeypadEnter];
        Tolva.ButtonExtensions.AddAction(_closeButton, Close, overwriteAll: true);
        if (Input is not null)
        {
            Input.TextChanged += _onTagChanged;
            // Enter in the field submits; a raw Enter would also fire under a focused button or a popup above.
            Input.Submitted += _ => Submit();
        }
        _subscribed = true;
        Event.OnWithdrawOutcome += _onWithdrawOutcome;
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
            Event.OnWithdrawOutcome -= _onWithdrawOutcome;
        _subscribed = false;
        if (Input is not null)
            Input.TextChanged -= _onTagChanged;
        if (OnCashoutFail == ShowError)
            OnCashoutFail = null;
    }

    protected override void OnEnable()
    {
        _amount = Event.GetWalletAmount?.Invoke() ?? 0f;
        ShowError("");
        if (BalanceText is not null)
            BalanceText.Text = BalancePrefix + _amount.ToString(CultureInfo.CurrentCulture);
        UpdateSubmit();
    }

    public void GamertagChanged(string tag)
    {
        _tag = tag ?? "";
        ShowError("");
        UpdateSubmit();
    }

    public void ShowError(string text)
    {
        if (ErrorText is not null)
            ErrorText.Text = text ?? "";
        var colour = string.IsNullOrEmpty(text) ? Color.White : _wrongBorderColor;
        if (EntryText is not null)
            EntryText.Color = colour;
        if (EntryBorder is not null)
            EntryBorder.Color = colour;
    }

    private void UpdateSubmit()
    {
        if (SubmitButton is null)
            return;
        var amount = Event.GetWalletAmount?.Invoke() ?? 0f;
        // The server pays whole satoshis and refuses fewer than its minimum.
        var minimum = TolvaWalletController.LastResponse?.withdrawMin ?? -1;
        SubmitButton.Interactable = amount > 0f && _tag.Length > 2 && (minimum <= 0 || MathF.Floor(amount) >= minimum);
    }

    protected override void Update()
    {
        var input = InputSystem.Of(Host);
        if (input.BackPressed)
            Close();
    }

    private void Submit()
    {
        // Off until the answer: a key and a click in one frame would otherwise ask twice.
        if (!SubmitEnabled)
            return;
        SubmitButton!.Interactable = false;
        TolvaCommon.ShowLoading();
        Event.AttemptWithdraw.Raise(Event.GetWalletAmount?.Invoke() ?? 0f, _tag);
    }

    private void OnWithdrawOutcome(WithdrawOutcome outcome)
    {
        if (!GameObject.ActiveInHierarchy)
            return;
        if (!outcome.Succeeded)
        {
            ShowError(outcome.Message);
            UpdateSubmit();
            return;
        }
        StopTask(_payout);
        _payout = StartTask(PayoutCountdown.Run(Time, _amount, 0f, FallbackPayoutDuration, WriteCount));
        UpdateSubmit();
    }

    private void WriteCount(float value)
    {
        if (BalanceText is not null)
            BalanceText.Text = CountPrefix + value.ToString("#,##0", CultureInfo.InvariantCulture);
    }

    private static void Close() => Event.Transition.HideWithdraw.Raise();

    private static State Live => TolvaState.Current.Of<State>();

    private sealed class State
    {
        public Action<string>? OnCashoutFail;
    }
}
