using System.Numerics;
using Quizora.Engine.Input;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;

namespace Quizora.Engine.UI;

/// <summary>
/// The base of the interactive widgets: tracks hover and press of the left button, derives a state (disabled
/// when <see cref="Interactable"/> is off or a parent <see cref="CanvasGroup"/> is not interactable), tints
/// <see cref="TargetGraphic"/> for that state and optionally scales the object while pressed. A disabled widget
/// still catches the pointer, so nothing beneath it reacts either.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.Default;
    private bool _pointerInside;
    private bool _pointerDown;
    private SelectableState _appliedState;
    private bool _visualsApplied;
    private Vector3 _restScale;
    private bool _scaled;
    private float _keyPressUntil = float.NegativeInfinity;

    /// <summary>How long a press from the keyboard shows the pressed look, in unscaled seconds.</summary>
    public const float KeyPressShowSeconds = 0.12f;

    /// <summary>When false the widget ignores input and shows its disabled tint.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
                return;
            _interactable = value;
            if (!value)
                _pointerDown = false;
            RefreshVisuals();
        }
    }

    /// <summary>The graphic tinted by state, through its <see cref="Graphic.Tint"/>; its own colour is left as it is.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            _visualsApplied = false;
            RefreshVisuals();
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            _visualsApplied = false;
            RefreshVisuals();
        }
    }

    /// <summary>Uniform scale factor applied to the object while it is pressed; 1 for none (0.95 is a gentle push).</summary>
    public float PressedScale { get; set; } = 1f;

    /// <summary>Interactable here and not switched off by a parent canvas group.</summary>
    public bool IsInteractable => _interactable && IsActiveAndEnabled && GroupsAllowInteraction(GameObject);

    public SelectableState State
    {
        get
        {
            if (!IsInteractable)
                return SelectableState.Disabled;
            if (_pointerDown && _pointerInside || Host.Time.UnscaledTime < _keyPressUntil)
                return SelectableState.Pressed;
            return _pointerInside ? SelectableState.Highlighted : SelectableState.Normal;
        }
    }

    /// <summary>False when a canvas group on the object or above it has <see cref="CanvasGroup.Interactable"/> off.</summary>
    public static bool GroupsAllowInteraction(GameObject gameObject)
    {
        for (var t = gameObject.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsActiveAndEnabled: true, Interactable: false })
                    return false;
            }
        }
        return true;
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        RefreshVisuals();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        RefreshVisuals();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable)
            return;
        _pointerDown = true;
        RefreshVisuals();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
            return;
        _pointerDown = false;
        RefreshVisuals();
    }

    protected internal override void OnEnable()
    {
        _visualsApplied = false;
        RefreshVisuals();
    }

    protected internal override void OnDisable()
    {
        _pointerInside = false;
        _pointerDown = false;
        _keyPressUntil = float.NegativeInfinity;
        RestoreScale();
    }

    /// <summary>A press from the keyboard has no pointer to hold it: the pressed look shows for a moment.</summary>
    protected void ShowKeyPress()
    {
        _keyPressUntil = Host.Time.UnscaledTime + KeyPressShowSeconds;
        RefreshVisuals();
    }

    /// <summary>A parent group can change without telling us; pick that up once a frame.</summary>
    protected internal override void LateUpdate() => RefreshVisuals();

    /// <summary>Applies the tint and press scale of the current state if it changed.</summary>
    protected void RefreshVisuals()
    {
        if (Owner is null || !IsActiveAndEnabled)
            return;
        var state = State;
        if (_visualsApplied && state == _appliedState)
            return;
        _visualsApplied = true;
        _appliedState = state;
        if (_targetGraphic is not null)
            _targetGraphic.Tint = _colors.For(state);
        if (state == SelectableState.Pressed && PressedScale != 1f)
        {
            if (!_scaled)
            {
                _restScale = Transform.LocalScale;
                _scaled = true;
            }
            Transform.LocalScale = new Vector3(_restScale.X * PressedScale, _restScale.Y * PressedScale, _restScale.Z);
        }
        else
        {
            RestoreScale();
        }
    }

    private void RestoreScale()
    {
        if (!_scaled)
            return;
        _scaled = false;
        Transform.LocalScale = _restScale;
    }
}
