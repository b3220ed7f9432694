/*
 * Runs a jump as a task: squash, stretch while rising, then fall back to the starting position,
 * with waits in the task setting when each group of tweens starts.
 */
using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.Tweens;

namespace Quizora.Presentation;

/// <summary>A squash-and-stretch jump, started from scene content.</summary>
public sealed class Bounce : Component
{
    public float yOffset { get; set; } = 40f;
    public float jumpTime { get; set; } = 0.25f;
    public float yScaleStretchMultiplier { get; set; } = 1.15f;
    public float yScaleSquashMultiplier { get; set; } = 0.85f;
    public float scaleReleaseTime { get; set; } = 0.12f;
    public float jumpPrepTime { get; set; } = 0.1f;
    public EasingCurve? _jumpCurve { get; set; }

    public void DoAnimation() => StartTask(Jump());

    private IEnumerator<Wait> Jump()
    {
        // The scale at the start is what the last scale tween returns to.
        var s = Transform.LocalScale;
        Transform.ScaleTo(new Vector3(s.X, s.Y * yScaleSquashMultiplier, s.Z), jumpPrepTime);
        yield return Wait.Seconds(jumpPrepTime);
        Eased(Transform.ScaleTo(new Vector3(s.X, s.Y * yScaleStretchMultiplier, s.Z), scaleReleaseTime));
        var p = Transform.Position;
        Eased(Transform.MoveTo(p + new Vector3(0, yOffset, 0), jumpTime));
        // Starts 0.01 s after the stretch ends, so the two scale tweens do not overlap; with the
        // defaults it runs from 0.13 to 0.23 s of the 0.25 s rise.
        Transform.ScaleTo(s, 0.1f).SetDelay(scaleReleaseTime + 0.01f);
        yield return Wait.Seconds(jumpTime);
        // The task ends here while the fall plays on as a tween.
        Eased(Transform.MoveTo(p, jumpTime));
    }

    private void Eased(Tween tween)
    {
        if (_jumpCurve is not null)
            tween.SetEase(_jumpCurve);
    }
}
