using Quizora.Engine.Timing;

namespace Quizora.Testing.Screen;

/// <summary>
/// The shared window's clock: the machine's time until a test holds it, then only what that test steps, so that a
/// capture shows the same frame however fast the machine draws. Released, it runs on from where it was held.
/// </summary>
public sealed class ScreenClock : IClock
{
    private readonly StopwatchClock _machine = new();
    private readonly Lock _gate = new();
    private double _offset;
    private double? _held;

    public double CurrentSeconds
    {
        get
        {
            lock (_gate)
                return _held ?? _machine.CurrentSeconds + _offset;
        }
    }

    /// <summary>True while time moves only by <see cref="Advance"/>.</summary>
    public bool IsHeld
    {
        get
        {
            lock (_gate)
                return _held is not null;
        }
    }

    /// <summary>Stops the clock where it is; from now on only <see cref="Advance"/> moves it.</summary>
    public void Hold()
    {
        lock (_gate)
            _held ??= _machine.CurrentSeconds + _offset;
    }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        lock (_gate)
        {
            if (_held is not { } held)
                throw new InvalidOperationException("The clock runs on the machine's time; hold it first.");
            _held = held + seconds;
        }
    }

    /// <summary>Back to the machine's time, going on from the held reading so that time never runs backwards.</summary>
    public void Release()
    {
        lock (_gate)
        {
            if (_held is not { } held)
                return;
            _offset = held - _machine.CurrentSeconds;
            _held = null;
        }
    }
}
