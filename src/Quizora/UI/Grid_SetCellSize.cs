/*
 * Divides the object's area into equal cells and writes the cell size to the GridLayoutGroup
 * beside it. Start runs Apply once, so a later change to the children or the area needs another
 * call to Apply. A fixed axis supplies its own count, and the other count is derived from the
 * number of children.
 */
using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Tolva;
using AspectRatioType = Tolva.UI.Grid_SetCellSize.AspectRatioType;
using FrameworkGrid = Tolva.UI.Grid_SetCellSize;

namespace Quizora.UI;

/// <summary>
/// The game's grid sizer: like the framework's, but the cells share the whole area (no margins or spacing), and a
/// grid with fixed rows stays flexible.
/// </summary>
public sealed class Grid_SetCellSize : Component
{
    public bool fixedRows { get; set; }

    public int rows { get; set; }

    public bool fixedColumns { get; set; }

    public int columns { get; set; }

    public int maxChildCount { get; set; }

    public AspectRatioType aspectRatioType { get; set; }

    public float elementAspectRatio { get; set; } = 1f;

    protected override void Start() => Apply();

    public void Apply()
    {
        if (!fixedRows && !fixedColumns)
            return;
        if (GetComponent<GridLayoutGroup>() is not { } grid)
            return;
        // An object without children is sized for maxChildCount instead.
        var n = Transform.ChildCount > 0 ? Transform.ChildCount : maxChildCount;

        // When both axes are fixed, the rows decide the constraint.
        grid.Constraint = fixedRows ? GridConstraint.Flexible : GridConstraint.FixedColumnCount;
        grid.ConstraintCount = Math.Max(1, fixedRows ? rows : columns);

        // With both axes fixed the child count plays no part: 3 columns and 2 rows in a 900 by 600
        // area give 300 by 300 before the aspect step.
        var c = fixedColumns ? columns : FrameworkGrid.CeilDiv(n, rows);
        var r = fixedRows ? rows : FrameworkGrid.CeilDiv(n, columns);
        var area = GameObject.RectTransform.Size;
        var w = area.X / c;
        var h = area.Y / r;
        Tolva.Debug.Log($"width: {w}, height: {h}", LogLevel.Message);
        (w, h) = FrameworkGrid.ApplyAspect(aspectRatioType, elementAspectRatio, w, h);
        grid.CellSize = new Vector2(w, h);
    }
}
