using Quizora.Engine.Objects;
using Tolva.Notifications.Desktop;

namespace Quizora.Desktop;

/// <summary>
/// Shows kept notices as they fall due while the game runs (the daemon shows a notice the moment it is given one),
/// first those that fell due while the game was closed; and takes every kept notice away when the player has turned
/// notices off. One look at a time, off the game's thread: the schedule file and the bus are never waited on in a
/// frame.
/// </summary>
public sealed class NoticePump : Component
{
    public DesktopNotificationLayer? Layer { get; set; }

    public double PollSeconds { get; set; } = 5;

    private Task? _running;
    private double _nextLook;
    private bool _started;
    private bool _switchedOff;

    protected override void Update()
    {
        if (Layer is not { } layer || Time.RealtimeSinceStartupAsDouble < _nextLook || _running is { IsCompleted: false })
            return;
        _nextLook = Time.RealtimeSinceStartupAsDouble + PollSeconds;
        // The switch is a preference, read here on the game's thread.
        if (!layer.Enabled())
        {
            if (!_switchedOff)
                _running = Run(layer.CancelAllAsync);
            _switchedOff = true;
            return;
        }
        _switchedOff = false;
        Func<Task> look = _started ? layer.PostDueAsync : layer.StartAsync;
        _started = true;
        _running = Run(look);
    }

    private static async Task Run(Func<Task> work)
    {
        try
        {
            await Task.Run(work).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A daemon that misbehaves costs this look only; the next one tries again.
            Tolva.Debug.Log("T:Notifications - showing due notices failed: " + e.Message, Tolva.LogLevel.Message);
        }
    }
}
