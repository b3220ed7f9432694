using System.Numerics;
using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Rendering;

/// <summary>
/// A reusable list of triangles (three vertices each, no index buffer). Clear it and build again each frame:
/// its storage is kept, so steady-state drawing allocates nothing.
/// </summary>
public sealed class MeshBuilder
{
    private Vertex[] _vertices = new Vertex[256];

    public int VertexCount { get; private set; }

    public int TriangleCount => VertexCount / 3;

    public ReadOnlySpan<Vertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public void Clear() => VertexCount = 0;

    public void AddTriangle(in Vertex a, in Vertex b, in Vertex c)
    {
        if (VertexCount + 3 > _vertices.Length)
            Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount] = a;
        _vertices[VertexCount + 1] = b;
        _vertices[VertexCount + 2] = c;
        VertexCount += 3;
    }

    /// <summary>Two triangles for a quad given corner by corner around its edge.</summary>
    public void AddQuad(in Vertex a, in Vertex b, in Vertex c, in Vertex d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>The area covered by the triangles (each counted once; overlaps count twice).</summary>
    public float Area()
    {
        var area = 0f;
        for (var i = 0; i + 2 < VertexCount; i += 3)
            area += MathF.Abs(Cross(_vertices[i + 1].Position - _vertices[i].Position, _vertices[i + 2].Position - _vertices[i].Position)) / 2f;
        return area;
    }

    /// <summary>True when a point lies inside any triangle.</summary>
    public bool Covers(Vector2 point)
    {
        for (var i = 0; i + 2 < VertexCount; i += 3)
        {
            if (InTriangle(point, _vertices[i].Position, _vertices[i + 1].Position, _vertices[i + 2].Position))
                return true;
        }
        return false;
    }

    /// <summary>Multiplies every vertex colour from <paramref name="start"/> on by a tint.</summary>
    public void Tint(int start, Color tint)
    {
        for (var i = start; i < VertexCount; i++)
            _vertices[i] = _vertices[i] with { Color = _vertices[i].Color * tint };
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(b - a, p - a);
        var d2 = Cross(c - b, p - b);
        var d3 = Cross(a - c, p - c);
        var hasNegative = d1 < 0 || d2 < 0 || d3 < 0;
        var hasPositive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(hasNegative && hasPositive);
    }
}
