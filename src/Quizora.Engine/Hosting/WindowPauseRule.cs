namespace Quizora.Engine.Hosting;

/// <summary>
/// When a desktop window counts as paused (the game gone to the background): minimised at once; out of focus only
/// once it has stayed so for longer than <see cref="FocusLossPauseSeconds"/>, since a player glancing at another
/// window has not left. A window that never had the focus (no window manager gives it) never pauses for want of it.
/// </summary>
public sealed class WindowPauseRule
{
    private bool _hadFocus;
    private double? _unfocusedSince;

    public WindowPauseRule(double focusLossPauseSeconds)
    {
        if (!double.IsFinite(focusLossPauseSeconds) || focusLossPauseSeconds < 0)
            throw new ArgumentOutOfRangeException(nameof(focusLossPauseSeconds), focusLossPauseSeconds, "Takes a number of seconds of 0 or more.");
        FocusLossPauseSeconds = focusLossPauseSeconds;
    }

    public double FocusLossPauseSeconds { get; }

    /// <summary>Whether the window is paused now, given its state this frame and the host clock's seconds.</summary>
    public bool IsPaused(bool minimised, bool focused, double nowSeconds)
    {
        if (focused)
        {
            _hadFocus = true;
            _unfocusedSince = null;
            return minimised;
        }
        if (_hadFocus)
            _unfocusedSince ??= nowSeconds;
        return minimised || (_unfocusedSince is { } since && nowSeconds - since > FocusLossPauseSeconds);
    }
}
