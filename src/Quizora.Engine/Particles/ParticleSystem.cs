using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Tweens;

namespace Quizora.Engine.Particles;

/// <summary>
/// A simple emitter simulated once a frame, after the updates, in the host's scaled time × <see cref="SimulationSpeed"/>.
/// Each cycle of <see cref="Duration"/> seconds emits <see cref="RateOverTime"/> particles a second plus its
/// <see cref="Bursts"/>; particles fly from the object's origin in its local space (y up, angles counter-clockwise),
/// fall under <see cref="Gravity"/> and die after their lifetime. The particle buffer holds
/// <see cref="MaxParticles"/> and is allocated once, so a playing system allocates nothing; emission beyond it is dropped.
/// </summary>
public sealed partial class ParticleSystem : Component
{
    private Particle[] _particles = [];
    private int _count;
    private int _maxParticles = 1000;
    private float _duration = 5f;
    private float _simulationSpeed = 1f;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) ? Math.Max(value, 0f) : 0f;
    }

    /// <summary>Start a new cycle when one ends, until stopped; otherwise emission ends after one cycle.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Start playing each time the system becomes enabled.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange StartLifetime { get; set; } = 1f;

    /// <summary>Local units per second at birth.</summary>
    public FloatRange StartSpeed { get; set; } = 100f;

    /// <summary>Quad width and height in local units at birth (before <see cref="SizeOverLifetime"/>).</summary>
    public FloatRange StartSize { get; set; } = 20f;

    /// <summary>Degrees, counter-clockwise.</summary>
    public FloatRange StartRotation { get; set; } = 0f;

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public FloatRange RotationSpeed { get; set; } = 0f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>When not empty, each particle starts with one of these colours, picked at random, instead of <see cref="StartColor"/>.</summary>
    public Color[] StartColorChoices { get; set; } = [];

    /// <summary>Centre of the emission cone in degrees: 0 is +x, 90 is up.</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>Full width of the emission cone in degrees; 360 sends particles every way.</summary>
    public float Spread { get; set; } = 30f;

    /// <summary>Particles are born anywhere in a disc of this radius around the origin; 0 is a point.</summary>
    public float EmitRadius { get; set; }

    /// <summary>Canvas units per second squared, pulling down the world's y axis whatever the system's rotation.</summary>
    public float Gravity { get; set; }

    /// <summary>Fraction of speed lost per second (0 keeps it).</summary>
    public float Drag { get; set; }

    /// <summary>Particles a second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Emissions at set times of each cycle.</summary>
    public ParticleBurst[] Bursts { get; set; } = [];

    /// <summary>Most particles alive at once; changing it reallocates the buffer (keeping the live ones that fit).</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxParticles = value;
            if (_particles.Length > 0)
                EnsureBuffer();
        }
    }

    /// <summary>Multiplies the start colour over each particle's life (0 at birth, 1 at death); null leaves it.</summary>
    public ColorGradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies the start size over each particle's life, read as an easing (progress 0..1); null leaves it.</summary>
    public EasingCurve? SizeOverLifetime { get; set; }

    /// <summary>How many simulated seconds pass per second of scaled game time.</summary>
    public float SimulationSpeed
    {
        get => _simulationSpeed;
        set => _simulationSpeed = float.IsFinite(value) ? Math.Max(value, 0f) : 1f;
    }

    /// <summary>What each particle draws; null lets the renderer draw a plain quad.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Between <see cref="Play"/> and the end of emission (a stop, or the end of a non-looping cycle).</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => IsEmitting || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => (float)_cycleTime;

    /// <summary>The live particles, for drawing; valid until the next frame's simulation.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts emitting from the beginning of a cycle; does nothing while already emitting.</summary>
    public void Play()
    {
        EnsureBuffer();
        if (IsEmitting)
            return;
        IsEmitting = true;
        _cycleTime = 0;
        _cycleFresh = true;
        _rateAccumulator = 0;
    }

    /// <summary>Ends emission; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear)
            Clear();
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (as many as fit).</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        for (var i = 0; i < count && Spawn(); i++) { }
    }

    protected internal override void OnCreate()
    {
        // A copy made from a template starts with no particles of its own.
        _count = 0;
        IsEmitting = false;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
            Play();
    }

    protected internal override void LateUpdate()
    {
        if (!IsEmitting && _count == 0)
            return;
        var dt = Time.DeltaTime * _simulationSpeed;
        if (dt >= 0f)
            Advance(dt);
    }

    protected internal override void OnDisable() => Stop(clear: true);

    private void EnsureBuffer()
    {
        if (_particles.Length == _maxParticles)
            return;
        var resized = new Particle[_maxParticles];
        _count = Math.Min(_count, _maxParticles);
        Array.Copy(_particles, resized, Math.Min(_count, _particles.Length));
        _particles = resized;
    }
}
