using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Tolva.UI;

/// <summary>
/// When it starts, sizes the cells of the grid beside it so that the configured rows and columns fill the area
/// (margins and spacing taken off), then applies the aspect rule.
/// </summary>
public sealed class Grid_SetCellSize : Component
{
    public enum AspectRatioType
    {
        None = 0,
        WidthControlsHeight = 1,
        HeightControlsWidth = 2,
        FitInBounds = 3,
    }

    public bool fixedRows { get; set; }

    public int rows { get; set; }

    public bool fixedColumns { get; set; }

    public int columns { get; set; }

    /// <summary>The cell count to plan for while the grid has no children yet.</summary>
    public int maxChildCount { get; set; }

    public AspectRatioType aspectRatioType { get; set; }

    public float elementAspectRatio { get; set; } = 1f;

    protected override void Start() => Apply();

    /// <summary>Sizes the cells now.</summary>
    public void Apply()
    {
        if (!fixedRows && !fixedColumns)
            return;
        if (GetComponent<GridLayoutGroup>() is not { } grid)
            return;
        var n = Transform.ChildCount > 0 ? Transform.ChildCount : maxChildCount;

        grid.Constraint = fixedRows && !fixedColumns ? GridConstraint.FixedRowCount
            : fixedRows ? GridConstraint.Flexible
            : GridConstraint.FixedColumnCount;
        grid.ConstraintCount = Math.Max(1, fixedRows ? rows : columns);

        var c = fixedColumns ? columns : CeilDiv(n, rows);
        var r = fixedRows ? rows : CeilDiv(n, columns);
        var area = GameObject.RectTransform.Size;
        var padding = grid.Padding;

        var w = (area.X - padding.Left - padding.Right - grid.Spacing.X * columns) / c;
        var h = (area.Y - padding.Top - padding.Bottom - grid.Spacing.Y * rows) / r;
        (w, h) = ApplyAspect(aspectRatioType, elementAspectRatio, w, h);
        grid.CellSize = new Vector2(w, h);
    }

    /// <summary>The aspect rule shared by both grid sizers.</summary>
    public static (float W, float H) ApplyAspect(AspectRatioType type, float ratio, float w, float h)
    {
        switch (type)
        {
            case AspectRatioType.WidthControlsHeight:
                return (w, w * ratio);
            case AspectRatioType.HeightControlsWidth:
                return (h * ratio, h);
            case AspectRatioType.FitInBounds:
                if (ratio > 1f)
                    Debug.Log("Aspect ratio should be <= 1 for fit in bounds", LogLevel.Message);
                return w < h ? (w, w * ratio) : (h * ratio, h);
            default:
                return (w, h);
        }
    }

    // A zero divisor (a fixed axis with 0 cells) would make the cells infinite; one line is the nearest sensible size.
    public static int CeilDiv(int n, int divisor) => Math.Max(1, (n + Math.Max(1, divisor) - 1) / Math.Max(1, divisor));
}
