/*
 * Draws the settings screen's two icons in code with IconPainter and keeps each one once made.
 * Reading a property runs its draw method only while its field is null; later reads return the
 * same sprite.
 */
using System.Numerics;
using Quizora.Content;
using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;
using static Quizora.Content.IconPainter;

namespace Quizora.Scenes;

/// <summary>The settings screen's pictures: the gear that opens it and the arrow that leaves it.</summary>
public static class SettingsArt
{
    private static Sprite? _gear;
    private static Sprite? _back;

    public static Sprite Gear => _gear ??= DrawGear();

    public static Sprite BackArrow => _back ??= DrawBack();

    private static Sprite DrawGear()
    {
        var p = new IconPainter(128);
        var gear = Circle(0.5f, 0.5f, 0.29f);
        const int teeth = 8;
        for (var i = 0; i < teeth; i++)
        {
            // The step is 45 degrees: at i = 2 the angle is a quarter turn, so along is about (0,
            // 1) and across (-1, 0).
            var a = i * MathF.Tau / teeth;
            var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var across = new Vector2(-along.Y, along.X);
            var centre = new Vector2(0.5f, 0.5f);
            Vector2 At(float r, float w) => centre + along * r + across * w;
            // A tooth starts at radius 0.2, inside the 0.29 disc, so the union leaves no gap at
            // its root.
            gear = Union(gear, Polygon(At(0.2f, -0.075f), At(0.43f, -0.06f), At(0.43f, 0.06f), At(0.2f, 0.075f)));
        }
        p.Fill(Subtract(gear, Circle(0.5f, 0.5f, 0.12f)), Color.White);
        return p.ToSprite("settings gear");
    }

    private static Sprite DrawBack()
    {
        var p = new IconPainter(64);
        p.Fill(Polygon(new Vector2(0.62f, 0.18f), new Vector2(0.72f, 0.28f), new Vector2(0.5f, 0.5f), new Vector2(0.72f, 0.72f),
            new Vector2(0.62f, 0.82f), new Vector2(0.3f, 0.5f)), Color.White);
        return p.ToSprite("back arrow");
    }
}
