/*
 * Moves one multiplier up and down each frame and writes it to all three axes, replacing whatever
 * scale the object had.
 */
using System.Numerics;
using Quizora.Engine.Objects;

namespace Quizora.Presentation;

/// <summary>Breathes an object's scale between 1 and a maximum, a fixed step per frame.</summary>
public sealed class ScaleUpLoop : Component
{
    private float _multiplier = 1f;
    private float _direction = 1f;

    public float maxScaleMultiplier { get; set; } = 1.06f;

    public float scaleMultiplierToAddPerFrame { get; set; } = 0.002f;

    protected override void Update()
    {
        // Checked before the step, so the scale can pass either limit by up to one step. With the
        // defaults, a climb of 0.06 at 0.002 takes about 30 frames.
        if (_multiplier >= maxScaleMultiplier || _multiplier < 1f)
            _direction = -_direction;
        _multiplier += _direction * scaleMultiplierToAddPerFrame;
        Transform.LocalScale = new Vector3(_multiplier, _multiplier, _multiplier);
    }
}
