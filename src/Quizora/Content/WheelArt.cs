using System.Numerics;
using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;
using static Quizora.Content.IconPainter;

namespace Quizora.Content;

/// <summary>The wheel's pieces that are pictures rather than shapes: the pointer, the play mark of a video and a sparkle.</summary>
public static class WheelArt
{
    private static Sprite? _pointer;
    private static Sprite? _play;
    private static Sprite? _sparkle;

    /// <summary>A gold pin pointing down with a pink gem, its pivot at the pin's head.</summary>
    public static Sprite Pointer => _pointer ??= DrawPointer();

    /// <summary>A white play triangle in a ring: "watch a video".</summary>
    public static Sprite Play => _play ??= DrawPlay();

    /// <summary>A soft four-pointed sparkle for the background particles.</summary>
    public static Sprite Sparkle => _sparkle ??= DrawSparkle();

    private static Sprite DrawPointer()
    {
        var p = new IconPainter(160);
        var gold = Color.FromBytes(0xFF, 0xD2, 0x4D);
        var goldDark = Color.FromBytes(0xB8, 0x6A, 0x00);
        var body = Union(Circle(0.5f, 0.3f, 0.24f), Polygon(new Vector2(0.28f, 0.38f), new Vector2(0.72f, 0.38f), new Vector2(0.5f, 0.94f)));
        p.Glow(body, 0.05f, new Color(0f, 0f, 0f, 0.45f));
        p.Fill(body, gold, goldDark, 0.06f, 0.94f);
        p.Stroke(body, 0.02f, Color.FromBytes(0xFF, 0xF1, 0xB8).WithAlpha(0.9f));
        p.Fill(Circle(0.5f, 0.3f, 0.12f), Color.FromBytes(0xFF, 0x6F, 0xB0), Color.FromBytes(0xC2, 0x1E, 0x66), 0.18f, 0.42f);
        p.Fill(Circle(0.46f, 0.26f, 0.035f), Color.White.WithAlpha(0.85f));
        return p.ToSprite("wheel pointer");
    }

    private static Sprite DrawPlay()
    {
        var p = new IconPainter(96);
        p.Stroke(Circle(0.5f, 0.5f, 0.4f), 0.08f, Color.White);
        p.Fill(Polygon(new Vector2(0.4f, 0.3f), new Vector2(0.72f, 0.5f), new Vector2(0.4f, 0.7f)), Color.White);
        return p.ToSprite("watch video");
    }

    private static Sprite DrawSparkle()
    {
        var p = new IconPainter(48);
        p.Glow(Circle(0.5f, 0.5f, 0.04f), 0.4f, Color.White.WithAlpha(0.5f));
        p.Fill(Star(0.5f, 0.5f, 0.46f, 0.16f, 4), Color.White);
        return p.ToSprite("sparkle");
    }
}
