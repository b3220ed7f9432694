/*
 * Answers two questions for a layout group: which children take part, and how large each wants to
 * be on an axis. The size methods map the axis to one property and hand it to Get, which scans the
 * object's components and settles disagreements by priority. Nothing is cached, so each call sees
 * the components as they are at that moment.
 */
using Quizora.Engine.Objects;

namespace Quizora.Engine.UI;

/// <summary>Reads an object's layout sizes from its <see cref="ILayoutElement"/> components; 0 where none has an opinion.</summary>
internal static class LayoutUtility
{
    private enum Property
    {
        MinWidth,
        PreferredWidth,
        FlexibleWidth,
        MinHeight,
        PreferredHeight,
        FlexibleHeight,
    }

    public static float GetMinSize(RectTransform rect, int axis) =>
        Get(rect, axis == 0 ? Property.MinWidth : Property.MinHeight);

    /// <summary>Never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        MathF.Max(GetMinSize(rect, axis), Get(rect, axis == 0 ? Property.PreferredWidth : Property.PreferredHeight));

    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        Get(rect, axis == 0 ? Property.FlexibleWidth : Property.FlexibleHeight);

    /// <summary>Active children with a rect transform that no <see cref="LayoutElement.IgnoreLayout"/> takes out.</summary>
    public static bool IsLayoutChild(Transform child, out RectTransform rect)
    {
        // Stays null on every false return, so callers may use rect only after a true result.
        rect = null!;
        if (child is not RectTransform r || !child.GameObject.ActiveInHierarchy)
            return false;
        var components = child.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutElement { IsActiveAndEnabled: true, IgnoreLayout: true })
                return false;
        }
        rect = r;
        return true;
    }

    private static float Get(RectTransform rect, Property property)
    {
        var found = false;
        var best = 0f;
        var bestPriority = int.MinValue;
        var components = rect.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || !components[i].IsActiveAndEnabled)
                continue;
            var value = property switch
            {
                Property.MinWidth => element.MinWidth,
                Property.PreferredWidth => element.PreferredWidth,
                Property.FlexibleWidth => element.FlexibleWidth,
                Property.MinHeight => element.MinHeight,
                Property.PreferredHeight => element.PreferredHeight,
                _ => element.FlexibleHeight,
            };
            // Negative means no opinion: a LayoutElement left at -1 lets a lower priority
            // component answer.
            if (value < 0f)
                continue;
            var priority = element.LayoutPriority;
            // A higher priority replaces the value even with a smaller one; the largest wins only
            // among equals. A LayoutElement (priority 1 by default) with a minimum of 80 beats a
            // group (priority 0) reporting 120, giving 80 in either component order.
            if (!found || priority > bestPriority)
            {
                best = value;
                bestPriority = priority;
                found = true;
            }
            else if (priority == bestPriority && value > best)
            {
                best = value;
            }
        }
        return best;
    }
}
