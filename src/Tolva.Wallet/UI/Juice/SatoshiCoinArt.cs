using Quizora.Engine.Audio;
using Quizora.Engine.Graphics;

namespace Tolva.Wallet.UI.Juice;

/// <summary>
/// The satoshi coin the credit coins show, and their two sounds, made in code so that the package ships no files:
/// a gold coin lit from the top left with a darker rim, a bright inner ring and an embossed sats sign.
/// </summary>
public static class SatoshiCoinArt
{
    private static Sprite? _coin;
    private static AudioClip? _arrival;
    private static AudioClip? _burst;

    /// <summary>One shared sprite, drawn on first use.</summary>
    public static Sprite Coin => _coin ??= new Sprite(Draw(128), name: "satoshi coin");

    /// <summary>A short bright "ting" as a coin lands.</summary>
    public static AudioClip ArrivalSound => _arrival ??= ClipSynth.Concat("coin arrival",
        ClipSynth.Tone(1975.5f, 0.035f, Waveform.Sine, 0.22f, Envelope.Pluck(0.035f)),
        ClipSynth.Tone(2637f, 0.09f, Waveform.Sine, 0.18f, Envelope.Pluck(0.09f)));

    /// <summary>A rising shimmer once every coin of a burst is on its way.</summary>
    public static AudioClip BurstSound => _burst ??= ClipSynth.Chirp(880f, 1760f, 0.25f, Waveform.Triangle, 0.16f, new Envelope(0.01f, 0f, 1f, 0.15f), name: "coin burst");

    /// <summary>The coin at <paramref name="size"/> pixels square; edges are anti-aliased by distance.</summary>
    public static Texture Draw(int size)
    {
        var image = new PixelImage(size, size);
        var c = size / 2f;
        var outer = size / 2f - 1.5f;
        var rimStart = outer * 0.82f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var dx = px - c;
                var dy = py - c;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var alpha = Math.Clamp(outer - d + 0.5f, 0f, 1f);
                if (alpha <= 0f)
                {
                    image.SetPixel(x, y, 0, 0, 0, 0);
                    continue;
                }
                // Light from the top left: brighter there, deeper gold towards the bottom right.
                var light = Math.Clamp(0.5f - (dx + dy) / (size * 1.6f), 0f, 1f);
                float r = Lerp(0.93f, 1f, light), g = Lerp(0.62f, 0.86f, light), b = Lerp(0.08f, 0.34f, light);

                // The rim: darker orange gold, lit along its upper edge.
                var rimMix = Math.Clamp(d - rimStart + 0.5f, 0f, 1f);
                var rimLight = Math.Clamp(0.5f - dy / outer, 0f, 1f);
                r = Lerp(r, Lerp(0.80f, 0.98f, rimLight), rimMix);
                g = Lerp(g, Lerp(0.45f, 0.70f, rimLight), rimMix);
                b = Lerp(b, Lerp(0.02f, 0.12f, rimLight), rimMix);

                // A thin bright ring where face meets rim.
                var ring = Math.Clamp(1f - MathF.Abs(d - rimStart) / (size * 0.014f), 0f, 1f);
                r = Lerp(r, 1f, ring * 0.85f);
                g = Lerp(g, 0.95f, ring * 0.85f);
                b = Lerp(b, 0.7f, ring * 0.85f);

                // The sats sign, embossed: a dark mark with a light edge below and to the right.
                var mark = SatsMark(px, py, size);
                var edge = SatsMark(px - size * 0.018f, py - size * 0.018f, size) * (1f - mark);
                r = Lerp(Lerp(r, 1f, edge * 0.6f), 0.62f, mark);
                g = Lerp(Lerp(g, 0.92f, edge * 0.6f), 0.33f, mark);
                b = Lerp(Lerp(b, 0.55f, edge * 0.6f), 0.02f, mark);

                // A soft highlight on the upper left of the face.
                var hx = dx + size * 0.17f;
                var hy = dy + size * 0.19f;
                var highlight = Math.Clamp(1f - MathF.Sqrt(hx * hx + hy * hy) / (size * 0.2f), 0f, 1f) * (1f - rimMix);
                r = Lerp(r, 1f, highlight * 0.45f);
                g = Lerp(g, 0.98f, highlight * 0.45f);
                b = Lerp(b, 0.85f, highlight * 0.45f);

                image.SetPixel(x, y, ToByte(r), ToByte(g), ToByte(b), ToByte(alpha));
            }
        }
        return Texture.FromPixels(image, "satoshi coin");
    }

    /// <summary>How much of a pixel the sats sign covers: a vertical stroke crossed by three bars, anti-aliased.</summary>
    private static float SatsMark(float px, float py, int size)
    {
        var u = px / size - 0.5f;
        var v = py / size - 0.5f;
        var aa = 1f / size;
        const float stroke = 0.034f;
        var coverage = Box(u, v, stroke, 0.25f, aa);
        foreach (var bar in (ReadOnlySpan<float>)[-0.115f, 0f, 0.115f])
            coverage = MathF.Max(coverage, Box(u, v - bar, 0.135f, stroke, aa));
        return coverage;
    }

    private static float Box(float u, float v, float halfWidth, float halfHeight, float aa)
    {
        var outside = MathF.Max(MathF.Abs(u) - halfWidth, MathF.Abs(v) - halfHeight);
        return Math.Clamp(0.5f - outside / aa, 0f, 1f);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static byte ToByte(float value) => (byte)Math.Clamp(value * 255f + 0.5f, 0f, 255f);
}
