using Quizora.Engine.Input;
using Quizora.Engine.Objects;

namespace Quizora.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown left to right: the fill rect's right
/// anchor (and the handle's anchors) sit at <see cref="Normalized"/> of the way across, and a filled image's amount
/// follows it. As a progress bar it only shows; with <see cref="Draggable"/> a press or drag sets the value.
/// </summary>
public sealed class Slider : Selectable, IBeginDragHandler, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private Image? _fillImage;

    public event Action<float>? ValueChanged;

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>The value, kept between the bounds (whichever way round they are).</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>0 at <see cref="MinValue"/>, 1 at <see cref="MaxValue"/>; 0 when they are equal.</summary>
    public float Normalized
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Stretched from its parent's left edge to <see cref="Normalized"/> of its width.</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            ApplyVisuals();
        }
    }

    /// <summary>Anchored (horizontally) at <see cref="Normalized"/> of its parent's width.</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            ApplyVisuals();
        }
    }

    /// <summary>A filled image whose <see cref="Image.FillAmount"/> is <see cref="Normalized"/>, for bars drawn as one image.</summary>
    public Image? FillImage
    {
        get => _fillImage;
        set
        {
            _fillImage = value;
            ApplyVisuals();
        }
    }

    /// <summary>When true a press or drag on it sets the value; otherwise it is a display (and drags pass to what holds it).</summary>
    public bool Draggable { get; set; }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    bool IDragHandler.AcceptsDrag(PointerEventData eventData) => Draggable && IsInteractable;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left)
            SetFromPointer(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData) => SetFromPointer(eventData);

    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ApplyVisuals();
    }

    private void SetFromPointer(PointerEventData eventData)
    {
        if (!Draggable || !IsInteractable || eventData.Button != PointerButton.Left)
            return;
        // The track is the fill's (or handle's) parent, so the fill's right edge lands under the pointer.
        var track = (_fillRect?.Parent ?? _handleRect?.Parent) as RectTransform ?? GameObject.RectTransform;
        var rect = track.Rect;
        if (rect.Width <= 0f)
            return;
        var local = track.InverseTransformPoint(eventData.WorldPosition);
        Normalized = (local.X - rect.X) / rect.Width;
    }

    private void Set(float value, bool notify)
    {
        var low = MathF.Min(_min, _max);
        var high = MathF.Max(_min, _max);
        if (float.IsNaN(value))
            value = low;
        value = Math.Clamp(value, low, high);
        if (_wholeNumbers)
            value = MathF.Round(value);
        if (value == _value)
        {
            ApplyVisuals();
            return;
        }
        _value = value;
        ApplyVisuals();
        if (notify)
            ValueChanged?.Invoke(value);
    }

    private void ApplyVisuals()
    {
        var n = Normalized;
        if (_fillRect is not null)
        {
            _fillRect.AnchorMin = _fillRect.AnchorMin with { X = 0f };
            _fillRect.AnchorMax = _fillRect.AnchorMax with { X = n };
        }
        if (_handleRect is not null)
        {
            _handleRect.AnchorMin = _handleRect.AnchorMin with { X = n };
            _handleRect.AnchorMax = _handleRect.AnchorMax with { X = n };
        }
        if (_fillImage is not null)
            _fillImage.FillAmount = n;
    }
}
