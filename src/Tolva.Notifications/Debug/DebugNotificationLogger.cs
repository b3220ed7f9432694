using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.UI;

namespace Tolva.Notifications;

/// <summary>
/// The notification debug view: a toggle that shows or hides a panel with the engine's log and one
/// <see cref="DebugNotifcationScheduler"/> row per configuration. It refreshes every <see cref="_updateInterval"/>
/// seconds once the engine has a configuration list; the rows are made on the first refresh.
/// </summary>
public sealed class DebugNotificationLogger : Component
{
    public float _updateInterval { get; set; } = 5f;

    public Button? _toggleButton { get; set; }

    /// <summary>What the toggle shows and hides.</summary>
    public GameObject? _panel { get; set; }

    public TextLabel? _logText { get; set; }

    /// <summary>Scrolls the log; optional. The log's end is brought into view while the reader is at the end.</summary>
    public ScrollList? _logScroll { get; set; }

    /// <summary>Made once per configuration under <see cref="_rowParent"/>.</summary>
    public DebugNotifcationScheduler? _rowTemplate { get; set; }

    public Transform? _rowParent { get; set; }

    private readonly List<DebugNotifcationScheduler> _rows = [];
    private GameTask? _refreshing;
    private bool _rowsMade;

    /// <summary>The rows made so far, in the configurations' order.</summary>
    public IReadOnlyList<DebugNotifcationScheduler> Rows => _rows;

    /// <summary>Shows the panel when hidden and hides it when shown.</summary>
    public void TogglePanel()
    {
        if (_panel is { } panel)
            panel.SetActive(!panel.ActiveSelf);
    }

    protected override void Start()
    {
        if (_toggleButton is { } toggle)
            toggle.Clicked += TogglePanel;
    }

    protected override void OnEnable() => _refreshing = StartTask(Refreshing());

    protected override void OnDisable()
    {
        StopTask(_refreshing);
        _refreshing = null;
    }

    protected override void OnDestroy()
    {
        if (_toggleButton is { } toggle)
            toggle.Clicked -= TogglePanel;
    }

    private IEnumerator<Wait> Refreshing()
    {
        while (true)
        {
            while (LocalNotification.DebugConfigs is not { Count: > 0 })
                yield return Wait.NextFrame;
            Refresh();
            yield return Wait.Seconds(_updateInterval);
        }
    }

    private void Refresh()
    {
        if (_logText is { } log)
            ShowLog(log);
        if (!_rowsMade)
        {
            _rowsMade = true;
            MakeRows();
            return;
        }
        foreach (var row in _rows)
            row.Refresh();
    }

    private void ShowLog(TextLabel log)
    {
        var text = LocalNotification._debugLogs;
        if (log.Text == text)
            return;
        // A reader who has scrolled back stays where they are; otherwise the newest lines come into view.
        var following = _logScroll is not { } scroll || scroll.NormalizedPosition <= 0.01f
            || log.RectTransform.Size.Y <= scroll.GameObject.RectTransform.Size.Y;
        log.Text = text;
        // The label grows to its text; the scroll list's viewport clips it.
        if (log.Transform is RectTransform rect && _logScroll is not null)
            rect.SizeDelta = rect.SizeDelta with { Y = log.Layout.Size.Y };
        if (following && _logScroll is { } list)
            list.NormalizedPosition = 0f;
    }

    private void MakeRows()
    {
        if (_rowTemplate is not { } template || _rowParent is not { } parent)
            return;
        foreach (var config in LocalNotification.DebugConfigs ?? [])
        {
            if (config is null)
                continue;
            var row = GameObject.Instantiate(template, parent);
            row.GameObject.SetActive(true);
            row.Setup(config);
            _rows.Add(row);
        }
    }
}
