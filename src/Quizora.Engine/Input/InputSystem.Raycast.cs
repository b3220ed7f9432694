using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Engine.Input;

public sealed partial class InputSystem
{
    /// <summary>
    /// The top-most graphic that catches the pointer at <paramref name="screen"/> (pixels, y down): canvases from
    /// the top of the drawing order down, and in each the last-drawn element first.
    /// </summary>
    public Graphic? Raycast(Vector2 screen, out Canvas? canvas)
    {
        var canvases = _host.Canvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var candidate = canvases[i];
            if (!candidate.IsActiveAndEnabled)
                continue;
            var world = candidate.Transform.TransformPoint(candidate.ScreenToCanvas(screen));
            if (RaycastNode(candidate.Transform, candidate.Transform, world) is { } hit)
            {
                canvas = candidate;
                return hit;
            }
        }
        canvas = null;
        return null;
    }

    /// <summary>Children after their parent and later siblings over earlier ones, as the renderer draws them; so the search runs backwards.</summary>
    private static Graphic? RaycastNode(Transform node, Transform canvasRoot, Vector2 world)
    {
        var gameObject = node.GameObject;
        if (!gameObject.ActiveInHierarchy)
            return null;
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                // A nested canvas is tested on its own, in its own sort order.
                case Canvas { IsActiveAndEnabled: true } when node != canvasRoot:
                    return null;
                case CanvasGroup { IsActiveAndEnabled: true, BlocksRaycasts: false }:
                    return null;
                case Mask { IsActiveAndEnabled: true } when node is RectTransform maskRect && !ClipContains(maskRect, world):
                    return null;
            }
        }

        for (var i = node.ChildCount - 1; i >= 0; i--)
        {
            if (RaycastNode(node.GetChild(i), canvasRoot, world) is { } hit)
                return hit;
        }

        if (node is not RectTransform rect)
            return null;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } graphic && rect.ContainsWorldPoint(world))
                return graphic;
        }
        return null;
    }

    /// <summary>Masks clip to their rectangle's axis-aligned bounds, as the renderer's scissor does.</summary>
    private static bool ClipContains(RectTransform rect, Vector2 world)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetWorldCorners(corners);
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        return world.X >= min.X && world.X <= max.X && world.Y >= min.Y && world.Y <= max.Y;
    }
}
