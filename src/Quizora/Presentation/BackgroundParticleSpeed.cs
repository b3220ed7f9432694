/*
 * Adds a boost to the simulation speed of the listed particle systems when a spin is made, then
 * fades it out. OnSpin only rewinds the timer and Update does the fading. A spin during a fade
 * starts it again from full boost.
 */
using Quizora.Engine.Objects;
using Quizora.Engine.Particles;
using Quizora.Engine.Tweens;
using Quizora.Game;

namespace Quizora.Presentation;

/// <summary>Speeds the background particles up at every spin and lets them slow back down over a while.</summary>
public sealed class BackgroundParticleSpeed : Component
{
    private Action? _onSpin;
    private float _startingSimulationSpeed = 1f;
    /// <summary>
    /// Infinity means no fade is running, so Update returns early until a spin sets it to 0.
    /// </summary>
    private float _timeElapsed = float.PositiveInfinity;

    public List<ParticleSystem> _particleSystems { get; set; } = [];

    public float _multiplierOnSpin { get; set; } = 4f;

    public float _slowDownTotalTime { get; set; } = 4f;

    /// <summary>0..1 → how much of the boost is left (1 → 0).</summary>
    public EasingCurve? _slowdownCurve { get; set; }

    protected override void OnCreate()
    {
        _timeElapsed = float.PositiveInfinity;
        if (_particleSystems.Count == 0)
        {
            Tolva.Debug.Log("no particle systems confirgured", Tolva.LogLevel.Error);
            return;
        }
        // The first system's speed becomes the base for the whole list.
        _startingSimulationSpeed = _particleSystems[0].SimulationSpeed;
        _onSpin = OnSpin;
        Spinner.OnSpinMade += _onSpin;
    }

    protected override void OnDestroy()
    {
        if (_onSpin is not null)
            Spinner.OnSpinMade -= _onSpin;
    }

    private void OnSpin() => _timeElapsed = 0f;

    protected override void Update()
    {
        if (!(_timeElapsed <= _slowDownTotalTime))
            return;
        _timeElapsed += Time.DeltaTime;
        var t = _timeElapsed / _slowDownTotalTime;
        // The last step can carry t past 1; without a curve, Max holds k at 0 so the speed ends
        // exactly at the base.
        var k = _slowdownCurve?.Evaluate(t) ?? Math.Max(0f, 1f - t);
        // The boost is added: base 1, multiplier 4 and k 0.5 give 3.
        var speed = _startingSimulationSpeed + _multiplierOnSpin * k;
        for (var i = 0; i < _particleSystems.Count; i++)
            _particleSystems[i].SimulationSpeed = speed;
    }
}
