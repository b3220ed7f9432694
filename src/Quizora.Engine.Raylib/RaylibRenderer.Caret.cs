/*
 * Draws the editing marks of a focused input field, the selection tint and the caret bar, as solid
 * quads placed from the label's laid-out glyphs. DrawNode calls DrawCaret after the field's own
 * graphics and children, so the marks land on top of the text. Text indices count UTF-16 units
 * while the layout holds one glyph per code point, so GlyphSpan and CaretRect both convert through
 * GlyphIndexOf first.
 */
using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Text;
using Quizora.Engine.UI;

namespace Quizora.Engine.Raylib;

public sealed partial class RaylibRenderer
{
    /// <summary>
    /// Partly transparent, because it is painted over the text and the letters must show through.
    /// </summary>
    private static readonly Color SelectionTint = new(0.35f, 0.6f, 1f, 0.4f);

    /// <summary>The caret and the selection of a focused field, over its text label.</summary>
    private void DrawCaret(InputField field, Matrix3x2 fieldToScreen, float alpha)
    {
        if (field.TextGraphic is not TextLabel { IsActiveAndEnabled: true } label || !label.GameObject.ActiveInHierarchy)
            return;
        // The label's own space on the screen: its chain of local matrices up to the field.
        var toScreen = fieldToScreen;
        for (var t = label.Transform; t is not null && t != field.Transform; t = t.Parent)
            toScreen = t.LocalMatrix * toScreen;

        var layout = label.Layout;
        var origin = label.LayoutOrigin;
        var size = layout.FontSize > 0 ? layout.FontSize : label.FontSize;
        _mesh.Clear();
        if (field.HasSelection)
        {
            // SelectionEnd is exclusive. Each selected character adds its own box, and an index
            // without a glyph adds nothing.
            for (var i = field.SelectionStart; i < field.SelectionEnd; i++)
            {
                if (GlyphSpan(label, layout, i, size) is { } span)
                    AddSolidQuad(Offset(span, origin), SelectionTint, toScreen, _solidUv);
            }
        }
        if (field.CaretVisible)
        {
            var caret = CaretRect(label, layout, field.CaretPosition, size);
            AddSolidQuad(Offset(caret, origin), label.Color, toScreen, _solidUv);
        }
        // The quads are already in screen pixels and carry their own colours, so the matrix is the
        // identity and the tint only adds the field's alpha.
        if (_mesh.VertexCount > 0)
            Emit(_mesh, Matrix3x2.Identity, _solidTexture, new Color(1f, 1f, 1f, alpha));
    }

    /// <summary>The box of the character at a text index, in layout space; null when it draws no glyph.</summary>
    private static Rect? GlyphSpan(TextLabel label, TextLayoutResult layout, int index, float size)
    {
        var glyphs = layout.Glyphs;
        var g = GlyphIndexOf(label.Text, index);
        if (g < 0 || g >= glyphs.Length)
            return null;
        var glyph = glyphs[g];
        var face = layout.Font.GetFace(glyph.Bold);
        var scale = face.ScaleForPixelHeight(glyph.FontSize);
        var advance = face.GetAdvance(glyph.CodePoint, glyph.FontSize);
        // Position.Y is the baseline and y points up, so the box runs from the descent below it to
        // the ascent above.
        return new Rect(glyph.Position.X, glyph.Position.Y + face.Descent * scale, advance, (face.Ascent - face.Descent) * scale);
    }

    /// <summary>A thin bar before the character at the caret's index (after the last one at the end).</summary>
    private static Rect CaretRect(TextLabel label, TextLayoutResult layout, int caret, float size)
    {
        const float width = 3f;
        var glyphs = layout.Glyphs;
        var face = (layout.Font ?? Fonts.Default).Regular;
        var scale = face.ScaleForPixelHeight(size);
        var height = (face.Ascent - face.Descent) * scale;
        // With no glyph to stand beside, the caret follows the label's alignment. Layout y is 0 at
        // the top and falls downwards: in a box 40 high with a caret 30 high, Middle gives a top
        // of -5 and Bottom gives -10.
        if (glyphs.Length == 0)
        {
            var rect = layout.RectSize;
            var x = label.HorizontalAlignment switch
            {
                TextHorizontalAlignment.Center => rect.X / 2f,
                TextHorizontalAlignment.Right => rect.X - width,
                _ => 0f,
            };
            var top = label.VerticalAlignment switch
            {
                TextVerticalAlignment.Middle => -(rect.Y - height) / 2f,
                TextVerticalAlignment.Bottom => -(rect.Y - height),
                _ => 0f,
            };
            return new Rect(x, top - height, width, height);
        }
        // One past the last glyph is a valid place. With 3 glyphs and the caret at the end, g is
        // 3, the anchor is glyph 2, and the bar stands at that glyph's left edge plus its advance.
        var g = Math.Clamp(GlyphIndexOf(label.Text, caret), 0, glyphs.Length);
        var anchor = glyphs[Math.Min(g, glyphs.Length - 1)];
        var anchorFace = layout.Font!.GetFace(anchor.Bold);
        var left = g < glyphs.Length ? anchor.Position.X : anchor.Position.X + anchorFace.GetAdvance(anchor.CodePoint, anchor.FontSize);
        var bottom = anchor.Position.Y + anchorFace.Descent * anchorFace.ScaleForPixelHeight(anchor.FontSize);
        return new Rect(left - width / 2f, bottom, width, height);
    }

    /// <summary>Glyphs follow code points, not UTF-16 units: count the code points before the index.</summary>
    private static int GlyphIndexOf(string text, int index)
    {
        // A surrogate pair counts once, at its high half: in a text of one letter, an emoji and
        // another letter, index 3 gives glyph 2.
        var glyph = 0;
        for (var i = 0; i < index && i < text.Length; i++)
        {
            if (!char.IsLowSurrogate(text[i]))
                glyph++;
        }
        return glyph;
    }
}
