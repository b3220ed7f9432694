using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Tweens;

namespace Quizora.Engine.Particles;

public sealed partial class ParticleSystem
{
    // Keeps emission counts whole when float frame times add up to a hair under a whole particle.
    private const double CountEpsilon = 1e-6;

    // A cycle shorter than this cannot loop; it would spin on one frame.
    private const float MinimumLoopDuration = 1e-3f;

    private double _cycleTime;
    private bool _cycleFresh;
    private double _rateAccumulator;

    /// <summary>Moves the system on by <paramref name="dt"/> seconds of its own time: ages and moves particles, then emits.</summary>
    internal void Advance(float dt)
    {
        AgeParticles(dt);
        if (IsEmitting)
            RunEmission(dt);
    }

    private void AgeParticles(float dt)
    {
        if (_count == 0 || dt <= 0f)
            return;
        // Gravity points down the world; particles live in local space.
        var gravity = Gravity == 0f
            ? Vector2.Zero
            : Vector2.TransformNormal(new Vector2(0f, -Gravity), Transform.WorldToLocalMatrix);
        var dragFactor = Drag > 0f ? 1f / (1f + Drag * dt) : 1f;
        var gradient = ColorOverLifetime;
        var sizeCurve = SizeOverLifetime;

        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap with the last live one; drawing order is not kept.
                p = _particles[_count - 1];
                _count--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * dragFactor;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            ApplyLifetimeCurves(ref p, gradient, sizeCurve);
            i++;
        }
    }

    private void RunEmission(float dt)
    {
        var remaining = (double)dt;
        while (true)
        {
            var start = _cycleTime;
            var end = start + remaining;
            var cycleEnd = (double)_duration;
            var until = Math.Min(end, cycleEnd);
            EmitBursts(start, until, _cycleFresh);
            _cycleFresh = false;
            _rateAccumulator += Math.Max(0f, RateOverTime) * Math.Max(0.0, until - start);
            var due = (int)Math.Floor(_rateAccumulator + CountEpsilon);
            if (due > 0)
            {
                _rateAccumulator = Math.Max(0.0, _rateAccumulator - due);
                for (var k = 0; k < due && Spawn(); k++) { }
            }

            if (end < cycleEnd)
            {
                _cycleTime = end;
                return;
            }
            if (!Looping)
            {
                _cycleTime = cycleEnd;
                IsEmitting = false;
                return;
            }
            _cycleTime = 0;
            _cycleFresh = true;
            if (_duration < MinimumLoopDuration)
                return;
            remaining = end - cycleEnd;
        }
    }

    /// <summary>Fires the bursts timed in (from, to], or [from, to] at the start of a cycle.</summary>
    private void EmitBursts(double from, double to, bool includeStart)
    {
        var bursts = Bursts;
        for (var b = 0; b < bursts.Length; b++)
        {
            var time = bursts[b].Time;
            if ((time > from || (includeStart && time >= from)) && time <= to)
            {
                for (var k = 0; k < bursts[b].Count && Spawn(); k++) { }
            }
        }
    }

    /// <summary>Adds one particle at the origin; false when the buffer is full.</summary>
    private bool Spawn()
    {
        if (_count >= _particles.Length)
            return false;
        var half = Spread * 0.5f;
        var heading = (Direction + (half == 0f ? 0f : GameRandom.Range(-half, half))) * MathUtil.Deg2Rad;
        var position = Vector2.Zero;
        if (EmitRadius > 0f)
        {
            // sqrt keeps births evenly spread over the disc's area rather than bunched at its centre.
            var r = EmitRadius * MathF.Sqrt(GameRandom.Value);
            var a = GameRandom.Value * MathF.Tau;
            position = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        var choices = StartColorChoices;
        var color = choices.Length > 0 ? choices[GameRandom.Range(0, choices.Length)] : StartColor;

        ref var p = ref _particles[_count++];
        p = new Particle
        {
            Position = position,
            Velocity = new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * StartSpeed.Pick(),
            Lifetime = Math.Max(StartLifetime.Pick(), 1e-4f),
            Age = 0f,
            StartSize = StartSize.Pick(),
            StartColor = color,
            Rotation = StartRotation.Pick(),
            Spin = RotationSpeed.Pick(),
        };
        ApplyLifetimeCurves(ref p, ColorOverLifetime, SizeOverLifetime);
        return true;
    }

    private static void ApplyLifetimeCurves(ref Particle p, ColorGradient? gradient, EasingCurve? sizeCurve)
    {
        var t = p.NormalizedAge;
        p.Size = sizeCurve is null ? p.StartSize : p.StartSize * sizeCurve.EvaluateNormalized(t);
        p.Color = gradient is null ? p.StartColor : p.StartColor * gradient.Evaluate(t);
    }
}
