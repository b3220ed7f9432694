/*
 * Counts wallet credits and pops the reminder toast when one meets a rule. SetReminderSettings
 * hooks CheckReminder to the juice start event, and OnDestroy unhooks it. Each credit raises the
 * stored count, and Match picks a rule whose text goes into the labels. The toast then runs as a
 * task, either straight away or, through _waitingForWalletClickable, when SetClickable next makes
 * the badge tappable.
 */
using Quizora.Engine.Scheduling;

namespace Tolva.Wallet.UI;

public sealed partial class WalletDisplay
{
    /// <summary>Credit animations started so far, across runs.</summary>
    public const string WinCountKey = "WalletWinCount";

    public const string ReminderTrigger = "PlayAnimation";

    public ToastReminderSettings? _reminderSettings;

    /// <summary>A reminder matched while the badge could not be tapped; it shows once it can.</summary>
    public bool _waitingForWalletClickable;

    private readonly Action<float, float> _onJuiceStart;
    private bool _listensToJuice;
    private int _winCount;
    private GameTask? _reminderTask;

    /// <summary>Credit animations counted so far (the stored count, read when the rules were given).</summary>
    public int WinCount => _winCount;

    /// <summary>Replaces the reminder rules; the credit check is subscribed once however often rules are given.</summary>
    public void SetReminderSettings(ToastReminderSettings? settings)
    {
        _reminderSettings = settings;
        _winCount = Prefs.GetInt(WinCountKey, 0);
        if (_listensToJuice)
            return;
        _listensToJuice = true;
        Event.OnWalletSetJuiceStart += _onJuiceStart;
    }

    private void CheckReminder(float from, float to)
    {
        if (_reminderSettings is not { } settings)
            return;
        // Counted before matching, so with nothing stored the first credit is number 1 and meets
        // an OnWinCount threshold of 1. Credits that arrive while the settings are null are not
        // counted.
        _winCount++;
        Prefs.SetInt(WinCountKey, _winCount);
        if (Match(settings, _winCount, from, to) is not { } match)
            return;
        // The labels are filled even when the toast has to wait, so a later match replaces the
        // waiting text and one toast shows the latest.
        if (_reminderTitle is not null)
            _reminderTitle.Text = match.Text.title ?? "";
        if (_reminderSubtitle is not null)
            _reminderSubtitle.Text = match.Text.subtitle ?? "";
        if (match.Rule.showImmediate || Clickable)
            ShowReminder(_immediateShowDelay);
        else
            _waitingForWalletClickable = true;
    }

    /// <summary>The first rule whose text exists and whose threshold the credit meets.</summary>
    internal static (ToastReminderSettings.Config Rule, ToastReminderSettings.ReminderText Text)? Match(
        ToastReminderSettings settings, int winCount, float from, float to)
    {
        if (settings.displayConfigs is null || settings.displayText is null)
            return null;
        foreach (var rule in settings.displayConfigs)
        {
            if (rule?.displayId is null || !settings.displayText.TryGetValue(rule.displayId, out var text) || text is null)
                continue;
            // A value threshold counts as passed only by the credit that reaches it: for 100, a
            // credit from 90 to 100 matches, and the next from 100 to 120 does not.
            var met = rule.type switch
            {
                ToastReminderSettings.ThresholdType.OnWinCount => winCount == rule.threshold,
                ToastReminderSettings.ThresholdType.OnValuePassed => from < rule.threshold && rule.threshold <= to,
                _ => false,
            };
            if (met)
                return (rule, text);
        }
        return null;
    }

    private void ShowReminder(float delay)
    {
        if (_reminderObject is null || !GameObject.ActiveInHierarchy)
            return;
        // An earlier run left going would reach its closing SetActive(false) and hide the new
        // toast midway.
        StopTask(_reminderTask);
        _reminderTask = StartTask(Remind(delay));
    }

    private IEnumerator<Wait> Remind(float delay)
    {
        if (delay > 0f)
            yield return Wait.Seconds(delay);
        var reminder = _reminderObject!;
        reminder.SetActive(true);
        ReminderAnimator?.SetTrigger(ReminderTrigger);
        // Waits a frame before the first check, so the trigger is set before IsPlaying is read;
        // without a live animator the loop ends there.
        do
            yield return Wait.NextFrame;
        while (ReminderAnimator is { IsAlive: true, IsPlaying: true });
        reminder.SetActive(false);
    }
}
