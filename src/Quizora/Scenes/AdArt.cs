/*
 * Draws three small icons in code from polygons. A property draws its sprite on the first read and
 * keeps it in a static field, so later reads share that one instance. Points are fractions of the
 * icon's side with y growing downward, so the tick's lowest corner (0.43, 0.78) has its largest y.
 */
using System.Numerics;
using Quizora.Content;
using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;
using static Quizora.Content.IconPainter;

namespace Quizora.Scenes;

/// <summary>The ad screens' and the consent popup's pictures: a close cross, a tick and a privacy shield.</summary>
public static class AdArt
{
    private static Sprite? _close;
    private static Sprite? _tick;
    private static Sprite? _shield;

    public static Sprite Close => _close ??= DrawClose();

    public static Sprite Tick => _tick ??= DrawTick();

    public static Sprite Shield => _shield ??= DrawShield();

    private static Sprite DrawClose()
    {
        var p = new IconPainter(64);
        var a = Polygon(new Vector2(0.22f, 0.3f), new Vector2(0.3f, 0.22f), new Vector2(0.78f, 0.7f), new Vector2(0.7f, 0.78f));
        // The first bar mirrored left to right: x 0.22 becomes 0.78, y stays. The union is then
        // filled once, as a single shape.
        var b = Polygon(new Vector2(0.7f, 0.22f), new Vector2(0.78f, 0.3f), new Vector2(0.3f, 0.78f), new Vector2(0.22f, 0.7f));
        p.Fill(Union(a, b), Color.White);
        return p.ToSprite("close cross");
    }

    /// <summary>
    /// Drawn in plain white so that the Image showing it picks the colour; the rewarded screen
    /// shows it in gold.
    /// </summary>
    private static Sprite DrawTick()
    {
        var p = new IconPainter(64);
        p.Fill(Polygon(new Vector2(0.18f, 0.52f), new Vector2(0.3f, 0.4f), new Vector2(0.43f, 0.54f), new Vector2(0.72f, 0.24f),
            new Vector2(0.84f, 0.36f), new Vector2(0.43f, 0.78f)), Color.White);
        return p.ToSprite("tick");
    }

    private static Sprite DrawShield()
    {
        var p = new IconPainter(192);
        var shield = Polygon(new Vector2(0.5f, 0.08f), new Vector2(0.86f, 0.2f), new Vector2(0.82f, 0.58f), new Vector2(0.5f, 0.92f),
            new Vector2(0.18f, 0.58f), new Vector2(0.14f, 0.2f));
        // Paint order matters: glow, body, outline, then the tick, so that later layers cover
        // earlier ones.
        p.Glow(shield, 0.06f, new Color(0.42f, 0.24f, 0.88f, 0.35f));
        // The last two numbers match the shield's top and bottom points (0.08 and 0.92), so the
        // gradient spans its full height; the tick's 0.33 and 0.66 do the same.
        p.Fill(shield, Color.FromBytes(0x9B, 0x72, 0xFF), Color.FromBytes(0x4B, 0x22, 0xB8), 0.08f, 0.92f);
        p.Stroke(shield, 0.025f, Color.FromBytes(0xE4, 0xD8, 0xFF).WithAlpha(0.9f));
        p.Fill(Polygon(new Vector2(0.32f, 0.5f), new Vector2(0.4f, 0.42f), new Vector2(0.47f, 0.5f), new Vector2(0.64f, 0.33f),
            new Vector2(0.72f, 0.41f), new Vector2(0.47f, 0.66f)), Palette.Gold, Palette.GoldDeep, 0.33f, 0.66f);
        return p.ToSprite("privacy shield");
    }
}
