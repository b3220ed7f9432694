using System.Numerics;
using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;
using Quizora.Game;
using static Quizora.Content.IconPainter;

namespace Quizora.Content;

/// <summary>
/// The prize icons drawn in code, one look per prize kind: a coin, two, a pile, a stack, a chest, the jackpot star,
/// the glum face of a no-prize wedge and a gift for a prize the game has no picture of.
/// </summary>
public static class PrizeArt
{
    public const string Empty = "empty";
    public const int Size = 192;

    private static readonly Color GoldLight = Color.FromBytes(0xFF, 0xE2, 0x7A);
    private static readonly Color Gold = Color.FromBytes(0xFF, 0xC1, 0x2E);
    private static readonly Color GoldDark = Color.FromBytes(0xC9, 0x7A, 0x00);
    private static readonly Color GoldShadow = Color.FromBytes(0x8A, 0x4B, 0x00);
    private static readonly Color Shadow = new(0.05f, 0.02f, 0.15f, 0.35f);

    private static Dictionary<string, Sprite>? _icons;
    private static Sprite? _gift;

    /// <summary>Every icon by sprite name, drawn on first use.</summary>
    public static IReadOnlyDictionary<string, Sprite> Icons => _icons ??= DrawAll();

    /// <summary>The icon of a prize whose sprite name has no picture.</summary>
    public static Sprite Gift => _gift ??= DrawGift();

    /// <summary>The table the wheel and the prize screen read.</summary>
    public static PrizeIcons CreatePrizeIcons()
    {
        var icons = new PrizeIcons { DefaultIcon = Gift };
        foreach (var (name, sprite) in Icons)
            icons._prizeIcons[name] = sprite;
        return icons;
    }

    private static Dictionary<string, Sprite> DrawAll() => new(StringComparer.Ordinal)
    {
        ["coins_small"] = Draw("coins_small", p => Coin(p, 0.5f, 0.5f, 0.3f)),
        ["coins_medium"] = Draw("coins_medium", p =>
        {
            Coin(p, 0.36f, 0.58f, 0.24f);
            Coin(p, 0.62f, 0.44f, 0.26f);
        }),
        ["coins_large"] = Draw("coins_large", p =>
        {
            Coin(p, 0.30f, 0.64f, 0.21f);
            Coin(p, 0.70f, 0.64f, 0.21f);
            Coin(p, 0.50f, 0.38f, 0.24f);
        }),
        ["coin_stack"] = Draw("coin_stack", CoinStack),
        ["coin_chest"] = Draw("coin_chest", Chest),
        ["jackpot"] = Draw("jackpot", Jackpot),
        [Empty] = Draw(Empty, NoPrizeFace),
    };

    private static Sprite Draw(string name, Action<IconPainter> paint)
    {
        var painter = new IconPainter(Size);
        paint(painter);
        return painter.ToSprite(name);
    }

    /// <summary>A coin seen face on: a dark rim, a face lit from the top, an inner ring, an embossed sparkle and a glint.</summary>
    private static void Coin(IconPainter p, float x, float y, float r)
    {
        p.Fill(Circle(x + r * 0.06f, y + r * 0.1f, r), Shadow);
        p.Fill(Circle(x, y, r), Gold, GoldDark, y - r, y + r);
        p.Fill(Circle(x, y, r * 0.8f), GoldLight, Gold, y - r, y + r);
        p.Stroke(Circle(x, y, r * 0.66f), r * 0.07f, GoldDark.WithAlpha(0.55f));
        p.Fill(Star(x, y, r * 0.42f, 0.38f, 4), GoldDark.WithAlpha(0.8f));
        p.Fill(Ellipse(x - r * 0.35f, y - r * 0.42f, r * 0.22f, r * 0.09f), Color.White.WithAlpha(0.6f));
    }

    /// <summary>Two stacks of coins seen from the side.</summary>
    private static void CoinStack(IconPainter p)
    {
        Stack(p, 0.36f, 0.82f, 5, 0.2f);
        Stack(p, 0.64f, 0.86f, 3, 0.2f);
    }

    private static void Stack(IconPainter p, float x, float bottom, int coins, float r)
    {
        var h = 0.085f;
        p.Fill(Ellipse(x, bottom + 0.02f, r * 1.05f, r * 0.3f), Shadow);
        for (var i = 0; i < coins; i++)
        {
            var y = bottom - i * h;
            p.Fill(Union(Box(x, y - h / 2f, r, h / 2f), Ellipse(x, y, r, r * 0.32f)), GoldDark, GoldShadow, y - h, y + r * 0.3f);
            p.Fill(Ellipse(x, y - h, r, r * 0.32f), GoldLight, Gold, y - h - r * 0.3f, y - h + r * 0.3f);
            p.Stroke(Ellipse(x, y - h, r * 0.72f, r * 0.22f), 0.012f, GoldDark.WithAlpha(0.6f));
        }
    }

    private static void Chest(IconPainter p)
    {
        var wood = Color.FromBytes(0x9C, 0x4F, 0x1E);
        var woodDark = Color.FromBytes(0x5E, 0x2C, 0x0E);
        p.Fill(Ellipse(0.5f, 0.86f, 0.4f, 0.06f), Shadow);
        Coin(p, 0.36f, 0.36f, 0.14f);
        Coin(p, 0.62f, 0.32f, 0.15f);
        Coin(p, 0.5f, 0.42f, 0.13f);
        p.Fill(Box(0.5f, 0.66f, 0.36f, 0.19f, 0.04f), wood, woodDark, 0.47f, 0.85f);
        p.Fill(Box(0.5f, 0.5f, 0.38f, 0.045f, 0.03f), Gold, GoldDark, 0.45f, 0.55f);
        p.Fill(Box(0.26f, 0.67f, 0.035f, 0.17f), Gold, GoldDark, 0.5f, 0.84f);
        p.Fill(Box(0.74f, 0.67f, 0.035f, 0.17f), Gold, GoldDark, 0.5f, 0.84f);
        p.Fill(Box(0.5f, 0.6f, 0.065f, 0.07f, 0.02f), GoldLight, GoldDark, 0.53f, 0.67f);
        p.Fill(Circle(0.5f, 0.6f, 0.018f), woodDark);
    }

    private static void Jackpot(IconPainter p)
    {
        var pink = Color.FromBytes(0xFF, 0x40, 0x92);
        p.Glow(Star(0.5f, 0.52f, 0.36f, 0.48f), 0.14f, pink.WithAlpha(0.7f));
        p.Fill(Star(0.52f, 0.55f, 0.38f, 0.48f), Shadow);
        p.Fill(Star(0.5f, 0.52f, 0.38f, 0.48f), GoldLight, GoldDark, 0.14f, 0.9f);
        p.Fill(Star(0.5f, 0.52f, 0.26f, 0.48f), Gold, GoldLight, 0.25f, 0.8f);
        p.Fill(Star(0.5f, 0.54f, 0.1f, 0.4f, 4), Color.White.WithAlpha(0.9f));
        p.Fill(Star(0.18f, 0.2f, 0.07f, 0.3f, 4), Color.White.WithAlpha(0.85f));
        p.Fill(Star(0.84f, 0.24f, 0.05f, 0.3f, 4), Color.White.WithAlpha(0.8f));
        p.Fill(Star(0.82f, 0.84f, 0.045f, 0.3f, 4), Color.White.WithAlpha(0.7f));
    }

    /// <summary>
    /// No prize: a glum lavender face, eyes looking down and a small frown, in the muted colour of secondary text
    /// so that it reads as "nothing here" beside the gold of the prizes.
    /// </summary>
    private static void NoPrizeFace(IconPainter p)
    {
        var light = Color.FromBytes(0xEC, 0xE8, 0xFF);
        var lavender = Color.FromBytes(0xB4, 0xA8, 0xE8);
        var rim = Color.FromBytes(0x6F, 0x5F, 0xC2);
        var ink = Color.FromBytes(0x2A, 0x21, 0x66);
        p.Fill(Circle(0.52f, 0.54f, 0.31f), Shadow);
        p.Fill(Circle(0.5f, 0.5f, 0.31f), light, lavender, 0.19f, 0.81f);
        p.Stroke(Circle(0.5f, 0.5f, 0.3f), 0.028f, rim.WithAlpha(0.8f));
        p.Fill(Ellipse(0.39f, 0.33f, 0.1f, 0.04f), Color.White.WithAlpha(0.55f));
        // Brows tilted up towards the middle: a sorry look rather than an angry one.
        p.Fill(Capsule(new Vector2(0.32f, 0.42f), new Vector2(0.43f, 0.385f), 0.018f), ink.WithAlpha(0.85f));
        p.Fill(Capsule(new Vector2(0.57f, 0.385f), new Vector2(0.68f, 0.42f), 0.018f), ink.WithAlpha(0.85f));
        p.Fill(Ellipse(0.39f, 0.5f, 0.034f, 0.045f), ink);
        p.Fill(Ellipse(0.61f, 0.5f, 0.034f, 0.045f), ink);
        p.Fill(Circle(0.38f, 0.485f, 0.011f), Color.White.WithAlpha(0.8f));
        p.Fill(Circle(0.6f, 0.485f, 0.011f), Color.White.WithAlpha(0.8f));
        // The frown: the top of a ring whose centre sits below the mouth, with rounded ends.
        var ring = Ring(0.5f, 0.77f, 0.13f, 0.036f);
        var top = Box(0.5f, 0.64f, 0.1f, 0.07f);
        p.Fill(q => MathF.Max(ring(q), top(q)), ink);
        p.Fill(Circle(0.6f, 0.687f, 0.018f), ink);
        p.Fill(Circle(0.4f, 0.687f, 0.018f), ink);
    }

    private static Func<Vector2, float> Capsule(Vector2 a, Vector2 b, float radius) => q =>
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(q - a, ab) / Vector2.Dot(ab, ab), 0f, 1f);
        return Vector2.Distance(q, a + ab * t) - radius;
    };

    private static Sprite DrawGift()
    {
        var p = new IconPainter(Size);
        var pink = Color.FromBytes(0xFF, 0x5A, 0xA0);
        var pinkDark = Color.FromBytes(0xC2, 0x1E, 0x66);
        p.Fill(Ellipse(0.5f, 0.87f, 0.36f, 0.05f), Shadow);
        p.Fill(Box(0.5f, 0.64f, 0.3f, 0.21f, 0.03f), pink, pinkDark, 0.43f, 0.85f);
        p.Fill(Box(0.5f, 0.42f, 0.34f, 0.07f, 0.03f), pink, pinkDark, 0.35f, 0.49f);
        p.Fill(Box(0.5f, 0.62f, 0.05f, 0.27f), Gold, GoldDark, 0.35f, 0.85f);
        p.Fill(Ellipse(0.4f, 0.3f, 0.1f, 0.06f), Gold, GoldDark, 0.24f, 0.36f);
        p.Fill(Ellipse(0.6f, 0.3f, 0.1f, 0.06f), Gold, GoldDark, 0.24f, 0.36f);
        return p.ToSprite("gift");
    }
}
