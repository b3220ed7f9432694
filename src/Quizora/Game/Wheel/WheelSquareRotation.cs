using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Tweens;

namespace Quizora.Game;

/// <summary>
/// A decorative piece that spins with every spin: clockwise while it slows down, then counter-clockwise at its
/// base speed until the next spin.
/// </summary>
public sealed class WheelSquareRotation : Component
{
    private Action? _onSpinStart;
    private float _timeElapsed;

    public float _multiplier { get; set; } = 1f;

    public float _baseDegreeRotationPerSecond { get; set; } = 6f;

    public float _degreesToAddOnSpin { get; set; } = 240f;

    public float _slowDownTotalTime { get; set; } = 5f;

    /// <summary>0..1 → 1..0: how much of the extra speed is left.</summary>
    public EasingCurve? _slowdownCurve { get; set; }

    public bool shouldSpin { get; private set; }

    protected override void OnCreate()
    {
        Transform.LocalRotation += _baseDegreeRotationPerSecond * GameRandom.Range(2f, 20f);
        _onSpinStart = OnSpinStart;
        Spinner.OnSpinMade += _onSpinStart;
    }

    protected override void OnDestroy()
    {
        if (_onSpinStart is not null)
            Spinner.OnSpinMade -= _onSpinStart;
    }

    public void OnSpinStart()
    {
        shouldSpin = true;
        _timeElapsed = 0f;
    }

    protected override void Update()
    {
        if (!shouldSpin)
            return;
        var dt = Time.DeltaTime;
        if (_timeElapsed > _slowDownTotalTime)
        {
            Transform.LocalRotation += _baseDegreeRotationPerSecond * _multiplier * dt;
            return;
        }
        _timeElapsed += dt;
        var k = _slowdownCurve?.Evaluate(_timeElapsed / _slowDownTotalTime) ?? 1f - _timeElapsed / _slowDownTotalTime;
        Transform.LocalRotation -= dt * _multiplier * (_degreesToAddOnSpin * k + _baseDegreeRotationPerSecond);
    }
}
