using Quizora.Engine.Objects;

namespace Quizora;

/// <summary>
/// A two-state switch: <see cref="onObject"/> shows while it is on, <see cref="offObject"/> while it is off. Setting
/// <see cref="isOn"/> raises <see cref="OnChange"/>, which redraws it.
/// </summary>
public sealed class ToggleGameobject : Component
{
    private bool _runtimeValue;

    public event Action<bool>? OnChange;

    /// <summary>Not used: the screen that owns the switch sets its value.</summary>
    public bool StartingValue { get; set; }

    public GameObject? onObject { get; set; }

    public GameObject? offObject { get; set; }

    public bool isOn
    {
        get => _runtimeValue;
        set
        {
            _runtimeValue = value;
            OnChange?.Invoke(value);
        }
    }

    protected override void OnCreate()
    {
        OnChange += _ => Switch();
        Switch();
    }

    public void Switch()
    {
        onObject?.SetActive(_runtimeValue);
        offObject?.SetActive(!_runtimeValue);
    }
}
