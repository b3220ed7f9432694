namespace Tolva.Messaging;

/// <summary>One transition pattern; "any" in either field matches every location.</summary>
public class MessageShowLocation
{
    public string? from;
    public string? to;
}

/// <summary>A stat threshold; met once a rise of the stat crosses it during the run.</summary>
public class MessageShowCondition
{
    public bool ConditionMet;
    public string? prop;
    public float value;
}

/// <summary>Repeating thresholds: one ladder per stat, sharing one rung counter.</summary>
public partial class RecurringMessageCondition
{
    /// <summary>How often the message has been shown: from the server, then counted up by the client.</summary>
    public int seen;
    public int maxTimesToShow;

    /// <summary>Rung reached; 0 means not placed yet (it is then taken from <see cref="seen"/>).</summary>
    public int currentThresholdLevel;
    public List<RecurringMessageConditionRule>? conditions;
}

/// <summary>One stat's ladder: rung k sits at <see cref="startsOn"/> + <see cref="repeatsEvery"/> × k.</summary>
public class RecurringMessageConditionRule
{
    public float startsOn;
    public float repeatsEvery;
    public string? prop;
}

/// <summary>A condition on a stat's value (or the pseudo-stat "meanSpend") at the moment of the check.</summary>
public partial class MessageFilters
{
    public float value;
    public string? op;
    public string? prop;
}
