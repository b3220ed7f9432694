namespace Quizora.Engine.Timing;

/// <summary>A clock that moves only when told: exact time for tests and the headless host.</summary>
public sealed class ManualClock : IClock
{
    public double CurrentSeconds { get; set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        CurrentSeconds += seconds;
    }
}
