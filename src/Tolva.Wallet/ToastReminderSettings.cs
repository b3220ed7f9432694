namespace Tolva.Wallet;

/// <summary>The wallet keys of the game settings that hold the reminder-toast rules.</summary>
public sealed class ToastSettingsWrapper
{
    public ToastReminderSettings? walletToastSettings;
}

/// <summary>Reminder toasts shown on the wallet display after credits: rules tried in order and texts by id.</summary>
public sealed class ToastReminderSettings
{
    public List<Config>? displayConfigs;
    public Dictionary<string, ReminderText>? displayText;

    /// <summary>One rule: when it matches, the text under <see cref="displayId"/> is shown.</summary>
    public sealed class Config
    {
        public ThresholdType type;
        public int threshold;
        public string? displayId;
        public bool showImmediate;
    }

    public sealed class ReminderText
    {
        public string? title;
        public string? subtitle;
    }

    public enum ThresholdType
    {
        OnWinCount = 0,
        OnValuePassed = 1,
    }
}
