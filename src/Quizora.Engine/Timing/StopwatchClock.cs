/*
 * Counts seconds from the moment the instance is created, so two instances have different origins.
 */
using System.Diagnostics;

namespace Quizora.Engine.Timing;

/// <summary>The machine's monotonic clock.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double CurrentSeconds => (Stopwatch.GetTimestamp() - _origin) / (double)Stopwatch.Frequency;
}
