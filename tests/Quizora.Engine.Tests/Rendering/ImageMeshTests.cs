/*
 * Builds Image widget meshes over one fixed 200×100 rectangle and checks their covered area, probe
 * points, texture coordinates and vertex colours. Each test hands Build a callback that sets up a
 * fresh image, then measures the mesh it returns. That mesh is one shared object refilled by each
 * Build call, so a result must be read before the next call. xUnit creates a new instance of the
 * class for each case, so nothing carries over between tests.
 */
using System.Numerics;
using Quizora.Engine.Graphics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Rendering;
using Quizora.Engine.UI;

namespace Quizora.Engine.Tests.Rendering;

public sealed class ImageMeshTests : IDisposable
{
    private static readonly Rect Area = new(-100, -50, 200, 100);
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true });
    private readonly ImageMesh _builder = new();
    private readonly MeshBuilder _mesh = new();

    public ImageMeshTests() => _host.Scenes.CreateScene("Test");

    public void Dispose() => _host.Dispose();

    private MeshBuilder Build(Action<Image> configure)
    {
        var image = new GameObject("image", rect: true).AddComponent<Image>();
        configure(image);
        // Without this the triangles of successive calls would pile up, and a test that builds
        // several shapes would measure their summed area.
        _mesh.Clear();
        _builder.Build(image, Area, _mesh);
        return _mesh;
    }

    // Quadrant probes of the 200×100 rectangle centred on the origin.
    private static readonly Vector2 TopRight = new(50, 25), TopLeft = new(-50, 25), BottomLeft = new(-50, -25), BottomRight = new(50, -25);

    /// <summary>
    /// The expectations fix where each origin starts: 2 at the top, 0 at the bottom, 1 at the
    /// right. From the top, a clockwise quarter sweeps over the top right; from the right, a
    /// clockwise half passes the bottom right and then the bottom left.
    /// </summary>
    public static TheoryData<int, bool, float, Vector2[], Vector2[]> RadialCases => new()
    {
        // origin, clockwise, amount, covered probes, uncovered probes
        { 2, true, 0.25f, [TopRight], [TopLeft, BottomLeft, BottomRight] },
        { 2, false, 0.25f, [TopLeft], [TopRight, BottomLeft, BottomRight] },
        { 0, true, 0.25f, [BottomLeft], [TopLeft, TopRight, BottomRight] },
        { 1, true, 0.5f, [BottomRight, BottomLeft], [TopLeft, TopRight] },
        { 2, true, 0.75f, [TopRight, BottomRight, BottomLeft], [TopLeft] },
    };

    [Theory]
    [MemberData(nameof(RadialCases))]
    public void A_radial_fill_covers_its_share_of_the_rectangle_from_its_origin(int origin, bool clockwise, float amount, Vector2[] covered, Vector2[] uncovered)
    {
        var mesh = Build(i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            i.FillOrigin = origin;
            i.FillClockwise = clockwise;
            i.FillAmount = amount;
        });

        // A quarter fill must cover 200 × 100 × 0.25 = 5000 square units. The area alone would not
        // notice a wrong origin or direction, so the probes check the placement.
        Assert.Equal(Area.Width * Area.Height * amount, mesh.Area(), 1f);
        Assert.All(covered, p => Assert.True(mesh.Covers(p), $"{p} should be covered"));
        Assert.All(uncovered, p => Assert.False(mesh.Covers(p), $"{p} should not be covered"));
    }

    /// <summary>
    /// Horizontal from origin 0 at 0.3 keeps 60 of the 200 units, x from -100 to -40, so -90 is
    /// covered and 90 is not. Origin 1 mirrors that, and vertical origin 0 starts at the bottom.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, -90f, 0f, 90f, 0f)]
    [InlineData(FillMethod.Horizontal, 1, 0.3f, 90f, 0f, -90f, 0f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0f, -40f, 0f, 40f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0f, 40f, 0f, -40f)]
    public void A_linear_fill_keeps_the_part_next_to_its_origin(FillMethod method, int origin, float amount, float inX, float inY, float outX, float outY)
    {
        var mesh = Build(i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = method;
            i.FillOrigin = origin;
            i.FillAmount = amount;
        });

        Assert.Equal(Area.Width * Area.Height * amount, mesh.Area(), 1f);
        Assert.True(mesh.Covers(new Vector2(inX, inY)));
        Assert.False(mesh.Covers(new Vector2(outX, outY)));
    }

    [Fact]
    public void Shapes_cover_their_geometric_area_and_empty_fills_draw_nothing()
    {
        // The exact ellipse is about 15708; the tolerance of 200 leaves room for a curve
        // approximated by straight edges.
        Assert.Equal(MathF.PI * 100 * 50, Build(i => i.Shape = ShapeKind.Ellipse).Area(), 200f);
        var r = 20f;
        Assert.Equal(200 * 100 - (4 - MathF.PI) * r * r, Build(i => { i.Shape = ShapeKind.RoundedRectangle; i.CornerRadius = r; }).Area(), 20f);
        // The corner arc is centred on (-80, -30), and this point lies about 26.9 away from it,
        // beyond the radius of 20.
        Assert.False(Build(i => { i.Shape = ShapeKind.RoundedRectangle; i.CornerRadius = r; }).Covers(new Vector2(-99, -49)));
        Assert.Equal(0, Build(i => { i.Type = ImageType.Filled; i.FillAmount = 0; }).VertexCount);
    }

    [Fact]
    public void A_sliced_sprite_keeps_its_corners_and_maps_them_to_the_texture_corners()
    {
        var texture = Texture.FromPixels(new PixelImage(64, 64));
        var sprite = new Sprite(texture, border: new Vector4(16, 16, 16, 16));
        var mesh = Build(i => { i.Sprite = sprite; i.Type = ImageType.Sliced; });

        // Nine patches, three by three, each of two triangles with unshared vertices, give 54.
        Assert.Equal(9 * 6, mesh.VertexCount);
        Assert.Equal(Area.Width * Area.Height, mesh.Area(), 1f);
        // The bottom-left corner of the rectangle samples the texture's bottom-left pixel (v = 1).
        var corner = mesh.Vertices.ToArray().First(v => v.Position == new Vector2(Area.X, Area.Y));
        Assert.Equal(new Vector2(0, 1), corner.Uv);
        var inner = mesh.Vertices.ToArray().First(v => v.Position == new Vector2(Area.X + 16, Area.Y + 16));
        // 16 of 64 pixels is 0.25 across; v grows downwards, so 16 pixels up from the bottom is 1
        // - 0.25 = 0.75.
        Assert.Equal(new Vector2(0.25f, 0.75f), inner.Uv);
    }

    [Fact]
    public void A_linear_gradient_runs_from_the_colour_to_the_gradient_colour()
    {
        var mesh = Build(i => { i.Color = Color.Black; i.Gradient = GradientKind.Linear; i.GradientColor = Color.White; });
        var vertices = mesh.Vertices.ToArray();

        Assert.Equal(Color.Black, vertices.First(v => v.Position.X == Area.X).Color);
        Assert.Equal(Color.White, vertices.First(v => v.Position.X == Area.XMax).Color);
    }
}
