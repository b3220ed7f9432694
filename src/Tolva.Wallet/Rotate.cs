using Quizora.Engine.Objects;
using Quizora.Engine.Tweens;

namespace Tolva.Wallet;

/// <summary>A decoration that turns for as long as it is enabled, one full turn per <see cref="_rotationDuration"/> seconds.</summary>
public sealed class Rotate : Component
{
    public float _rotationDuration = 1f;

    /// <summary>True turns counter-clockwise (+360 degrees a turn), false clockwise.</summary>
    public bool _forward = true;

    private Tween? _spin;

    protected override void OnEnable()
    {
        _spin?.Kill();
        var duration = _rotationDuration > 0f ? _rotationDuration : 1f;
        _spin = Transform.RotateBy(_forward ? 360f : -360f, duration).SetLoops(-1);
    }

    protected override void OnDisable()
    {
        _spin?.Kill();
        _spin = null;
    }
}
