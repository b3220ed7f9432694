using Quizora.Engine.Objects;

namespace Tolva.Wallet;

/// <summary>What the wallet controller asks of the balance badge it shows.</summary>
public interface IWalletDisplay
{
    /// <summary>The icon the credit coins fly to.</summary>
    RectTransform? IconRectTransform { get; }

    void SetClickable(bool clickable);

    void SetReminderSettings(ToastReminderSettings? settings);
}
