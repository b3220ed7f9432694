/*
 * Paints the two answer badges in code and keeps each as one shared sprite. The first read of a
 * property runs its draw method, which layers glow, gradient face, white outline and mark on an
 * IconPainter; later reads return the cached sprite.
 */
using System.Numerics;
using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;
using static Quizora.Content.IconPainter;

namespace Quizora.Content;

/// <summary>The quiz's marks: the right answer's tick and the wrong answer's cross, each in a round badge.</summary>
public static class QuizArt
{
    public static readonly Color Right = Color.FromBytes(0x2E, 0xD1, 0xA2);
    public static readonly Color RightDeep = Color.FromBytes(0x12, 0x9A, 0x74);
    public static readonly Color Wrong = Color.FromBytes(0xFF, 0x4D, 0x6A);
    public static readonly Color WrongDeep = Color.FromBytes(0xC8, 0x1E, 0x3C);

    private static Sprite? _tick;
    private static Sprite? _cross;

    /// <summary>A white tick on a green badge.</summary>
    public static Sprite Tick => _tick ??= DrawTick();

    /// <summary>A white cross on a red badge.</summary>
    public static Sprite Cross => _cross ??= DrawCross();

    private static Sprite DrawTick()
    {
        var p = new IconPainter(128);
        var badge = Circle(0.5f, 0.5f, 0.44f);
        p.Glow(badge, 0.05f, new Color(0f, 0f, 0f, 0.35f));
        // The gradient ends match the badge's edges: 0.5 - 0.44 = 0.06 at the top and 0.5 + 0.44 =
        // 0.94 at the bottom, so a new radius needs new ends.
        p.Fill(badge, Right, RightDeep, 0.06f, 0.94f);
        p.Stroke(badge, 0.04f, Color.White);
        // The corners follow the outline in order; (0.44, 0.56) is the inside of the elbow and
        // (0.44, 0.72) its lowest point.
        p.Fill(Polygon(new Vector2(0.24f, 0.52f), new Vector2(0.32f, 0.44f), new Vector2(0.44f, 0.56f),
            new Vector2(0.70f, 0.30f), new Vector2(0.78f, 0.38f), new Vector2(0.44f, 0.72f)), Color.White);
        return p.ToSprite("quiz tick");
    }

    private static Sprite DrawCross()
    {
        var p = new IconPainter(128);
        var badge = Circle(0.5f, 0.5f, 0.44f);
        p.Glow(badge, 0.05f, new Color(0f, 0f, 0f, 0.35f));
        p.Fill(badge, Wrong, WrongDeep, 0.06f, 0.94f);
        p.Stroke(badge, 0.04f, Color.White);
        var a = Polygon(new Vector2(0.30f, 0.36f), new Vector2(0.36f, 0.30f), new Vector2(0.70f, 0.64f), new Vector2(0.64f, 0.70f));
        // The first bar mirrored about x = 0.5: each x becomes 1 - x, so (0.30, 0.36) turns into
        // (0.70, 0.36).
        var b = Polygon(new Vector2(0.64f, 0.30f), new Vector2(0.70f, 0.36f), new Vector2(0.36f, 0.70f), new Vector2(0.30f, 0.64f));
        p.Fill(Union(a, b), Color.White);
        return p.ToSprite("quiz cross");
    }
}
