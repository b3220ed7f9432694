using Quizora.Engine.Objects;

namespace Quizora.Engine.UI;

/// <summary>
/// Sizes set by hand for a layout group's child, overriding what other components of the object report;
/// negative values leave a size to them. <see cref="IgnoreLayout"/> takes the object out of its group's layout.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1f;
    public float PreferredWidth { get; set; } = -1f;
    public float FlexibleWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    public float FlexibleHeight { get; set; } = -1f;

    public int LayoutPriority { get; set; } = 1;
}
