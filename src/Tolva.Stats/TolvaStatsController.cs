using Quizora.Engine.Objects;

namespace Tolva.Stats;

/// <summary>
/// Starts the stats engine during loading. One instance: a later one destroys its own object when it is created.
/// Its loading step completes at once; the stats themselves arrive later (<see cref="TolvaCommon.OnStatsSet"/>).
/// </summary>
public sealed class TolvaStatsController : TolvaPackageController
{
    public const string CpaEventsUnavailable =
        "TolvaStatsController: _sendCPAEvents is set, but per-action attribution events are not available in this build";

    private static State Values => TolvaState.Current.Of<State>();

    private bool _claimed;

    /// <summary>Scene setting: send per-action attribution events, which this build cannot; setting it only warns.</summary>
    public bool _sendCPAEvents { get; set; }

    /// <summary>The one controller, once one has been created.</summary>
    public static TolvaStatsController? Instance => Values.Instance;

    protected override void OnEnable()
    {
        // OnEnable runs again after every disable; the claim is made on the first, when the component comes alive.
        if (_claimed)
            return;
        _claimed = true;
        var values = Values;
        if (values.Instance is null || !values.Instance.IsAlive)
            values.Instance = this;
        else if (values.Instance != this)
            GameObject.Destroy(GameObject);
    }

    protected override void Init()
    {
        // A duplicate is on its way out; the loading stage counts a destroyed controller as done.
        if (Values.Instance != this)
            return;
        TolvaStatsTracking.Init();
        if (_sendCPAEvents)
            Debug.Log(CpaEventsUnavailable, LogLevel.Warning);
        base.Init();
    }

    protected override void OnDestroy()
    {
        if (Values.Instance == this)
            Values.Instance = null;
    }

    private sealed class State
    {
        public TolvaStatsController? Instance;
    }
}
