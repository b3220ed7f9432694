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
}
