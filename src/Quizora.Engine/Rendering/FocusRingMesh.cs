using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.UI;

namespace Quizora.Engine.Rendering;

/// <summary>
/// The triangles of the keyboard focus ring around a widget's rectangle, in the widget's own space (y up):
/// bands that follow the widget's corners at growing distances, so a pill gets a pill-shaped ring and a
/// square button a rounded square.
/// </summary>
public static class FocusRingMesh
{
    private const int CornerSegments = 12;

    /// <summary>The corner radius the ring follows: the widget's rounded rectangle or ellipse, else the style's fallback.</summary>
    public static float CornerRadiusOf(Selectable selectable, FocusRingStyle style)
    {
        ArgumentNullException.ThrowIfNull(selectable);
        ArgumentNullException.ThrowIfNull(style);
        var graphic = selectable.TargetGraphic ?? selectable.GetComponent<Graphic>();
        var size = selectable.Transform is Objects.RectTransform rect ? rect.Rect.Size : Vector2.Zero;
        return graphic switch
        {
            Image { Sprite: null, Shape: ShapeKind.Ellipse } => MathF.Min(size.X, size.Y) / 2f,
            Image { Sprite: null, Shape: ShapeKind.RoundedRectangle, CornerRadius: > 0f } image => image.CornerRadius,
            _ => style.FallbackCornerRadius,
        };
    }

    /// <summary>Adds the ring around <paramref name="rect"/> whose corners have <paramref name="cornerRadius"/>.</summary>
    public static void Build(Rect rect, float cornerRadius, FocusRingStyle style, MeshBuilder mesh)
    {
        ArgumentNullException.ThrowIfNull(style);
        ArgumentNullException.ThrowIfNull(mesh);
        var radius = Math.Clamp(cornerRadius, 0f, MathF.Min(rect.Width, rect.Height) / 2f);
        var inner = style.Gap;
        var outer = style.Gap + style.Thickness;
        // Back to front: the glow, the band, the highlight on the band, the hairline outside it.
        if (style.GlowWidth > 0f && style.GlowColor.A > 0f)
            Band(rect, radius, outer, outer + style.GlowWidth, style.GlowColor, style.GlowColor.WithAlpha(0f), mesh);
        Band(rect, radius, inner, outer, style.Color, style.Color, mesh);
        if (style.HighlightThickness > 0f && style.HighlightColor.A > 0f)
            Band(rect, radius, inner, inner + MathF.Min(style.HighlightThickness, style.Thickness), style.HighlightColor, style.HighlightColor, mesh);
        if (style.EdgeThickness > 0f && style.EdgeColor.A > 0f)
            Band(rect, radius, outer, outer + style.EdgeThickness, style.EdgeColor, style.EdgeColor.WithAlpha(0f), mesh);
    }

    /// <summary>
    /// The strip between the outlines <paramref name="from"/> and <paramref name="to"/> units outside the rectangle,
    /// coloured from <paramref name="inside"/> to <paramref name="outside"/> across it.
    /// </summary>
    private static void Band(Rect r, float radius, float from, float to, Color inside, Color outside, MeshBuilder mesh)
    {
        // Corner centres counter-clockwise from the bottom right, each sweeping a quarter turn.
        Span<Vector2> centres =
        [
            new(r.XMax - radius, r.Y + radius), new(r.XMax - radius, r.YMax - radius),
            new(r.X + radius, r.YMax - radius), new(r.X + radius, r.Y + radius),
        ];
        var havePrevious = false;
        Vertex previousIn = default, previousOut = default, firstIn = default, firstOut = default;
        for (var corner = 0; corner < 4; corner++)
        {
            for (var s = 0; s <= CornerSegments; s++)
            {
                var angle = (corner * 90f - 90f + 90f * s / CornerSegments) * MathF.PI / 180f;
                var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                var a = new Vertex(centres[corner] + direction * (radius + from), Vector2.Zero, inside);
                var b = new Vertex(centres[corner] + direction * (radius + to), Vector2.Zero, outside);
                // Where two corners meet on a side no longer than their radii, the same point comes twice: no sliver.
                if (havePrevious && Vector2.DistanceSquared(a.Position, previousIn.Position) < 1e-6f)
                    continue;
                if (havePrevious)
                    mesh.AddQuad(previousIn, previousOut, b, a);
                else
                {
                    firstIn = a;
                    firstOut = b;
                }
                previousIn = a;
                previousOut = b;
                havePrevious = true;
            }
        }
        if (Vector2.DistanceSquared(firstIn.Position, previousIn.Position) >= 1e-6f)
            mesh.AddQuad(previousIn, previousOut, firstOut, firstIn);
    }
}
