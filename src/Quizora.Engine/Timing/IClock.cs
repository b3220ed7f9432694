namespace Quizora.Engine.Timing;

/// <summary>A monotonic source of real time, in seconds from an arbitrary origin.</summary>
public interface IClock
{
    double CurrentSeconds { get; }
}
