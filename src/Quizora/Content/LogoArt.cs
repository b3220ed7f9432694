using Quizora.Engine.Graphics;

namespace Quizora.Content;

/// <summary>The game's logo drawn in code: a gold coin with a rim and an ink "Q", so the game ships no image files for it.</summary>
public static class LogoArt
{
    private static Sprite? _coin;

    /// <summary>One shared sprite, drawn on first use.</summary>
    public static Sprite Coin => _coin ??= new Sprite(DrawCoin(256), name: "quizora coin");

    /// <summary>The coin at <paramref name="size"/> pixels square; edges are anti-aliased by distance.</summary>
    public static Texture DrawCoin(int size)
    {
        var image = new PixelImage(size, size);
        var c = size / 2f;
        var outer = size / 2f - 1f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var d = MathF.Sqrt((px - c) * (px - c) + (py - c) * (py - c));
                var alpha = Math.Clamp(outer - d + 0.5f, 0f, 1f);
                if (alpha <= 0f)
                {
                    image.SetPixel(x, y, 0, 0, 0, 0);
                    continue;
                }
                // Face lit from the top, a darker rim, and a thin bright ring between them.
                var shade = 1f - py / size * 0.3f;
                float r = 1f * shade, g = 0.79f * shade, b = 0.24f * shade;
                var rimMix = Math.Clamp(d - outer * 0.84f + 0.5f, 0f, 1f);
                r = Lerp(r, 0.88f, rimMix);
                g = Lerp(g, 0.54f, rimMix);
                b = Lerp(b, 0.02f, rimMix);
                var ring = Math.Clamp(1f - MathF.Abs(d - outer * 0.84f) / (size * 0.012f), 0f, 1f);
                r = Lerp(r, 1f, ring * 0.8f);
                g = Lerp(g, 0.93f, ring * 0.8f);
                b = Lerp(b, 0.6f, ring * 0.8f);
                var letter = Math.Clamp(0.5f - LetterDistance(px / size, py / size) * size, 0f, 1f);
                r = Lerp(r, 0.13f, letter);
                g = Lerp(g, 0.11f, letter);
                b = Lerp(b, 0.26f, letter);
                image.SetPixel(x, y, ToByte(r), ToByte(g), ToByte(b), ToByte(alpha));
            }
        }
        return Texture.FromPixels(image, "quizora coin");
    }

    /// <summary>Signed distance (in image widths, negative inside) to the "Q": a ring and a slanted tail.</summary>
    private static float LetterDistance(float u, float v)
    {
        var du = u - 0.5f;
        var dv = v - 0.49f;
        var ring = MathF.Abs(MathF.Sqrt(du * du + dv * dv) - 0.205f) - 0.062f;
        var tail = Capsule(u, v, 0.56f, 0.58f, 0.70f, 0.73f) - 0.045f;
        return MathF.Min(ring, tail);
    }

    private static float Capsule(float u, float v, float au, float av, float bu, float bv)
    {
        var pu = u - au;
        var pv = v - av;
        var eu = bu - au;
        var ev = bv - av;
        var h = Math.Clamp((pu * eu + pv * ev) / (eu * eu + ev * ev), 0f, 1f);
        var qu = pu - eu * h;
        var qv = pv - ev * h;
        return MathF.Sqrt(qu * qu + qv * qv);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static byte ToByte(float value) => (byte)(Math.Clamp(value, 0f, 1f) * 255f + 0.5f);
}
