using Quizora.Engine.Objects;
using Tolva;

namespace Quizora.Onboarding;

/// <summary>
/// Shows queued popups one at a time: each is created when the one before it has closed. Once the queue has been
/// worked through it empties itself and starts again from the beginning.
/// </summary>
public sealed class StartupPopupQueue : Component
{
    /// <summary>The live queue; a later one replaces an earlier one.</summary>
    public static StartupPopupQueue? Instance
    {
        get => TolvaState.Current.Of<State>().Instance;
        private set => TolvaState.Current.Of<State>().Instance = value;
    }

    private readonly List<GameObject> _popupQueue = [];
    private int _currentPopupIndex;
    private GameObject? _open;

    /// <summary>How many popups wait or have been shown since the queue last emptied.</summary>
    public int Count => _popupQueue.Count;

    /// <summary>True while a popup this queue created is still on screen.</summary>
    public bool IsShowing => _open is { IsAlive: true };

    protected override void OnCreate()
    {
        // A second queue in the scene would let two popups open at once; the newer one stays the one used.
        if (Instance is { } other && other != this && other.GameObject.IsAlive)
            GameObject.Destroy(other.GameObject);
        Instance = this;
        _popupQueue.Clear();
        _currentPopupIndex = 0;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    public void AddPopupToQueue(GameObject newPopup)
    {
        ArgumentNullException.ThrowIfNull(newPopup);
        _popupQueue.Add(newPopup);
    }

    /// <summary>Creates the next waiting popup, or, with none left, empties the queue.</summary>
    public void OpenNextPopupInQueue()
    {
        if (!GameObject.IsAlive)
            return;
        if (_currentPopupIndex < _popupQueue.Count)
        {
            var popup = GameObject.InstantiateInto(_popupQueue[_currentPopupIndex], GameObject.Scene ?? Host.Scenes.ActiveScene);
            _currentPopupIndex++;
            _open = popup;
            popup.AddComponent<QueuedPopup>().OnPopupClosed += OpenNextPopupInQueue;
            return;
        }
        _open = null;
        _popupQueue.Clear();
        _currentPopupIndex = 0;
    }

    private sealed class State
    {
        public StartupPopupQueue? Instance;
    }
}

/// <summary>Tells the queue that its popup has gone, whoever closed it.</summary>
public sealed class QueuedPopup : Component
{
    public event Action? OnPopupClosed;

    protected override void OnDestroy()
    {
        var closed = OnPopupClosed;
        OnPopupClosed = null;
        closed?.Invoke();
    }
}
