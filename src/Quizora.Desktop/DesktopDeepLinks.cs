using Quizora.Engine.Devices;

namespace Quizora.Desktop;

/// <summary>
/// The links that open the game on the desktop: the one on its command line, and those a later start hands to the
/// running game. A link handed over while the game is still loading waits for the first listener, so an invitation
/// opened during the splash is not lost.
/// </summary>
public sealed class DesktopDeepLinks : IDeepLinks
{
    private readonly Action<Action> _post;
    private readonly Queue<string> _waiting = new();
    private Action<string>? _listeners;

    /// <param name="launchUrl">The link the program was started with, or null.</param>
    /// <param name="post">Runs an action on the game's main thread (the host's dispatcher).</param>
    public DesktopDeepLinks(string? launchUrl, Action<Action> post)
    {
        ArgumentNullException.ThrowIfNull(post);
        LaunchUrl = launchUrl is not null && GameLink.IsValid(launchUrl) ? launchUrl : null;
        _post = post;
    }

    public string? LaunchUrl { get; }

    /// <summary>Subscribed and raised on the main thread.</summary>
    public event Action<string>? LinkActivated
    {
        add
        {
            var first = _listeners is null;
            _listeners += value;
            if (first && _waiting.Count > 0)
                _post(DeliverWaiting);
        }
        remove => _listeners -= value;
    }

    /// <summary>A link opened while the game runs; from any thread. Links the game does not take are dropped.</summary>
    public void Activate(string link)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (!GameLink.IsValid(link))
            return;
        _post(() =>
        {
            if (_listeners is { } listeners)
                listeners(link);
            else
                _waiting.Enqueue(link);
        });
    }

    private void DeliverWaiting()
    {
        while (_listeners is { } listeners && _waiting.TryDequeue(out var link))
            listeners(link);
    }
}
