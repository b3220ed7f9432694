namespace Quizora.Engine.Objects;

/// <summary>
/// Where a component is in its life. Transitions happen only in <see cref="GameObject"/> and the host:
/// Added → Created (OnCreate ran) → Destroyed. Enabled/started state is tracked beside the stage.
/// </summary>
public enum ComponentLifeStage
{
    /// <summary>Attached, but its object has not been active yet: no callback has run.</summary>
    Added,

    /// <summary>OnCreate has run.</summary>
    Created,

    /// <summary>Destruction was requested; it is applied at the end of the frame.</summary>
    Destroying,

    /// <summary>OnDestroy has run; the component is no longer part of the tree.</summary>
    Destroyed,
}
