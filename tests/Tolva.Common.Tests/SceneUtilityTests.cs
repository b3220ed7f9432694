/*
 * Checks scene helpers and small components: grid sizing, button actions, child and alpha helpers,
 * text and font setters, and platform switches. Grid sizing and button actions exist in a Tolva
 * and a Quizora form that give different results, so those tests run both side by side. A typical
 * test builds objects, calls Host.Step so that the components do their work, and then reads the
 * outcome. The Grid and Label helpers do the building; Label configures its object while inactive,
 * Grid while active.
 */
using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.Text;
using Quizora.Engine.UI;
using Quizora.Engine.Mathematics;
using FrameworkGrid = Tolva.UI.Grid_SetCellSize;
using GameGrid = Quizora.UI.Grid_SetCellSize;
using AspectRatioType = Tolva.UI.Grid_SetCellSize.AspectRatioType;

namespace Tolva.Common.Tests;

public sealed class SceneUtilityTests : FrameworkTest
{
    /// <summary>
    /// One input with two expected results, since the framework and game sizers differ both in cell
    /// size and in the constraint they set.
    /// </summary>
    public sealed record GridCase(
        string Name, bool FixedRows, int Rows, bool FixedColumns, int Columns, int Children, AspectRatioType Aspect, float Ratio,
        Vector2 FrameworkCell, GridConstraint FrameworkConstraint, Vector2 GameCell, GridConstraint GameConstraint)
    {
        /// <summary>
        /// Gives the test case a short name; a record would otherwise print its full list of
        /// members.
        /// </summary>
        public override string ToString() => Name;
    }

    // Area 600×400, padding 10 on every side, spacing 5 both ways.
    public static TheoryData<GridCase> Grids => new()
    {
        new("3 fixed columns, 5 children → 2 rows", false, 0, true, 3, 5, AspectRatioType.None, 1f,
            new((600 - 20 - 15) / 3f, (400 - 20 - 0) / 2f), GridConstraint.FixedColumnCount, new(200, 200), GridConstraint.FixedColumnCount),
        new("2 fixed rows, 4 children → 2 columns", true, 2, false, 0, 4, AspectRatioType.None, 1f,
            new((600 - 20 - 0) / 2f, (400 - 20 - 10) / 2f), GridConstraint.FixedRowCount, new(300, 200), GridConstraint.Flexible),
        new("both fixed, width controls height", true, 2, true, 4, 8, AspectRatioType.WidthControlsHeight, 0.5f,
            new((600 - 20 - 20) / 4f, (600 - 20 - 20) / 4f * 0.5f), GridConstraint.Flexible, new(150, 75), GridConstraint.Flexible),
        new("height controls width", true, 2, true, 4, 8, AspectRatioType.HeightControlsWidth, 0.5f,
            new((400 - 20 - 10) / 2f * 0.5f, (400 - 20 - 10) / 2f), GridConstraint.Flexible, new(100, 200), GridConstraint.Flexible),
        new("fit in bounds, wide cells", true, 2, true, 2, 0, AspectRatioType.FitInBounds, 0.5f,
            new((400 - 20 - 10) / 2f * 0.5f, (400 - 20 - 10) / 2f), GridConstraint.Flexible, new(100, 200), GridConstraint.Flexible),
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Grid_cells_fill_the_area(GridCase c)
    {
        _ = Host;
        var (frameworkGrid, framework) = Grid<FrameworkGrid>(c.Children, s =>
        {
            s.fixedRows = c.FixedRows; s.rows = c.Rows; s.fixedColumns = c.FixedColumns; s.columns = c.Columns;
            s.aspectRatioType = c.Aspect; s.elementAspectRatio = c.Ratio; s.maxChildCount = 4;
        });
        // The same settings go to the game's sizer on a separate object, so neither sizer can
        // disturb the other's grid.
        var (gameGrid, game) = Grid<GameGrid>(c.Children, s =>
        {
            s.fixedRows = c.FixedRows; s.rows = c.Rows; s.fixedColumns = c.FixedColumns; s.columns = c.Columns;
            s.aspectRatioType = c.Aspect; s.elementAspectRatio = c.Ratio; s.maxChildCount = 4;
        });
        Host.Step();

        // The framework form takes off padding and spacing. For 3 columns and 5 children the width
        // is (600 - 20 - 15) / 3, about 188.3; the 5 children need 2 rows, so the height is (400 -
        // 20) / 2 = 190.
        Assert.Equal((c.FrameworkCell, c.FrameworkConstraint), (frameworkGrid.CellSize, frameworkGrid.Constraint));
        // The game form divides the bare area: 600 / 3 = 200 by 400 / 2 = 200 for the same case.
        // With only rows fixed it leaves the constraint Flexible, where the framework form sets
        // FixedRowCount.
        Assert.Equal((c.GameCell, c.GameConstraint), (gameGrid.CellSize, gameGrid.Constraint));
    }

    [Fact]
    public void A_grid_with_nothing_fixed_is_left_alone()
    {
        _ = Host;
        // A column count alone has no effect while fixedColumns is off, so the cell size stays at
        // 100 by 100.
        var (grid, _) = Grid<FrameworkGrid>(3, s => s.columns = 3);
        Host.Step();
        Assert.Equal(new Vector2(100, 100), grid.CellSize);
    }

    /// <summary>
    /// Builds a 600 by 400 holder with its children in place before the sizer is added. The holder
    /// is active throughout, so the settings arrive after AddComponent; callers must step the host
    /// before they read the cell size.
    /// </summary>
    private (GridLayoutGroup Grid, T Sizer) Grid<T>(int children, Action<T> configure) where T : Component, new()
    {
        var holder = new GameObject(typeof(T).FullName!, rect: true);
        holder.RectTransform.SizeDelta = new Vector2(600, 400);
        var grid = holder.AddComponent<GridLayoutGroup>();
        grid.Padding = RectOffset.All(10);
        grid.Spacing = new Vector2(5, 5);
        for (var i = 0; i < children; i++)
            _ = new GameObject("cell" + i, holder.Transform, rect: true);
        var sizer = holder.AddComponent<T>();
        configure(sizer);
        return (grid, sizer);
    }

    [Fact]
    public void Button_actions_replace_or_add_and_the_game_form_announces_each_press_first()
    {
        _ = Host;
        var ui = new UiFixture(Host);
        var button = ui.Button();
        var calls = new List<string>();
        Action pressed = () => calls.Add("pressed");
        // This event is static, so the handler is kept in a variable to let the finally block
        // remove the very same one.
        Quizora.ButtonExtensions.OnButtonPressed += pressed;
        try
        {
            Tolva.ButtonExtensions.AddAction(button, () => calls.Add("old"));
            // overwriteAll removes "old", which is why it is missing from the calls below.
            Tolva.ButtonExtensions.AddAction(button, () => calls.Add("new"), overwriteAll: true);
            Quizora.ButtonExtensions.AddAction(button, () => calls.Add("game"));
            // A null button gives null back without throwing, and a null action gives the button
            // back unchanged.
            Assert.Null(Tolva.ButtonExtensions.AddAction(null, () => calls.Add("never")));
            Assert.Same(button, Tolva.ButtonExtensions.AddAction(button, null));
            Host.Step();

            ui.ClickCentre();

            // The notification comes just before the game's own action. "new" was added through
            // the framework form and announces nothing, so "pressed" stands second.
            Assert.Equal(["new", "pressed", "game"], calls);
        }
        finally
        {
            // The game's notification lives in the game's assembly, outside the framework's reset.
            Quizora.ButtonExtensions.OnButtonPressed -= pressed;
        }
    }

    [Fact]
    public void Children_are_cleared_and_alpha_is_replaced()
    {
        _ = Host;
        var parent = new GameObject("parent", rect: true);
        // ToArray creates the children once, now; a lazy sequence would create new ones each time
        // it was read.
        var kids = Enumerable.Range(0, 3).Select(i => new GameObject("k" + i, parent.Transform, rect: true)).ToArray();
        var image = parent.AddComponent<Image>();
        image.Color = new Color(1f, 0.5f, 0.25f, 1f);
        var label = new GameObject("label", rect: true).AddComponent<TextLabel>();

        parent.Transform.ClearChildren();
        image.SetAlpha(0.5f);
        label.SetAlpha(0.25f);
        Host.Step();

        Assert.All(kids, k => Assert.True(k.IsDestroyed));
        Assert.Equal(0, parent.Transform.ChildCount);
        // Red, green and blue keep their values; only the fourth component changes.
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.5f), image.Color);
        Assert.Equal(0.25f, label.Color.A);
    }

    [Fact]
    public void Text_components_fill_templates_show_the_player_id_and_take_the_managers_fonts()
    {
        _ = Host;
        // Set before the labels are built, so the id is there when UIDDisplay fills in its text.
        TolvaEvents.SetAccountInfo("player-1", "", "");
        var title = new FontFamily("Title", Fonts.Default.Regular, Fonts.Default.Bold);
        var manager = new GameObject("fonts").AddComponent<FontManager>();
        // Title is the one font type registered. The Body label further down finds no entry, and
        // its font stays null.
        manager.fonts.Add(new FontManager.GameFont { FontType = FontManager.FontType.Title, Font = title, RichTextFont = title });

        var templated = Label("templated", holder =>
        {
            var setter = holder.AddComponent<DynamicTextSetter>();
            setter.baseText = "© {0} {1}";
            // The array order matches the placeholders: the year fills {0} and the company name
            // fills {1}.
            setter.formatArgs = [new FormatArgs { Format = FormatString.Year }, new FormatArgs { Format = FormatString.Tolva }];
        });
        var uid = Label("uid", holder => holder.AddComponent<UIDDisplay>());
        var titled = Label("titled", holder => holder.AddComponent<FontSetter>().font = FontManager.FontType.Title);
        var rich = Label("rich", holder => holder.AddComponent<FontSetter_RichText>().font = FontManager.FontType.Title);
        var body = Label("body", holder => holder.AddComponent<FontSetter>().font = FontManager.FontType.Body);
        Host.Step();

        Assert.Equal($"© {DateTime.UtcNow.Year} Tolva Games Ltd.", templated.Text);
        Assert.Equal("player-1", uid.Text);
        Assert.Same(title, titled.Font);
        Assert.Same(title, rich.Font);
        Assert.Null(body.Font);
    }

    [Fact]
    public void Platform_components_follow_the_android_build_switches()
    {
        _ = Host;
        var shown = new GameObject("shown");
        // The switch is set after the component was added to an active object, so its effect is
        // read after the step.
        shown.AddComponent<PlatformToggle>().activeOnAndroid = true;
        var toggledOff = new GameObject("toggledOff");
        toggledOff.AddComponent<PlatformToggle>().activeOnAndroid = false;
        var hidden = new GameObject("hidden");
        // This switch has the opposite sense to activeOnAndroid: true hides the object.
        hidden.AddComponent<HideOnPlatforms>().hideForAndroid = true;
        Host.Step();

        Assert.Equal((true, false, false), (shown.ActiveSelf, toggledOff.ActiveSelf, hidden.ActiveSelf));
    }

    private static TextLabel Label(string name, Action<GameObject> configure)
    {
        // The label is configured while inactive so that creation-time components see their settings.
        var holder = new GameObject(name, rect: true);
        holder.SetActive(false);
        // Added before configure runs, so the text and font setters have a label on the same
        // object to work on.
        var label = holder.AddComponent<TextLabel>();
        configure(holder);
        holder.SetActive(true);
        return label;
    }
}
