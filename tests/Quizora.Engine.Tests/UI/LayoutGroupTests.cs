/*
 * Checks where layout groups put and size their children, by building small UI trees, running a
 * frame and comparing rectangles measured from the group's top left corner. The table-driven test
 * takes each row of Cases through the same path: make the group, add children, adjust them, step
 * the host, then compare through Placement and Near. Two further tests cover what a table row
 * can't show: nested groups settling within one frame, and heights being asked for only after
 * widths are known. Layout is read only after Host.Step, since that is what runs it.
 */
using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.Tests.Input;
using Quizora.Engine.UI;

namespace Quizora.Engine.Tests.UI;

public sealed class LayoutGroupTests : UiScene
{
    /// <summary>A 400×300 group at the canvas centre.</summary>
    private GameObject Group() => Box("group", Vector2.Zero, new Vector2(400, 300), image: false);

    /// <summary>Where a child sits in its group: x from the left edge, top from the top edge (down), width, height.</summary>
    private static Vector4 Placement(RectTransform child)
    {
        // The child must sit directly under a RectTransform: the cast and the null-forgiving
        // operator allow no other parent.
        var group = (RectTransform)child.Parent!;
        var r = child.Rect;
        var p = child.LocalPosition;
        var groupRect = group.Rect;
        // Local positions are relative to the parent's pivot with y up, so the vertical distance
        // is turned round to grow downwards. A 100×50 child in the middle of the 400×300 group,
        // both with centred pivots, gives x = 0 - 50 + 200 = 150 and top = 150 - (0 + 25) = 125.
        return new Vector4(p.X + r.X - groupRect.X, groupRect.YMax - (p.Y + r.YMax), r.Width, r.Height);
    }

    /// <summary>
    /// One distance covers position and size together. The tolerance absorbs expected values
    /// rounded to three decimals, such as 126.667 for 380 / 3.
    /// </summary>
    private static void Near(Vector4 expected, Vector4 actual, string what) =>
        Assert.True(Vector4.Distance(expected, actual) < 0.01f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// A value left at -1 makes no request: in the flexible-child case the first child has no
    /// flexible width and keeps its preferred 100, while the other takes the remaining 290. The
    /// element is returned so that a case can also set MinWidth.
    /// </summary>
    private static LayoutElement Element(GameObject go, float preferredWidth = -1, float flexibleWidth = -1, float preferredHeight = -1)
    {
        var element = go.AddComponent<LayoutElement>();
        element.PreferredWidth = preferredWidth;
        element.FlexibleWidth = flexibleWidth;
        element.PreferredHeight = preferredHeight;
        return element;
    }

    /// <summary>
    /// Each row holds a name, the group setup, child sizes, an optional adjustment of the children,
    /// and expected placements in child order. Centred column: padding leaves 370×230, the children
    /// need 50 + 5 + 60 = 115, so the first top is 30 + (230 - 115) / 2 = 87.5. Shrinking: minimums
    /// take 200 of 400, and the other 200 covers half of the 400 still wanted, so each child gets
    /// 100 + 100. Flexible grid: three columns need 320 and a fourth would need 430, so three fit,
    /// starting at (400 - 320) / 2 = 40.
    /// </summary>
    public static TheoryData<string, Action<GameObject>, Vector2[], Action<GameObject[]>?, Vector4[]> Cases => new()
    {
        {
            "vertical with padding and spacing",
            g => { var v = g.AddComponent<VerticalLayoutGroup>(); v.Padding = new RectOffset(10, 20, 30, 40); v.Spacing = 5; v.ChildForceExpandWidth = v.ChildForceExpandHeight = false; },
            [new(100, 50), new(80, 60)], null,
            [new(10, 30, 100, 50), new(10, 85, 80, 60)]
        },
        {
            "vertical centred in the room left by the padding",
            g => { var v = g.AddComponent<VerticalLayoutGroup>(); v.Padding = new RectOffset(10, 20, 30, 40); v.Spacing = 5; v.ChildAlignment = LayoutAnchor.MiddleCenter; v.ChildForceExpandWidth = v.ChildForceExpandHeight = false; },
            [new(100, 50), new(80, 60)], null,
            [new(145, 87.5f, 100, 50), new(155, 142.5f, 80, 60)]
        },
        {
            "vertical controlling width stretches children across",
            g => { var v = g.AddComponent<VerticalLayoutGroup>(); v.Padding = RectOffset.All(10); v.ChildControlWidth = true; v.ChildForceExpandHeight = false; },
            [new(100, 50), new(80, 60)], null,
            [new(10, 10, 380, 50), new(10, 60, 380, 60)]
        },
        {
            "horizontal force-expand grows controlled children to fill",
            g => { var h = g.AddComponent<HorizontalLayoutGroup>(); h.Spacing = 10; h.ChildControlWidth = true; h.ChildForceExpandHeight = false; },
            [new(50, 100), new(50, 100), new(50, 100)], null,
            [new(0, 0, 126.667f, 100), new(136.667f, 0, 126.667f, 100), new(273.333f, 0, 126.667f, 100)]
        },
        {
            "horizontal force-expand spreads children it does not size",
            g => { var h = g.AddComponent<HorizontalLayoutGroup>(); h.Spacing = 10; h.ChildForceExpandHeight = false; },
            [new(50, 100), new(50, 100), new(50, 100)], null,
            [new(0, 0, 50, 100), new(136.667f, 0, 50, 100), new(273.333f, 0, 50, 100)]
        },
        {
            "horizontal gives the spare room to the flexible child",
            g => { var h = g.AddComponent<HorizontalLayoutGroup>(); h.Spacing = 10; h.ChildControlWidth = true; h.ChildForceExpandWidth = h.ChildForceExpandHeight = false; },
            [new(1, 100), new(1, 100)], c => { Element(c[0], preferredWidth: 100); Element(c[1], preferredWidth: 50, flexibleWidth: 1); },
            [new(0, 0, 100, 100), new(110, 0, 290, 100)]
        },
        {
            "horizontal short of room shrinks children towards their minimum",
            g => { var h = g.AddComponent<HorizontalLayoutGroup>(); h.ChildControlWidth = true; h.ChildForceExpandWidth = h.ChildForceExpandHeight = false; },
            [new(1, 100), new(1, 100)], c => { Element(c[0], preferredWidth: 300).MinWidth = 100; Element(c[1], preferredWidth: 300).MinWidth = 100; },
            [new(0, 0, 200, 100), new(200, 0, 200, 100)]
        },
        {
            "inactive and ignoring children take no room",
            g => { var v = g.AddComponent<VerticalLayoutGroup>(); v.ChildForceExpandWidth = v.ChildForceExpandHeight = false; },
            [new(100, 50), new(100, 50), new(100, 50)], c => { c[0].SetActive(false); c[1].AddComponent<LayoutElement>().IgnoreLayout = true; },
            [new(150, 125, 100, 50), new(150, 125, 100, 50), new(0, 0, 100, 50)]
        },
        {
            "grid with three fixed columns",
            g => { var grid = g.AddComponent<GridLayoutGroup>(); grid.CellSize = new(100, 50); grid.Spacing = new(10, 5); grid.Constraint = GridConstraint.FixedColumnCount; grid.ConstraintCount = 3; },
            [new(1, 1), new(1, 1), new(1, 1), new(1, 1), new(1, 1)], null,
            [new(0, 0, 100, 50), new(110, 0, 100, 50), new(220, 0, 100, 50), new(0, 55, 100, 50), new(110, 55, 100, 50)]
        },
        {
            "grid from the upper right",
            g => { var grid = g.AddComponent<GridLayoutGroup>(); grid.CellSize = new(100, 50); grid.Spacing = new(10, 5); grid.Constraint = GridConstraint.FixedColumnCount; grid.ConstraintCount = 3; grid.StartCorner = GridStartCorner.UpperRight; },
            [new(1, 1), new(1, 1), new(1, 1), new(1, 1)], null,
            [new(220, 0, 100, 50), new(110, 0, 100, 50), new(0, 0, 100, 50), new(220, 55, 100, 50)]
        },
        {
            "grid with two fixed rows filled column by column",
            g => { var grid = g.AddComponent<GridLayoutGroup>(); grid.CellSize = new(100, 50); grid.Spacing = new(10, 5); grid.Constraint = GridConstraint.FixedRowCount; grid.ConstraintCount = 2; grid.StartAxis = GridStartAxis.Vertical; },
            [new(1, 1), new(1, 1), new(1, 1), new(1, 1), new(1, 1)], null,
            [new(0, 0, 100, 50), new(0, 55, 100, 50), new(110, 0, 100, 50), new(110, 55, 100, 50), new(220, 0, 100, 50)]
        },
        {
            "flexible grid fits as many columns as the width holds, centred",
            g => { var grid = g.AddComponent<GridLayoutGroup>(); grid.CellSize = new(100, 50); grid.Spacing = new(10, 5); grid.ChildAlignment = LayoutAnchor.UpperCenter; },
            [new(1, 1), new(1, 1), new(1, 1), new(1, 1)], null,
            [new(40, 0, 100, 50), new(150, 0, 100, 50), new(260, 0, 100, 50), new(40, 55, 100, 50)]
        },
    };

    /// <summary>
    /// The name only labels failures, and sizes and expected must have the same length because both
    /// are read by child index.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Groups_place_their_children(string what, Action<GameObject> makeGroup, Vector2[] sizes, Action<GameObject[]>? configure, Vector4[] expected)
    {
        var group = Group();
        makeGroup(group);
        // Children start at y -400, below the 300-high group, so a matching placement has to come
        // from the layout and not from where they were created.
        var children = sizes.Select((s, i) => Box($"child{i}", new Vector2(150 * i, -400), s, group.Transform)).ToArray();
        // Runs before the frame, so that inactive children and layout elements are already in
        // force when the group first arranges them.
        configure?.Invoke(children);

        Host.Step();

        for (var i = 0; i < children.Length; i++)
        {
            // The pattern also matches when there is no LayoutElement, so plain children are
            // compared. Children that are inactive or ignore layout are left out, and their
            // expected entries only keep the indexes aligned; the case is proved by the remaining
            // child landing at the top as if it were alone.
            if (children[i].ActiveSelf && children[i].GetComponent<LayoutElement>() is not { IgnoreLayout: true })
                Near(expected[i], Placement(children[i].RectTransform), $"{what}, child {i}");
        }
    }

    /// <summary>
    /// Sizes have to travel both ways here: item heights go up through the rows to the content,
    /// while widths come down from the content to the rows and their items.
    /// </summary>
    [Fact]
    public void A_content_fitter_group_grows_around_nested_groups_in_one_frame()
    {
        var content = Box("content", Vector2.Zero, new Vector2(400, 10), image: false);
        // With the pivot on the top edge, a change of height moves only the bottom edge.
        content.RectTransform.Pivot = new Vector2(0.5f, 1f);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Padding = RectOffset.All(10);
        column.Spacing = 20;
        // Controlling both axes makes the column set each row's width and use the height the row
        // asks for, instead of the 10×10 the rows are created with.
        column.ChildControlWidth = column.ChildControlHeight = true;
        column.ChildForceExpandHeight = false;
        column.FitHeightToContent = true;
        var top = content.RectTransform.Position.Y; // the pivot is the top edge and stays put

        // The second row is 10 taller, so a row that received its sibling's height would be
        // noticed.
        for (var r = 0; r < 2; r++)
        {
            var row = Box($"row{r}", Vector2.Zero, new Vector2(10, 10), content.Transform, image: false);
            var h = row.AddComponent<HorizontalLayoutGroup>();
            h.ChildControlHeight = true;
            h.ChildForceExpandHeight = false;
            // The box itself is only 1 high; the 40 has to come from the LayoutElement through the
            // row's ChildControlHeight.
            Element(Box("short", Vector2.Zero, new Vector2(50, 1), row.Transform), preferredHeight: 40);
            Element(Box("tall", Vector2.Zero, new Vector2(50, 1), row.Transform), preferredHeight: 70 + r * 10);
        }

        // A single step on purpose: a layout that needed a second frame to settle the nested sizes
        // would fail the checks below.
        Host.Step();

        // Top padding, first row, spacing, second row and bottom padding add up to 190. Each row
        // is as high as its tallest item: 70 and 80.
        Assert.Equal(10 + 70 + 20 + 80 + 10, content.RectTransform.Size.Y, 3);
        Assert.Equal(top, content.RectTransform.Position.Y, 3);
        Near(new Vector4(10, 10, 380, 70), Placement(content.Transform.GetChild(0).GameObject.RectTransform), "row 0");
        // The second row starts below the padding, the first row and the spacing: 10 + 70 + 20 =
        // 100.
        Near(new Vector4(10, 100, 380, 80), Placement(content.Transform.GetChild(1).GameObject.RectTransform), "row 1");
        // Each row spreads its items over the width the column has just given it.
        var firstRow = content.Transform.GetChild(0);
        Near(new Vector4(0, 0, 50, 40), Placement(firstRow.GetChild(0).GameObject.RectTransform), "short item");
        // The 380 wide row is shared out as two slots of 190, so the second item starts at 190. It
        // stays 50 wide because the row does not control widths.
        Near(new Vector4(190, 0, 50, 70), Placement(firstRow.GetChild(1).GameObject.RectTransform), "tall item");
    }

    /// <summary>
    /// The starting width of 10 would make the paragraph ask for 20000 / 10 = 2000, so a height of
    /// 50 shows that the new width was in place before the height was read.
    /// </summary>
    [Fact]
    public void Heights_are_asked_for_after_widths_are_set_so_wrapping_content_can_answer()
    {
        var group = Group();
        var column = group.AddComponent<VerticalLayoutGroup>();
        column.ChildControlWidth = column.ChildControlHeight = true;
        column.ChildForceExpandHeight = false;
        var paragraph = Box("paragraph", Vector2.Zero, new Vector2(10, 10), group.Transform, image: false);
        paragraph.AddComponent<Wrapping>();

        Host.Step();

        // 400 wide, so 20000 / 400 high.
        Near(new Vector4(0, 0, 400, 50), Placement(paragraph.RectTransform), "paragraph");
    }

    /// <summary>Like wrapped text: the narrower it is, the taller it wants to be.</summary>
    private sealed class Wrapping : Component, ILayoutElement
    {
        private RectTransform Rect => GameObject.RectTransform;
        public float MinWidth => 0;
        /// <summary>
        /// Wider than the 400 on offer, so the width the group sets differs from the one asked for;
        /// at 800 the height would be 25.
        /// </summary>
        public float PreferredWidth => 800;
        public float FlexibleWidth => -1;
        public float MinHeight => 0;
        /// <summary>
        /// Computed from the current size on every read, so the answer depends on when the group
        /// asks. The lower limit of 1 avoids dividing by zero while the width is still 0.
        /// </summary>
        public float PreferredHeight => 20000f / MathF.Max(1f, Rect.Size.X);
        public float FlexibleHeight => -1;
        public int LayoutPriority => 0;
    }
}
