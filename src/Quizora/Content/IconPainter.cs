using System.Numerics;
using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;

namespace Quizora.Content;

/// <summary>
/// Paints small images from signed distance functions, layer over layer, with edges anti-aliased by distance.
/// Coordinates are in image widths (0..1), y down; a shape is its distance function (negative inside).
/// </summary>
internal sealed class IconPainter
{
    private const int Block = 8;
    private readonly int _size;
    private readonly float[] _rgba;

    public IconPainter(int size)
    {
        _size = size;
        _rgba = new float[size * size * 4];
    }

    /// <summary>Fills a shape with a vertical blend from <paramref name="top"/> (at <paramref name="y0"/>) to <paramref name="bottom"/> (at <paramref name="y1"/>).</summary>
    public void Fill(Func<Vector2, float> shape, Color top, Color bottom, float y0 = 0f, float y1 = 1f) =>
        Paint(shape, p => Color.Lerp(top, bottom, (p.Y - y0) / Math.Max(1e-4f, y1 - y0)));

    public void Fill(Func<Vector2, float> shape, Color colour) => Paint(shape, _ => colour);

    /// <summary>An outline of <paramref name="width"/> centred on the shape's edge.</summary>
    public void Stroke(Func<Vector2, float> shape, float width, Color colour) =>
        Paint(p => MathF.Abs(shape(p)) - width / 2f, _ => colour);

    /// <summary>A soft glow around a shape, fading out over <paramref name="reach"/>.</summary>
    public void Glow(Func<Vector2, float> shape, float reach, Color colour)
    {
        ForBlocksNear(shape, reach, (x, y, p) =>
        {
            var d = Math.Max(0f, shape(p));
            var k = 1f - Math.Clamp(d / reach, 0f, 1f);
            Blend(x, y, colour, colour.A * k * k);
        });
    }

    private void Paint(Func<Vector2, float> shape, Func<Vector2, Color> colourAt) =>
        ForBlocksNear(shape, 1f / _size, (x, y, p) =>
        {
            var coverage = Math.Clamp(0.5f - shape(p) * _size, 0f, 1f);
            if (coverage <= 0f)
                return;
            var c = colourAt(p);
            Blend(x, y, c, c.A * coverage);
        });

    /// <summary>
    /// Visits the pixels of every block of <see cref="Block"/>² pixels that may lie within <paramref name="reach"/>
    /// of the shape. A block whose centre is further than that plus its half-diagonal is skipped: the distances
    /// used here never overstate how far outside a point is, so nothing that should be painted is missed.
    /// </summary>
    private void ForBlocksNear(Func<Vector2, float> shape, float reach, Action<int, int, Vector2> visit)
    {
        var halfDiagonal = Block * 0.7072f / _size;
        for (var by = 0; by < _size; by += Block)
        {
            for (var bx = 0; bx < _size; bx += Block)
            {
                var centre = new Vector2((bx + Block / 2f) / _size, (by + Block / 2f) / _size);
                if (shape(centre) > reach + halfDiagonal)
                    continue;
                var yEnd = Math.Min(by + Block, _size);
                var xEnd = Math.Min(bx + Block, _size);
                for (var y = by; y < yEnd; y++)
                {
                    for (var x = bx; x < xEnd; x++)
                        visit(x, y, new Vector2((x + 0.5f) / _size, (y + 0.5f) / _size));
                }
            }
        }
    }

    private void Blend(int x, int y, Color c, float alpha)
    {
        if (alpha <= 0f)
            return;
        var i = (y * _size + x) * 4;
        var inverse = 1f - alpha;
        _rgba[i] = c.R * alpha + _rgba[i] * inverse;
        _rgba[i + 1] = c.G * alpha + _rgba[i + 1] * inverse;
        _rgba[i + 2] = c.B * alpha + _rgba[i + 2] * inverse;
        _rgba[i + 3] = alpha + _rgba[i + 3] * inverse;
    }

    public Sprite ToSprite(string name)
    {
        var image = new PixelImage(_size, _size);
        for (var y = 0; y < _size; y++)
        {
            for (var x = 0; x < _size; x++)
            {
                var i = (y * _size + x) * 4;
                var a = _rgba[i + 3];
                // Colours are kept premultiplied while painting; the texture wants them straight.
                var k = a > 1e-5f ? 1f / a : 0f;
                image.SetPixel(x, y, Byte(_rgba[i] * k), Byte(_rgba[i + 1] * k), Byte(_rgba[i + 2] * k), Byte(a));
            }
        }
        return new Sprite(Texture.FromPixels(image, name), name: name);
    }

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public static Func<Vector2, float> Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    public static Func<Vector2, float> Ellipse(float cx, float cy, float rx, float ry) => p =>
    {
        var q = new Vector2((p.X - cx) / rx, (p.Y - cy) / ry);
        // A first-order distance: exact enough for anti-aliasing at icon sizes.
        var k = q.Length();
        return (k - 1f) * MathF.Min(rx, ry);
    };

    public static Func<Vector2, float> Box(float cx, float cy, float hw, float hh, float radius = 0f) => p =>
    {
        var d = new Vector2(MathF.Abs(p.X - cx) - hw + radius, MathF.Abs(p.Y - cy) - hh + radius);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - radius;
    };

    public static Func<Vector2, float> Polygon(params Vector2[] v) => p =>
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>A star of <paramref name="points"/> points; <paramref name="inner"/> is the inner radius as a share of the outer.</summary>
    public static Func<Vector2, float> Star(float cx, float cy, float r, float inner, int points = 5, float turn = 0f)
    {
        var corners = new Vector2[points * 2];
        for (var i = 0; i < corners.Length; i++)
        {
            var a = turn + MathF.PI * i / points - MathF.PI / 2f;
            var radius = i % 2 == 0 ? r : r * inner;
            corners[i] = new Vector2(cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a));
        }
        return Polygon(corners);
    }

    public static Func<Vector2, float> Union(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Min(a(p), b(p));

    public static Func<Vector2, float> Subtract(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), -b(p));

    public static Func<Vector2, float> Ring(float cx, float cy, float r, float width) => p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - width / 2f;
}
