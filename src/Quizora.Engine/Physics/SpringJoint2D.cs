using System.Numerics;
using Quizora.Engine.Mathematics;
using static Quizora.Engine.Physics.Vector2Math;

namespace Quizora.Engine.Physics;

/// <summary>
/// A soft spring, solved implicitly so it stays stable at any stiffness. The angular spring pulls the body's
/// rotation (relative to the connected body or parent) back to <see cref="RestAngle"/>; the linear spring pulls the
/// anchors back to <see cref="RestLength"/> apart. Stiffness is given as a <see cref="Frequency"/> of oscillation
/// and a <see cref="DampingRatio"/> (1 returns without overshoot).
/// </summary>
public sealed class SpringJoint2D : Joint2D
{
    private float _restAngle;
    private float _restLength;

    private float _angularMass;
    private float _angularBias;
    private float _angularGamma;
    private float _angularImpulse;
    private bool _angularActive;

    private Vector2 _rA;
    private Vector2 _rB;
    private Vector2 _axis;
    private float _linearMass;
    private float _linearBias;
    private float _linearGamma;
    private float _linearImpulse;
    private bool _linearActive;

    /// <summary>Spring the rotation back to <see cref="RestAngle"/>.</summary>
    public bool Angular { get; set; } = true;

    /// <summary>Spring the anchors back to <see cref="RestLength"/> apart.</summary>
    public bool Linear { get; set; }

    /// <summary>Oscillations per second of the spring; 0 or less turns it off.</summary>
    public float Frequency { get; set; } = 3f;

    /// <summary>0 swings for ever, 1 returns without overshoot.</summary>
    public float DampingRatio { get; set; } = 0.5f;

    /// <summary>
    /// Degrees the body rests at, relative to the connected body's (or parent's) rotation. Setting it turns
    /// <see cref="AutoConfigureRestAngle"/> off.
    /// </summary>
    public float RestAngle
    {
        get => _restAngle;
        set
        {
            _restAngle = value;
            AutoConfigureRestAngle = false;
        }
    }

    /// <summary>On the first step after the joint is enabled, rest at the angle the body has then.</summary>
    public bool AutoConfigureRestAngle { get; set; } = true;

    /// <summary>World units between the anchors at rest. Setting it turns <see cref="AutoConfigureRestLength"/> off.</summary>
    public float RestLength
    {
        get => _restLength;
        set
        {
            _restLength = Math.Max(0f, value);
            AutoConfigureRestLength = false;
        }
    }

    /// <summary>On the first step after the joint is enabled, rest at the anchors' distance then.</summary>
    public bool AutoConfigureRestLength { get; set; } = true;

    internal override bool Prepare(float dt)
    {
        _angularActive = _linearActive = false;
        if (!BeginPrepare(out var armA, out var armB, out var firstStep))
            return false;
        ref var a = ref A;
        ref var b = ref B;

        var relative = a.Angle - b.Angle;
        if (firstStep && AutoConfigureRestAngle)
            _restAngle = relative * MathUtil.Rad2Deg;
        var inverseInertia = a.InverseInertia + b.InverseInertia;
        if (Angular && Frequency > 0f && inverseInertia > 0f)
        {
            var mass = 1f / inverseInertia;
            var error = WrapAngle(relative - _restAngle * MathUtil.Deg2Rad);
            var (biasRate, gamma) = SoftSpring(mass, Frequency, DampingRatio, dt);
            _angularBias = error * biasRate;
            _angularGamma = gamma;
            _angularMass = 1f / (inverseInertia + gamma);
            _angularImpulse = 0f;
            _angularActive = true;
        }

        _rA = Rotate(armA, a.Angle);
        _rB = Rotate(armB, b.Angle);
        var d = b.Position + _rB - a.Position - _rA;
        var length = d.Length();
        if (firstStep && AutoConfigureRestLength)
            _restLength = length;
        // Below a hair's length the direction is meaningless; the anchors already meet.
        if (Linear && Frequency > 0f && length > 1e-3f)
        {
            _axis = d / length;
            var crA = Cross(_rA, _axis);
            var crB = Cross(_rB, _axis);
            var inverseMass = a.InverseMass + a.InverseInertia * crA * crA + b.InverseMass + b.InverseInertia * crB * crB;
            if (inverseMass > 0f)
            {
                var (biasRate, gamma) = SoftSpring(1f / inverseMass, Frequency, DampingRatio, dt);
                _linearBias = (length - _restLength) * biasRate;
                _linearGamma = gamma;
                _linearMass = 1f / (inverseMass + gamma);
                _linearImpulse = 0f;
                _linearActive = true;
            }
        }
        return _angularActive || _linearActive;
    }

    internal override void SolveVelocity()
    {
        ref var a = ref A;
        ref var b = ref B;
        if (_angularActive)
        {
            var cdot = a.AngularVelocity - b.AngularVelocity;
            var impulse = -_angularMass * (cdot + _angularBias + _angularGamma * _angularImpulse);
            _angularImpulse += impulse;
            a.AngularVelocity += a.InverseInertia * impulse;
            b.AngularVelocity -= b.InverseInertia * impulse;
        }
        if (_linearActive)
        {
            var vA = a.Velocity + Cross(a.AngularVelocity, _rA);
            var vB = b.Velocity + Cross(b.AngularVelocity, _rB);
            var cdot = Vector2.Dot(_axis, vB - vA);
            var impulse = -_linearMass * (cdot + _linearBias + _linearGamma * _linearImpulse);
            _linearImpulse += impulse;
            var p = impulse * _axis;
            a.Velocity -= a.InverseMass * p;
            a.AngularVelocity -= a.InverseInertia * Cross(_rA, p);
            b.Velocity += b.InverseMass * p;
            b.AngularVelocity += b.InverseInertia * Cross(_rB, p);
        }
    }

    // Soft springs are settled in the velocity pass alone.
    internal override void SolvePosition() { }
}
