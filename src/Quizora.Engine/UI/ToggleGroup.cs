using Quizora.Engine.Objects;

namespace Quizora.Engine.UI;

/// <summary>Keeps at most one of its toggles on: turning one on turns the others off (and tells them).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>When true, clicking the toggle that is on turns it off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>The toggle that is on, if any.</summary>
    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var toggle in _toggles)
            {
                if (toggle.IsOn)
                    return toggle;
            }
            return null;
        }
    }

    public void SetAllTogglesOff()
    {
        // Turning one off can make a listener change the group; walk a snapshot.
        foreach (var toggle in _toggles.ToArray())
            toggle.IsOn = false;
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
            _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal void TurnOthersOff(Toggle keep)
    {
        foreach (var toggle in _toggles.ToArray())
        {
            if (toggle != keep && toggle.IsOn)
                toggle.IsOn = false;
        }
    }
}
