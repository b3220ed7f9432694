/*
 * Rebuilds the divider lines as children of this component's transform: GenerateSpokes clears the
 * old children, then clones the template once per wedge.
 */
using System.Globalization;
using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Presentation;

namespace Quizora.Game;

/// <summary>Draws evenly spaced spokes between the wedges, one line each from the centre to the rim.</summary>
public sealed class SpokeGenerator : Component
{
    public int _testSegmentcount { get; set; } = 12;

    /// <summary>A template holding a <see cref="UILine"/>.</summary>
    public GameObject? _spokeTemplate { get; set; }

    public void Test() => GenerateSpokes(_testSegmentcount);

    public void GenerateSpokes(int count)
    {
        // Goes from the last child down so a removal cannot shift those still to visit.
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
            GameObject.Destroy(Transform.GetChild(i).GameObject);
        // Checked after the clearing, so a count of 0 leaves no spokes.
        if (_spokeTemplate is null || count <= 0)
            return;
        var step = 1f / count;
        var fraction = 0f;
        for (var i = 1; i <= count; i++)
        {
            // A count of 4 gives 90, 180, 270 and 360 degrees; the 90 spoke ends near (0.5, 1).
            fraction += step;
            var angle = fraction * 360f;
            var spoke = GameObject.Instantiate(_spokeTemplate, Transform);
            spoke.Name = "Spoke " + angle.ToString(CultureInfo.InvariantCulture);
            var radians = angle * MathF.PI / 180f;
            spoke.GetComponent<UILine>()?.SetPoints(new Vector2(0.5f, 0.5f), new Vector2(0.5f + 0.5f * MathF.Cos(radians), 0.5f + 0.5f * MathF.Sin(radians)));
        }
    }
}
