/*
 * Supplies the interpolation functions that TweenExtensions and TweenRunner pass to ValueTween;
 * progress 1.1 from 0 to 10 gives 11.
 */
using System.Numerics;
using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Tweens;

/// <summary>Unclamped interpolations for the value types tweens move.</summary>
public static class TweenLerp
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, float, Vector2> Vector2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vector3 = static (a, b, t) => a + (b - a) * t;
    /// <summary>
    /// The qualifier is needed because the field Color hides the type of that name here.
    /// </summary>
    public static readonly Func<Color, Color, float, Color> Color = static (a, b, t) => Mathematics.Color.LerpUnclamped(a, b, t);
}
