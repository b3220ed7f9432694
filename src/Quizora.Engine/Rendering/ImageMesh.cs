/*
 * Build sends an image down one of two paths. A sliced sprite with a border becomes a grid of up
 * to nine quads, while everything else is traced into _outline and then fanned whole, fanned after
 * a straight cut into _clipped, or fanned as a sector collected in _fan. The three lists are
 * scratch space that each build clears and refills, so the outline must be traced before a cut
 * reads it, and one instance cannot run two builds at once. Positions, colours and texture
 * coordinates meet in Style, which is tied to the rectangle actually drawn.
 */
using System.Numerics;
using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.UI;

namespace Quizora.Engine.Rendering;

/// <summary>
/// Turns an <see cref="Image"/> into triangles in its rect transform's local space (y up), renderer-free so
/// that fills and shapes can be checked without a window. Every shape is a convex outline (rectangle,
/// rounded rectangle or ellipse) fanned from its centre; fills cut that outline. Radial fills measure their
/// angle in the rectangle's normalised square, so a fill of 0.25 covers exactly one quadrant of any rectangle.
/// </summary>
public sealed class ImageMesh
{
    private const int EllipseSegments = 72;
    private const int CornerSegments = 8;

    /// <summary>
    /// A capacity of 80 covers the longest list: 72 ellipse points, plus the two points a straight
    /// cut or a sector adds. The lists therefore need not grow while drawing.
    /// </summary>
    private readonly List<Vector2> _outline = new(EllipseSegments + 8);
    private readonly List<Vector2> _clipped = new(EllipseSegments + 8);
    private readonly List<(float Progress, Vector2 Point)> _fan = new(EllipseSegments + 8);

    /// <summary>Appends the triangles of <paramref name="image"/> drawn in <paramref name="rect"/> to <paramref name="mesh"/>.</summary>
    public void Build(Image image, Rect rect, MeshBuilder mesh)
    {
        // Later steps divide by the width and height, so an empty rectangle has to stop here.
        if (rect.Width <= 0 || rect.Height <= 0)
            return;
        var sprite = image.Sprite;
        if (sprite is not null && image.PreserveAspect && image.Type != ImageType.Sliced)
            rect = FitAspect(rect, sprite.Size);

        // Created after the aspect fit, because texture coordinates and gradient are measured
        // across the rectangle passed in.
        var style = new Style(image, rect, sprite);
        // This path ignores shape and fill. A sliced image without a sprite or border falls
        // through and is drawn as a plain outline.
        if (image.Type == ImageType.Sliced && sprite is not null && sprite.Border != Vector4.Zero)
        {
            BuildSliced(style, sprite, mesh);
            return;
        }

        BuildOutline(image, rect);
        if (image.Type == ImageType.Filled)
        {
            if (image.FillAmount <= 0f)
                return;
            if (image.FillMethod == FillMethod.Radial360)
            {
                // A full turn skips the sector code and uses the whole outline, as its start and
                // end rays would coincide.
                if (image.FillAmount < 1f)
                {
                    BuildRadial(image, rect, style, mesh);
                    return;
                }
            }
            else if (image.FillAmount < 1f)
            {
                ClipLinear(image, rect);
                FanFromCentroid(_clipped, style, mesh);
                return;
            }
        }
        FanFromCentroid(_outline, style, mesh);
    }

    /// <summary>
    /// Shrinks the longer direction and centres the result. A square sprite in a 200 by 100
    /// rectangle has aspect 1 against 2, so the width becomes 100 and the left edge moves in by 50.
    /// </summary>
    private static Rect FitAspect(Rect rect, Vector2 spriteSize)
    {
        if (spriteSize.X <= 0 || spriteSize.Y <= 0)
            return rect;
        var aspect = spriteSize.X / spriteSize.Y;
        if (rect.Width / rect.Height > aspect)
        {
            var width = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - width) / 2f, rect.Y, width, rect.Height);
        }
        var height = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - height) / 2f, rect.Width, height);
    }

    /// <summary>
    /// Every case lists its points counter-clockwise (y up) without repeating the first at the end;
    /// readers close the loop by wrapping the index. The outline must stay convex, since the fans
    /// and the single-edge cut rely on it.
    /// </summary>
    private void BuildOutline(Image image, Rect r)
    {
        _outline.Clear();
        switch (image.Shape)
        {
            case ShapeKind.Ellipse:
            {
                var c = r.Center;
                var half = r.Size / 2f;
                for (var i = 0; i < EllipseSegments; i++)
                {
                    var a = i * MathF.Tau / EllipseSegments;
                    _outline.Add(c + new Vector2(MathF.Cos(a) * half.X, MathF.Sin(a) * half.Y));
                }
                break;
            }
            case ShapeKind.RoundedRectangle when image.CornerRadius > 0f:
            {
                // Half the shorter side is the limit, or the corner centres would pass each other.
                // A radius of 30 on a 100 by 40 rectangle becomes 20, which gives a pill.
                var radius = MathF.Min(image.CornerRadius, MathF.Min(r.Width, r.Height) / 2f);
                AddCorner(new Vector2(r.XMax - radius, r.Y + radius), radius, -90f);
                AddCorner(new Vector2(r.XMax - radius, r.YMax - radius), radius, 0f);
                AddCorner(new Vector2(r.X + radius, r.YMax - radius), radius, 90f);
                AddCorner(new Vector2(r.X + radius, r.Y + radius), radius, 180f);
                break;
            }
            default:
                _outline.Add(new Vector2(r.X, r.Y));
                _outline.Add(new Vector2(r.XMax, r.Y));
                _outline.Add(new Vector2(r.XMax, r.YMax));
                _outline.Add(new Vector2(r.X, r.YMax));
                break;
        }
    }

    private void AddCorner(Vector2 centre, float radius, float startDegrees)
    {
        // Both ends of the quarter turn are included, so each corner gives nine points, and the
        // straight sides arise from joining one corner's last point to the next one's first.
        for (var i = 0; i <= CornerSegments; i++)
        {
            var a = (startDegrees + 90f * i / CornerSegments) * MathUtil.Deg2Rad;
            _outline.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
    }

    /// <summary>Cuts the outline by the half-plane the linear fill keeps (Sutherland–Hodgman on one edge).</summary>
    private void ClipLinear(Image image, Rect r)
    {
        // Filling from the far side negates both normal and limit, so one test serves all
        // directions. With x from 0 to 200 and an amount of 0.25 from the right, the limit is
        // -150, and -x <= -150 keeps x >= 150.
        Vector2 normal;
        float limit;
        var amount = image.FillAmount;
        if (image.FillMethod == FillMethod.Horizontal)
        {
            var fromRight = image.FillOrigin == 1;
            normal = fromRight ? new Vector2(-1, 0) : new Vector2(1, 0);
            limit = fromRight ? -(r.XMax - amount * r.Width) : r.X + amount * r.Width;
        }
        else
        {
            var fromTop = image.FillOrigin == 1;
            normal = fromTop ? new Vector2(0, -1) : new Vector2(0, 1);
            limit = fromTop ? -(r.YMax - amount * r.Height) : r.Y + amount * r.Height;
        }

        // Keep points with dot(p, normal) <= limit.
        _clipped.Clear();
        for (var i = 0; i < _outline.Count; i++)
        {
            var a = _outline[i];
            var b = _outline[(i + 1) % _outline.Count];
            var da = Vector2.Dot(a, normal) - limit;
            var db = Vector2.Dot(b, normal) - limit;
            if (da <= 0)
                _clipped.Add(a);
            // The strict signs keep a point lying exactly on the cut from being added twice. For
            // da = -50 and db = 150 the crossing lies 50 / 200 = 0.25 of the way from a to b.
            if ((da < 0 && db > 0) || (da > 0 && db < 0))
                _clipped.Add(a + (b - a) * (da / (da - db)));
        }
    }

    /// <summary>
    /// Gathers the sector's rim as points tagged with their degrees of progress from the start ray,
    /// then fans them from the rectangle's centre. The centre is the sector's tip, so sweeps beyond
    /// 180 degrees work too.
    /// </summary>
    private void BuildRadial(Image image, Rect r, Style style, MeshBuilder mesh)
    {
        var centre = r.Center;
        var half = r.Size / 2f;
        // Origins 0 to 3 are bottom, right, top and left; the mask wraps other values, so 4 acts
        // as 0.
        var startDegrees = (image.FillOrigin & 3) switch
        {
            0 => -90f,
            1 => 0f,
            2 => 90f,
            _ => 180f,
        };
        var direction = image.FillClockwise ? -1f : 1f;
        // From the top, clockwise, an amount of 0.25 starts at 90 degrees and ends at 0. The top
        // right corner, at 45, has progress 45 and is kept.
        var sweep = image.FillAmount * 360f;

        _fan.Clear();
        _fan.Add((0f, BoundaryAt(centre, half, startDegrees)));
        foreach (var point in _outline)
        {
            var n = (point - centre) / half;
            var angle = MathF.Atan2(n.Y, n.X) * MathUtil.Rad2Deg;
            var progress = MathUtil.Repeat360(direction * (angle - startDegrees));
            // Points on the start or end ray are left out, because BoundaryAt supplies those two
            // and a near duplicate would add a sliver.
            if (progress > 1e-3f && progress < sweep - 1e-3f)
                _fan.Add((progress, point));
        }
        _fan.Add((sweep, BoundaryAt(centre, half, startDegrees + direction * sweep)));
        // List.Sort(IComparer) wraps the comparer in a new delegate each call; sorting the span does not allocate.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_fan).Sort(ByProgress);

        var c = style.VertexAt(centre);
        for (var i = 0; i + 1 < _fan.Count; i++)
            mesh.AddTriangle(c, style.VertexAt(_fan[i].Point), style.VertexAt(_fan[i + 1].Point));
    }

    /// <summary>Where a ray from the centre at this angle (in the normalised square) leaves the outline.</summary>
    private Vector2 BoundaryAt(Vector2 centre, Vector2 half, float degrees)
    {
        // Solves ray * t = p + edge * u with cross products: t is the distance along the ray, u
        // the place along the edge. For a ray at 0 degrees and a right side from (1, -1) to (1,
        // 1), t is 1 and u is 0.5.
        var a = degrees * MathUtil.Deg2Rad;
        var ray = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var best = float.MaxValue;
        for (var i = 0; i < _outline.Count; i++)
        {
            var p = (_outline[i] - centre) / half;
            var q = (_outline[(i + 1) % _outline.Count] - centre) / half;
            var edge = q - p;
            var denominator = ray.X * edge.Y - ray.Y * edge.X;
            // Skips edges parallel to the ray and those of no length, such as where two corners of
            // a pill meet, which would divide by zero.
            if (MathF.Abs(denominator) < 1e-9f)
                continue;
            var t = (p.X * edge.Y - p.Y * edge.X) / denominator;
            var u = (p.X * ray.Y - p.Y * ray.X) / denominator;
            // The slack on u stops a ray through a shared corner from slipping between two edges
            // by rounding; t >= 0 rejects the side behind the centre.
            if (t >= 0 && u >= -1e-5f && u <= 1 + 1e-5f && t < best)
                best = t;
        }
        if (best == float.MaxValue)
            best = 0;
        return centre + ray * best * half;
    }

    private static void FanFromCentroid(List<Vector2> outline, Style style, MeshBuilder mesh)
    {
        if (outline.Count < 3)
            return;
        // The mean of a convex outline's points lies within it, so no triangle reaches outside,
        // even after a cut.
        var centroid = Vector2.Zero;
        foreach (var point in outline)
            centroid += point;
        centroid /= outline.Count;
        var c = style.VertexAt(centroid);
        for (var i = 0; i < outline.Count; i++)
            mesh.AddTriangle(c, style.VertexAt(outline[i]), style.VertexAt(outline[(i + 1) % outline.Count]));
    }

    private static void BuildSliced(Style style, Sprite sprite, MeshBuilder mesh)
    {
        var r = style.Rect;
        var border = sprite.Border; // left, bottom, right, top in texture pixels
        // One factor serves both axes, so corners keep their proportions. Borders of 20 and 20 in
        // a width of 30 give 0.75: each is drawn 15 wide and the middle column vanishes. The
        // texture coordinates below keep the full border.
        var shrink = MathF.Min(1f, MathF.Min(
            border.X + border.Z > 0 ? r.Width / (border.X + border.Z) : 1f,
            border.Y + border.W > 0 ? r.Height / (border.Y + border.W) : 1f));
        Span<float> xs = [r.X, r.X + border.X * shrink, r.XMax - border.Z * shrink, r.XMax];
        Span<float> ys = [r.Y, r.Y + border.Y * shrink, r.YMax - border.W * shrink, r.YMax];
        var region = sprite.Region;
        Span<float> us = [region.X, region.X + border.X, region.XMax - border.Z, region.XMax];
        // Texture rows run top to bottom: the bottom edge of the rectangle is the region's last row.
        Span<float> vs = [region.YMax, region.YMax - border.Y, region.Y + border.W, region.Y];
        var texture = sprite.Texture;
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                // Drops cells left empty by a zero border or by shrinking.
                if (xs[column + 1] - xs[column] <= 0 || ys[row + 1] - ys[row] <= 0)
                    continue;
                mesh.AddQuad(
                    style.VertexWithUv(new Vector2(xs[column], ys[row]), new Vector2(us[column] / texture.Width, vs[row] / texture.Height)),
                    style.VertexWithUv(new Vector2(xs[column + 1], ys[row]), new Vector2(us[column + 1] / texture.Width, vs[row] / texture.Height)),
                    style.VertexWithUv(new Vector2(xs[column + 1], ys[row + 1]), new Vector2(us[column + 1] / texture.Width, vs[row + 1] / texture.Height)),
                    style.VertexWithUv(new Vector2(xs[column], ys[row + 1]), new Vector2(us[column] / texture.Width, vs[row + 1] / texture.Height)));
            }
        }
    }

    private static readonly Comparison<(float Progress, Vector2 Point)> ByProgress = static (x, y) => x.Progress.CompareTo(y.Progress);

    /// <summary>Colour and texture mapping of one image over its rectangle.</summary>
    private readonly struct Style
    {
        private readonly Color _color;
        private readonly Color _gradientColor;
        private readonly GradientKind _gradient;
        private readonly Vector2 _gradientDirection;
        private readonly float _gradientExtent;
        private readonly Vector2 _uvMin;
        private readonly Vector2 _uvSize;

        public Style(Image image, Rect rect, Sprite? sprite)
        {
            Rect = rect;
            _color = image.Color;
            _gradientColor = image.GradientColor;
            _gradient = image.Gradient;
            var a = image.GradientAngle * MathUtil.Deg2Rad;
            _gradientDirection = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Half the rectangle's length along the gradient direction, so the blend runs exactly
            // from one extreme corner or side to the other. A 200 by 100 rectangle gives 100 at 0
            // degrees and 50 at 90.
            _gradientExtent = MathF.Abs(rect.Width / 2f * _gradientDirection.X) + MathF.Abs(rect.Height / 2f * _gradientDirection.Y);
            if (sprite is not null)
            {
                var region = sprite.Region;
                _uvMin = new Vector2(region.X / sprite.Texture.Width, region.Y / sprite.Texture.Height);
                _uvSize = new Vector2(region.Width / sprite.Texture.Width, region.Height / sprite.Texture.Height);
            }
            else
            {
                _uvMin = Vector2.Zero;
                _uvSize = Vector2.One;
            }
        }

        public Rect Rect { get; }

        public Vertex VertexAt(Vector2 p)
        {
            var u = (p.X - Rect.X) / Rect.Width;
            // Flipped because y runs up while texture rows run down: the rectangle's bottom edge
            // gets v = 1 within the region.
            var v = 1f - (p.Y - Rect.Y) / Rect.Height;
            return new Vertex(p, _uvMin + new Vector2(u, v) * _uvSize, ColorAt(p));
        }

        /// <summary>
        /// Slices need their own texture coordinates, but the gradient still spans the whole image
        /// rather than restarting in each cell.
        /// </summary>
        public Vertex VertexWithUv(Vector2 p, Vector2 uv) => new(p, uv, ColorAt(p));

        private Color ColorAt(Vector2 p)
        {
            switch (_gradient)
            {
                case GradientKind.Linear when _gradientExtent > 0:
                {
                    var t = (Vector2.Dot(p - Rect.Center, _gradientDirection) / _gradientExtent + 1f) / 2f;
                    return Color.Lerp(_color, _gradientColor, t);
                }
                case GradientKind.Radial:
                {
                    // The length of n is 0 at the centre, 1 on the inscribed ellipse and about
                    // 1.41 in the rectangle's corners.
                    var n = (p - Rect.Center) / (Rect.Size / 2f);
                    return Color.Lerp(_color, _gradientColor, n.Length());
                }
                default:
                    return _color;
            }
        }
    }
}
