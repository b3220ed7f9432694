using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.Physics;

namespace Quizora.Game;

/// <summary>
/// Once the wheel has stopped, turns it so the winning icon lines up under a handle that the physics springs
/// towards the anchor above the wheel's centre: the wheel follows the handle, so it settles softly.
/// </summary>
public sealed class SnapToSegment : Component
{
    private Action<Wheel.Segment>? _selected;
    private Transform? _targetTransform;
    private bool _snap;
    private float _snapTimeElapsed;

    public GameObject? _wheel { get; set; }

    public Rigidbody2D? _wheelHandle { get; set; }

    public GameObject? _wheelAnchor { get; set; }

    public float _snapDuration { get; set; } = 0.8f;

    /// <summary>False while a snap is running.</summary>
    public static bool FinishedSnappingToSegment { get => Live.FinishedSnappingToSegment; set => Live.FinishedSnappingToSegment = value; }

    public bool IsSnapping => _snap;

    protected override void OnCreate()
    {
        _selected = SegmentSelected;
        Wheel.OnSegmentSelected += _selected;
    }

    // Removed on destroy so that a wheel rebuilt in a later lobby does not drive a destroyed one.
    protected override void OnDestroy()
    {
        if (_selected is not null)
            Wheel.OnSegmentSelected -= _selected;
    }

    public void SegmentSelected(Wheel.Segment segment)
    {
        ArgumentNullException.ThrowIfNull(segment);
        if (segment.Icon is not { IsAlive: true } icon || _wheelHandle is null)
            return;
        FinishedSnappingToSegment = false;
        _targetTransform = icon.Transform;
        var target = _targetTransform.Position;
        if (_wheelAnchor is not null)
        {
            var anchor = _wheelAnchor.Transform.Position;
            _wheelAnchor.Transform.Position = new Vector3(anchor.X, target.Y, anchor.Z);
        }
        _wheelHandle.Simulated = true;
        _wheelHandle.Velocity = Vector2.Zero;
        _wheelHandle.Transform.Position = new Vector3(target.X, target.Y, 0f);
        _snapTimeElapsed = 0f;
        _snap = true;
    }

    protected override void Update()
    {
        if (!_snap || _targetTransform is not { GameObject.IsAlive: true } target || _wheel is null || _wheelHandle is null)
            return;
        var centre = _wheel.Transform.Position;
        var t = target.Position;
        var h = _wheelHandle.Transform.Position;
        var d = Wheel.AngleBetween(new Vector2(t.X - centre.X, t.Y - centre.Y), new Vector2(h.X - centre.X, h.Y - centre.Y));
        _wheel.Transform.LocalRotation += t.X < h.X ? -d : d;

        _snapTimeElapsed += Time.DeltaTime;
        if (_snapTimeElapsed > _snapDuration)
        {
            _snap = false;
            FinishedSnappingToSegment = true;
            _snapTimeElapsed = 0f;
        }
    }

    private static State Live => Tolva.TolvaState.Current.Of<State>();

    private sealed class State
    {
        public bool FinishedSnappingToSegment = true;
    }
}
