using System.Numerics;
using Quizora.Engine.Graphics;

namespace Tolva.Messaging.Scenes;

/// <summary>The rating popup's gold star, made in code so that the package ships no files.</summary>
public static class StarArt
{
    private static Sprite? _star;

    /// <summary>One shared sprite, drawn on first use.</summary>
    public static Sprite Star => _star ??= new Sprite(Draw(160), name: "rating star");

    /// <summary>
    /// A five-pointed star <paramref name="size"/> pixels square, lit from the top (pale gold to deep gold), with a
    /// darker edge; edges are smoothed by sampling each pixel sixteen times.
    /// </summary>
    public static Texture Draw(int size)
    {
        var outer = Points(size, size / 2f - 2f);
        var inner = Points(size, size / 2f - 2f - size * 0.06f);
        var image = new PixelImage(size, size);
        const int samples = 4;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                int hitOuter = 0, hitInner = 0;
                for (var sy = 0; sy < samples; sy++)
                {
                    for (var sx = 0; sx < samples; sx++)
                    {
                        var p = new Vector2(x + (sx + 0.5f) / samples, y + (sy + 0.5f) / samples);
                        if (Inside(outer, p))
                            hitOuter++;
                        if (Inside(inner, p))
                            hitInner++;
                    }
                }
                if (hitOuter == 0)
                {
                    image.SetPixel(x, y, 0, 0, 0, 0);
                    continue;
                }
                var t = (float)y / size;
                var face = Vector3.Lerp(new Vector3(1f, 0.9f, 0.45f), new Vector3(1f, 0.66f, 0.08f), t);
                var edge = new Vector3(0.86f, 0.5f, 0.02f);
                var innerShare = (float)hitInner / hitOuter;
                var colour = Vector3.Lerp(edge, face, innerShare);
                var alpha = (float)hitOuter / (samples * samples);
                image.SetPixel(x, y, Byte(colour.X), Byte(colour.Y), Byte(colour.Z), Byte(alpha));
            }
        }
        return Texture.FromPixels(image, "rating star");
    }

    private static Vector2[] Points(int size, float radius)
    {
        var centre = new Vector2(size / 2f, size / 2f + size * 0.04f);
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Pointing up (y grows downwards in the image); inner corners at 0.45 of the radius.
            var angle = -MathF.PI / 2f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? radius : radius * 0.45f;
            points[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        return points;
    }

    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    private static byte Byte(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0f, 255f);
}
