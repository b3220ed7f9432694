using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;

namespace Quizora.Desktop.Gallery;

/// <summary>Small textures drawn in code, so the gallery ships no image files.</summary>
internal static class GeneratedArt
{
    /// <summary>A rounded frame: a border of <paramref name="edge"/> colour around a fill, with soft corners.</summary>
    public static Texture FramedPanel(int size, int radius, Color fill, Color edge)
    {
        var image = new PixelImage(size, size);
        var (fr, fg, fb, _) = fill.ToBytes();
        var (er, eg, eb, _) = edge.ToBytes();
        const float borderWidth = 6f;
        var half = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Signed distance to the rounded square's edge, negative inside.
                var qx = MathF.Abs(x + 0.5f - half) - (half - radius);
                var qy = MathF.Abs(y + 0.5f - half) - (half - radius);
                var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0))
                    + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                var alpha = Math.Clamp(0.5f - outside, 0f, 1f);
                var edgeMix = Math.Clamp(outside + borderWidth + 0.5f, 0f, 1f);
                image.SetPixel(x, y,
                    (byte)(fr + (er - fr) * edgeMix), (byte)(fg + (eg - fg) * edgeMix), (byte)(fb + (eb - fb) * edgeMix),
                    (byte)(alpha * 255));
            }
        }
        return Texture.FromPixels(image, "framed panel");
    }

    /// <summary>A gold coin with a rim and a darker sats mark, for inline text and counters.</summary>
    public static Texture SatoshiCoin(int size = 64)
    {
        var image = new PixelImage(size, size);
        var c = (size - 1) / 2f;
        var radius = size / 2f - 1f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                var alpha = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                var rim = d > radius * 0.8f;
                var shade = 1f - (y / (float)size) * 0.25f;
                var (r, g, b) = rim ? (0.88f, 0.55f, 0.05f) : (1f * shade, 0.78f * shade, 0.2f * shade);
                if (!rim && SatsMark(x, y, size))
                    (r, g, b) = (0.6f, 0.33f, 0.02f);
                image.SetPixel(x, y, (byte)(r * 255), (byte)(g * 255), (byte)(b * 255), (byte)(alpha * 255));
            }
        }
        return Texture.FromPixels(image, "satoshi coin");
    }

    /// <summary>A white dot that fades to nothing at its edge: the shape of sparks and glows.</summary>
    public static Texture SoftDot(int size = 32)
    {
        var image = new PixelImage(size, size);
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (size / 2f);
                var a = Math.Clamp(1f - d, 0f, 1f);
                image.SetPixel(x, y, 255, 255, 255, (byte)(a * a * 255));
            }
        }
        return Texture.FromPixels(image, "soft dot");
    }

    /// <summary>The sats symbol alone, white so that text colour can tint it.</summary>
    public static Texture SatoshiSymbol(int size = 64)
    {
        var image = new PixelImage(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                if (SatsMark(x, y, size, scale: 1.6f))
                    image.SetPixel(x, y, 255, 255, 255, 255);
            }
        }
        return Texture.FromPixels(image, "satoshi symbol");
    }

    /// <summary>A vertical stroke crossed by three bars: the sign for satoshis.</summary>
    private static bool SatsMark(int x, int y, int size, float scale = 1f)
    {
        var u = (x + 0.5f) / size - 0.5f;
        var v = (y + 0.5f) / size - 0.5f;
        u /= scale;
        v /= scale;
        var stroke = 0.045f;
        if (MathF.Abs(u) < stroke && MathF.Abs(v) < 0.3f)
            return true;
        foreach (var bar in new[] { -0.15f, 0f, 0.15f })
        {
            if (MathF.Abs(v - bar) < stroke && MathF.Abs(u) < 0.17f)
                return true;
        }
        return false;
    }
}
