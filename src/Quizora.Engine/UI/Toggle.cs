using Quizora.Engine.Input;

namespace Quizora.Engine.UI;

/// <summary>
/// An on/off switch flipped by a click. <see cref="Checkmark"/> is enabled while it is on. In a
/// <see cref="ToggleGroup"/> at most one toggle is on, and unless the group allows it, clicking the one that is
/// on leaves it on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _checkmark;

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Shown while on (its <see cref="Objects.Component.Enabled"/> follows <see cref="IsOn"/>).</summary>
    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            ApplyCheckmark();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value)
                return;
            _group?.Unregister(this);
            _group = value;
            if (value is null)
                return;
            value.Register(this);
            if (_isOn)
                value.TurnOthersOff(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable)
            return;
        Flip();
    }

    /// <summary>Enter or Space flips it as a click does.</summary>
    public void OnSubmit()
    {
        if (!IsInteractable)
            return;
        ShowKeyPress();
        Flip();
    }

    private void Flip()
    {
        if (_isOn && _group is { AllowSwitchOff: false })
            return;
        IsOn = !_isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ApplyCheckmark();
    }

    protected internal override void OnDestroy() => _group?.Unregister(this);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        _isOn = value;
        ApplyCheckmark();
        if (value)
            _group?.TurnOthersOff(this);
        if (notify)
            ValueChanged?.Invoke(value);
    }

    private void ApplyCheckmark()
    {
        if (_checkmark is not null)
            _checkmark.Enabled = _isOn;
    }
}
