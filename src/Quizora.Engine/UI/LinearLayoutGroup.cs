/*
 * Measures and arranges a run of children for row and column subclasses, which differ here only in
 * IsVertical. CalculateLayout sums sizes along the run and takes the largest across it, storing
 * the totals through SetLayoutInput; SetChildren then reads those totals back to divide the
 * group's actual size. So CalculateLayout must run first on the same axis, and both must pick
 * children and sizes alike, which they do through IsLayoutChild and ChildSizes.
 */
using Quizora.Engine.Objects;

namespace Quizora.Engine.UI;

/// <summary>
/// Children in a row or a column with <see cref="Spacing"/> between them. Along each axis the group either
/// controls its children's sizes (from their <see cref="ILayoutElement"/> sizes: minimum, then preferred, then a
/// share of the spare room by flexibility) or leaves them and only places them. Force-expand gives every child
/// a flexibility of at least 1: controlled children grow to fill the room, uncontrolled ones are spread out.
/// </summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    public bool ChildForceExpandWidth { get; set; } = true;

    public bool ChildForceExpandHeight { get; set; } = true;

    private protected abstract bool IsVertical { get; }

    internal override void CalculateLayout(int axis)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        // True when the axis is at right angles to the run: width (0) for a column, height (1) for
        // a row.
        var across = IsVertical ^ (axis == 1);

        var totalMin = padding;
        var totalPreferred = padding;
        var totalFlexible = 0f;
        var count = 0;
        var children = RectTransform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!LayoutUtility.IsLayoutChild(children[i], out var child))
                continue;
            ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            if (across)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
            count++;
        }
        // Each child added a trailing gap, but the last has none after it: three children of 30
        // with spacing 5 sum to 105, then 100.
        if (!across && count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        SetLayoutInput(axis, totalMin, totalPreferred, totalFlexible);
    }

    internal override void SetChildren(int axis)
    {
        // Read after SetLayout has applied any fit to content, so it is the size the children must
        // share.
        var size = Get(RectTransform.Size, axis);
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = AlignmentOnAxis(axis);
        var children = RectTransform.Children;

        if (IsVertical ^ (axis == 1))
        {
            // Across the run: each child on its own, filling or aligned in the room between the paddings.
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var i = 0; i < children.Count; i++)
            {
                if (!LayoutUtility.IsLayoutChild(children[i], out var child))
                    continue;
                ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // A flexible child fills the inner room, others stop at their preferred size, and
                // none goes below its minimum even if it overflows. With inner 180, minimum 50 and
                // preferred 120, the result is 120, or 180 when flexible.
                var required = Clamp(inner, min, flexible > 0f ? size : MathF.Max(min, preferred));
                var start = StartOffset(axis, required);
                if (control)
                    SetChildAlongAxis(child, axis, start, required);
                else
                    SetChildAlongAxis(child, axis, start + (required - Get(child.Size, axis)) * alignment);
            }
            return;
        }

        var position = axis == 0 ? Padding.Left : Padding.Top;
        var totalMin = axis == 0 ? MinWidth : MinHeight;
        var totalPreferred = axis == 0 ? PreferredWidth : PreferredHeight;
        var totalFlexible = axis == 0 ? FlexibleWidth : FlexibleHeight;
        var flexibleShare = 0f;
        var surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            // With nothing to stretch, the whole run shifts by the alignment. The total already
            // holds the padding and StartOffset adds it again, hence the subtraction.
            if (totalFlexible == 0f)
                position = StartOffset(axis, totalPreferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else
                flexibleShare = surplus / totalFlexible;
        }
        // Short of room: children shrink from their preferred towards their minimum sizes together.
        var minToPreferred = totalMin != totalPreferred ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f) : 0f;

        for (var i = 0; i < children.Count; i++)
        {
            if (!LayoutUtility.IsLayoutChild(children[i], out var child))
                continue;
            ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            // Two children of minimum 20 and preferred 60 in a size of 100, without padding or
            // spacing, give a ratio of (100 - 40) / (120 - 40) = 0.75, so each gets 20 + 40 * 0.75
            // = 50.
            var childSize = min + (preferred - min) * minToPreferred + flexible * flexibleShare;
            // An uncontrolled child keeps its size and is aligned within its slot, which exceeds
            // it only by the flexible share.
            if (control)
                SetChildAlongAxis(child, axis, position, childSize);
            else
                SetChildAlongAxis(child, axis, position + (childSize - Get(child.Size, axis)) * alignment);
            position += childSize + Spacing;
        }
    }

    private static void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            // Equal minimum and preferred sizes keep an uncontrolled child's slot from shrinking
            // when room is short.
            min = preferred = Get(child.Size, axis);
            flexible = 0f;
        }
        if (expand)
            flexible = MathF.Max(flexible, 1f);
    }
}
