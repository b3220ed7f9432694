using System.Globalization;
using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Presentation;

namespace Quizora.Game;

/// <summary>Draws the spokes between the wedges: one line from the centre to the rim on each wedge's edge.</summary>
public sealed class SpokeGenerator : Component
{
    public int _testSegmentcount { get; set; } = 12;

    /// <summary>A template holding a <see cref="UILine"/>.</summary>
    public GameObject? _spokeTemplate { get; set; }

    public void Test() => GenerateSpokes(_testSegmentcount);

    /// <summary>Spokes for <paramref name="count"/> equal wedges.</summary>
    public void GenerateSpokes(int count)
    {
        var shares = new float[Math.Max(0, count)];
        Array.Fill(shares, count > 0 ? 1f / count : 0f);
        GenerateSpokes(shares);
    }

    /// <summary>
    /// Spokes for wedges of the given shares of the disc, laid as the wheel lays its wedges: the first starts at
    /// the top and each follows clockwise. A spoke is named by its angle clockwise from the top (the last is 360).
    /// </summary>
    public void GenerateSpokes(IReadOnlyList<float> shares)
    {
        ArgumentNullException.ThrowIfNull(shares);
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
            GameObject.Destroy(Transform.GetChild(i).GameObject);
        if (_spokeTemplate is null)
            return;
        var fraction = 0f;
        foreach (var share in shares)
        {
            fraction += share;
            var angle = fraction * 360f;
            var spoke = GameObject.Instantiate(_spokeTemplate, Transform);
            spoke.Name = "Spoke " + angle.ToString(CultureInfo.InvariantCulture);
            // Clockwise from the top, in the line's counter-clockwise-from-the-right coordinates.
            var radians = (90f - angle) * MathF.PI / 180f;
            spoke.GetComponent<UILine>()?.SetPoints(new Vector2(0.5f, 0.5f), new Vector2(0.5f + 0.5f * MathF.Cos(radians), 0.5f + 0.5f * MathF.Sin(radians)));
        }
    }
}
