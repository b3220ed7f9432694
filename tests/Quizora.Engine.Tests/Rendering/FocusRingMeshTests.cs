using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Rendering;
using Quizora.Engine.UI;

namespace Quizora.Engine.Tests.Rendering;

public sealed class FocusRingMeshTests : Input.UiScene
{
    private static readonly FocusRingStyle Band = new() { Gap = 10f, Thickness = 8f, GlowWidth = 0f, EdgeThickness = 0f, HighlightThickness = 0f };

    private static MeshBuilder Ring(Rect rect, float radius)
    {
        var mesh = new MeshBuilder();
        FocusRingMesh.Build(rect, radius, Band, mesh);
        return mesh;
    }

    [Theory]
    // A pill 300×100 with round ends: the band runs 10..18 outside its edge all round, ends included.
    [InlineData(0f, 64f, true)]       // above the top edge, in the band
    [InlineData(0f, -64f, true)]      // below
    [InlineData(164f, 0f, true)]      // beyond the round right end
    [InlineData(0f, 55f, false)]      // in the gap
    [InlineData(0f, 0f, false)]       // on the button itself
    [InlineData(0f, 75f, false)]      // beyond the band
    [InlineData(100f + 64f * 0.7071f, 64f * 0.7071f, true)] // round the end's diagonal, at the same distance
    [InlineData(168f, 68f, false)]    // where a square ring's corner would be
    public void Round_a_pill_the_band_keeps_its_distance_from_the_edge(float x, float y, bool covered)
    {
        var mesh = Ring(new Rect(-150, -50, 300, 100), 50f);
        Assert.Equal(covered, mesh.Covers(new Vector2(x, y)));
    }

    [Fact]
    public void Round_a_round_button_the_ring_is_a_circle_with_nothing_inside()
    {
        var mesh = Ring(new Rect(-50, -50, 100, 100), 50f);
        Assert.False(mesh.Covers(Vector2.Zero));
        Assert.True(mesh.Covers(new Vector2(0, 64)));
        Assert.True(mesh.Covers(new Vector2(-45.25f, -45.25f)));
        Assert.False(mesh.Covers(new Vector2(-60, -60)));
    }

    [Fact]
    public void Its_area_is_the_band_round_the_rounded_rectangle()
    {
        // A rounded rectangle grown by d has area A + P·d + π(d² + 2rd) ... the band is the difference at 18 and 10.
        const float w = 300f, h = 100f, r = 20f;
        static float Grown(float d) => (w * h - (4 - MathF.PI) * r * r) + 2 * (w + h - 4 * r) * d + MathF.PI * (2 * r * d + d * d);
        var expected = Grown(18f) - Grown(10f);
        var mesh = Ring(new Rect(-w / 2, -h / 2, w, h), r);
        Assert.InRange(mesh.Area(), expected * 0.99f, expected * 1.01f);
    }

    [Fact]
    public void The_ring_follows_the_widgets_own_corners()
    {
        var go = Box("widget", Vector2.Zero, new Vector2(200, 80));
        var image = go.GetComponent<Image>()!;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;

        Assert.Equal(Band.FallbackCornerRadius, FocusRingMesh.CornerRadiusOf(button, Band));
        image.Shape = ShapeKind.RoundedRectangle;
        image.CornerRadius = 30f;
        Assert.Equal(30f, FocusRingMesh.CornerRadiusOf(button, Band));
        image.Shape = ShapeKind.Ellipse;
        Assert.Equal(40f, FocusRingMesh.CornerRadiusOf(button, Band));
    }
}
