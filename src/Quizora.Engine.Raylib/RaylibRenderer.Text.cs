using System.Numerics;
using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Rendering;
using Quizora.Engine.Text;
using Quizora.Engine.UI;

namespace Quizora.Engine.Raylib;

public sealed partial class RaylibRenderer
{
    private readonly FontCache _fonts = new();

    private void DrawText(TextLabel label, RectTransform rect, Matrix3x2 toScreen, Color tint)
    {
        var layout = label.Layout;
        var origin = label.LayoutOrigin;
        var family = layout.Font;

        // Pixels per layout unit, and whether the label is turned (then glyphs are not snapped to pixels).
        var axisX = Vector2.TransformNormal(Vector2.UnitX, toScreen);
        var axisY = Vector2.TransformNormal(Vector2.UnitY, toScreen);
        var upright = MathF.Abs(axisX.Y) < 1e-4f && MathF.Abs(axisY.X) < 1e-4f;

        // Glyphs of both weights and the underlines go out as one run of quads on the family's atlas.
        var fontAtlas = _fonts.Get(family, bold: false, 0);
        _mesh.Clear();
        foreach (ref readonly var glyph in layout.Glyphs)
        {
            if (glyph.CodePoint is ' ' or '\t' or '\n' or '\r')
                continue;
            if (!fontAtlas.TryGet(glyph.Bold, glyph.CodePoint, out var box))
            {
                // A code point new to the atlas: send what is built (its texture is about to go), rebuild, go on.
                if (_mesh.VertexCount > 0 && fontAtlas.TextureId != 0)
                    Emit(_mesh, Matrix3x2.Identity, fontAtlas.TextureId, tint);
                _mesh.Clear();
                fontAtlas = _fonts.Get(family, glyph.Bold, glyph.CodePoint);
                if (!fontAtlas.TryGet(glyph.Bold, glyph.CodePoint, out box))
                    continue;
            }
            AddGlyph(glyph, box, fontAtlas, family.GetFace(glyph.Bold), origin, toScreen, upright);
        }
        foreach (ref readonly var underline in layout.Underlines)
            AddSolidQuad(Offset(underline.Rect, origin), underline.Color, toScreen, fontAtlas.WhiteUv);
        if (_mesh.VertexCount > 0 && fontAtlas.TextureId != 0)
            Emit(_mesh, Matrix3x2.Identity, fontAtlas.TextureId, tint);

        if (label.SpriteAtlas is { } atlas)
        {
            foreach (ref readonly var quad in layout.Sprites)
            {
                if (atlas.Get(quad.Index) is { } sprite)
                    DrawQuad(sprite, Offset(quad.Rect, origin), quad.Color, toScreen, tint);
            }
        }
    }

    /// <summary>One glyph's quad, in screen pixels, placed the way Raylib places it from the top of the line.</summary>
    private void AddGlyph(in PositionedGlyph glyph, in GlyphBox box, FamilyAtlas atlas, FontFace face, Vector2 origin, Matrix3x2 toScreen, bool upright)
    {
        var scale = glyph.FontSize / FontCache.AtlasSize;
        var top = glyph.Position.Y + FontCache.TopAboveBaseline(face) * glyph.FontSize;
        var left = origin.X + glyph.Position.X + box.OffsetX * scale;
        var upper = origin.Y + top - box.OffsetY * scale;
        var width = box.Source.Width * scale;
        var height = box.Source.Height * scale;

        var a = Vector2.Transform(new Vector2(left, upper), toScreen);
        var b = Vector2.Transform(new Vector2(left + width, upper), toScreen);
        var c = Vector2.Transform(new Vector2(left + width, upper - height), toScreen);
        var d = Vector2.Transform(new Vector2(left, upper - height), toScreen);
        if (upright)
        {
            // Whole pixels keep small text crisp.
            var snap = new Vector2(MathF.Round(a.X), MathF.Round(a.Y)) - a;
            a += snap; b += snap; c += snap; d += snap;
        }
        var u0 = box.Source.X / atlas.TextureWidth;
        var v0 = box.Source.Y / atlas.TextureHeight;
        var u1 = box.Source.XMax / atlas.TextureWidth;
        var v1 = box.Source.YMax / atlas.TextureHeight;
        var colour = glyph.Color;
        _mesh.AddQuad(
            new Vertex(a, new Vector2(u0, v0), colour),
            new Vertex(b, new Vector2(u1, v0), colour),
            new Vertex(c, new Vector2(u1, v1), colour),
            new Vertex(d, new Vector2(u0, v1), colour));
    }

    /// <summary>A solid rectangle in local space, drawn from the white patch of the current atlas, in screen space.</summary>
    private void AddSolidQuad(Rect local, Color color, Matrix3x2 toScreen, Vector2 whiteUv)
    {
        _mesh.AddQuad(
            new Vertex(Vector2.Transform(new Vector2(local.X, local.Y), toScreen), whiteUv, color),
            new Vertex(Vector2.Transform(new Vector2(local.XMax, local.Y), toScreen), whiteUv, color),
            new Vertex(Vector2.Transform(new Vector2(local.XMax, local.YMax), toScreen), whiteUv, color),
            new Vertex(Vector2.Transform(new Vector2(local.X, local.YMax), toScreen), whiteUv, color));
    }

    private static Rect Offset(Rect rect, Vector2 by) => rect with { X = rect.X + by.X, Y = rect.Y + by.Y };

    /// <summary>A sprite (or a plain colour without one) stretched over a rectangle in local space.</summary>
    private void DrawQuad(Sprite? sprite, Rect local, Color color, Matrix3x2 toScreen, Color tint)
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
        Emit(_mesh, toScreen, texture, tint);
    }
}
