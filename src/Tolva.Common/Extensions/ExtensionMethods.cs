using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.UI;

namespace Tolva;

/// <summary>Random picks and small scene helpers.</summary>
public static class ExtensionMethods
{
    // 2^24 steps: every float of the unit interval a single-precision draw can tell apart, both ends reachable.
    private const int Steps = 1 << 24;

    /// <summary>A uniform float between the two components, both ends included.</summary>
    public static float GetRandom(this Vector2 range)
    {
        var t = GameRandom.Range(0, Steps + 1) / (float)Steps;
        return range.X + (range.Y - range.X) * t;
    }

    /// <summary>A uniformly chosen element; the list must not be empty.</summary>
    public static T GetRandom<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0)
            throw new ArgumentException("Cannot pick from an empty list.", nameof(list));
        return list[GameRandom.Range(0, list.Count)];
    }

    /// <summary>Replaces the alpha of the image's colour.</summary>
    public static void SetAlpha(this Image image, float alpha) => image.Color = image.Color.WithAlpha(alpha);
}
