namespace Quizora.Engine.UI;

/// <summary>
/// Sizes a layout group asks of a child that it sizes (when the group controls child size). A negative value
/// has no opinion. Where several components of one object answer, the highest <see cref="LayoutPriority"/>
/// with an opinion wins, and among equals the largest value. Widths are asked for before heights, and each
/// object's width is already set when its heights are asked for, so wrapped text can answer by its width.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }

    /// <summary>Share of the spare width it takes, relative to its siblings' (0 for none).</summary>
    float FlexibleWidth { get; }

    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    int LayoutPriority { get; }
}
