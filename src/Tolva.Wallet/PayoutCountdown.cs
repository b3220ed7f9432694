using Quizora.Engine.Scheduling;
using Quizora.Engine.Timing;

namespace Tolva.Wallet;

/// <summary>The success animation the withdraw and cashout screens share.</summary>
internal static class PayoutCountdown
{
    /// <summary>Seconds between the end of the count-down and the screen closing.</summary>
    public const float CloseDelay = 0.5f;

    /// <summary>
    /// Plays the withdrawal particles and counts the shown balance from <paramref name="from"/> to <paramref name="to"/>
    /// over half their duration (<paramref name="fallbackDuration"/> without particles), each value rounded half to
    /// even; then waits <see cref="CloseDelay"/> and closes the withdraw screen, unless <paramref name="close"/> is false
    /// (a result the player reads and closes).
    /// </summary>
    public static IEnumerator<Wait> Run(GameTime time, float from, float to, float fallbackDuration, Action<float> write,
        bool close = true)
    {
        var particles = Event.GetWithdrawParticles?.Invoke();
        var live = particles is { IsAlive: true };
        if (live)
            particles!.Play();
        var duration = live ? particles!.Duration : fallbackDuration;
        var countTime = duration * 0.5f;
        var elapsed = 0f;
        var shown = float.NaN;
        while (elapsed < duration)
        {
            var t = countTime > 0f ? Math.Min(elapsed / countTime, 1f) : 1f;
            var value = MathF.Round(from + (to - from) * t, MidpointRounding.ToEven);
            // A new text only when the whole number changes: the hold after the count writes nothing.
            if (value != shown)
                write(shown = value);
            elapsed += time.DeltaTime;
            yield return Wait.NextFrame;
        }
        // However the frames fell, the count ends on the new balance.
        var last = MathF.Round(to, MidpointRounding.ToEven);
        if (last != shown)
            write(last);
        if (!close)
            yield break;
        yield return Wait.Seconds(CloseDelay);
        Event.Transition.HideWithdraw.Raise();
    }
}
