using System.Numerics;
using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Rendering;
using Quizora.Engine.Text;
using Quizora.Engine.UI;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Quizora.Engine.Raylib;

public sealed partial class RaylibRenderer
{
    private readonly FontCache _fonts = new();

    private void DrawText(TextLabel label, RectTransform rect, Matrix3x2 toScreen, float alpha)
    {
        var layout = label.Layout;
        var origin = label.LayoutOrigin;
        var family = layout.Font;

        // How the label's space lands on the screen: its scale in pixels and its turn.
        var axis = Vector2.TransformNormal(Vector2.UnitX, toScreen);
        var pixelsPerUnit = axis.Length();
        var degrees = MathF.Atan2(axis.Y, axis.X) * MathUtil.Rad2Deg;
        var rotated = MathF.Abs(degrees) > 0.01f;

        foreach (ref readonly var underline in layout.Underlines)
            DrawQuad(null, Offset(underline.Rect, origin), underline.Color, toScreen, alpha);

        foreach (ref readonly var glyph in layout.Glyphs)
        {
            if (glyph.CodePoint is ' ' or '\t' or '\n' or '\r')
                continue;
            var face = family.GetFace(glyph.Bold);
            var font = _fonts.Get(face, glyph.CodePoint);
            if (font.Texture.Id == 0)
                continue;
            // Raylib places a glyph from the top of its line, a whole number of atlas pixels above the baseline.
            var top = glyph.Position.Y + FontCache.TopAboveBaseline(face) * glyph.FontSize;
            var screen = Vector2.Transform(origin + new Vector2(glyph.Position.X, top), toScreen);
            var size = glyph.FontSize * pixelsPerUnit;
            var c = glyph.Color;
            var tint = RaylibRenderer.ToRl(c with { A = c.A * alpha });
            if (!rotated)
            {
                // Whole pixels keep small text crisp.
                RL.DrawTextCodepoint(font, glyph.CodePoint, new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y)), size, tint);
                continue;
            }
            Rlgl.PushMatrix();
            Rlgl.Translatef(screen.X, screen.Y, 0);
            Rlgl.Rotatef(degrees, 0, 0, 1);
            RL.DrawTextCodepoint(font, glyph.CodePoint, Vector2.Zero, size, tint);
            Rlgl.PopMatrix();
        }

        if (label.SpriteAtlas is { } atlas)
        {
            foreach (ref readonly var quad in layout.Sprites)
            {
                if (atlas.Get(quad.Index) is { } sprite)
                    DrawQuad(sprite, Offset(quad.Rect, origin), quad.Color, toScreen, alpha);
            }
        }
    }

    private static Rect Offset(Rect rect, Vector2 by) => rect with { X = rect.X + by.X, Y = rect.Y + by.Y };

    /// <summary>A sprite (or a plain colour without one) stretched over a rectangle in local space.</summary>
    private void DrawQuad(Sprite? sprite, Rect local, Color color, Matrix3x2 toScreen, float alpha)
    {
        var uv = new Rect(0, 0, 1, 1);
        var texture = _whiteTexture;
        if (sprite is not null)
        {
            var r = sprite.Region;
            uv = new Rect(r.X / sprite.Texture.Width, r.Y / sprite.Texture.Height, r.Width / sprite.Texture.Width, r.Height / sprite.Texture.Height);
            texture = _textures.IdOf(sprite.Texture);
        }
        _mesh.Clear();
        _mesh.AddQuad(
            new Vertex(new Vector2(local.X, local.Y), new Vector2(uv.X, uv.YMax), color),
            new Vertex(new Vector2(local.XMax, local.Y), new Vector2(uv.XMax, uv.YMax), color),
            new Vertex(new Vector2(local.XMax, local.YMax), new Vector2(uv.XMax, uv.Y), color),
            new Vertex(new Vector2(local.X, local.YMax), new Vector2(uv.X, uv.Y), color));
        Emit(_mesh, toScreen, texture, alpha);
    }
}
