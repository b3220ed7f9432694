/*
 * Drives a ScrollList by wheel, drag and code, and checks how far its content has moved. The
 * constructor builds a 400×300 viewport whose content is a column that fits its height to its
 * items, and each test fills it with AddItems before acting. With n items of 100 the offset can
 * run from 0 to 100n - 300, so ten items give 0 to 700. NormalizedPosition runs the other way: 1
 * at the top, 0 at the bottom.
 */
using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.Tests.Input;
using Quizora.Engine.UI;

namespace Quizora.Engine.Tests.UI;

public sealed class ScrollListTests : UiScene
{
    private const float ItemHeight = 100;
    private readonly ScrollList _list;
    private readonly RectTransform _content;

    public ScrollListTests()
    {
        var viewport = Box("viewport", Vector2.Zero, new Vector2(400, 300));
        viewport.AddComponent<Mask>();
        _list = viewport.AddComponent<ScrollList>();
        // Without inertia the content rests where the input leaves it, so offsets can be compared
        // exactly. The flick test turns it back on.
        _list.Inertia = false;

        var content = new GameObject("content", viewport.Transform, rect: true);
        _content = content.RectTransform;
        // Anchors and pivot all lie on the top edge, which makes AnchoredPosition.Y zero at the
        // top and positive once scrolled down.
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        _content.Pivot = new Vector2(0.5f, 1);
        // Zero extra width keeps the content as wide as the viewport; the height of 10 is replaced
        // by the fitted one at the first layout.
        _content.SizeDelta = new Vector2(0, 10);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.ChildControlWidth = true;
        column.ChildForceExpandHeight = false;
        column.FitHeightToContent = true;
        _list.Content = _content;
    }

    private void AddItems(int count)
    {
        for (var i = 0; i < count; i++)
            Box($"item{_content.ChildCount}", Vector2.Zero, new Vector2(400, ItemHeight), _content);
        // Lays out the new items, so the content has its full height, and the list its scroll
        // range, before any input arrives.
        Host.Step();
    }

    /// <summary>How far the content's top is above the viewport's top.</summary>
    private float Offset => _content.AnchoredPosition.Y;

    /// <summary>
    /// One notch moves 60 units. A hundred would move 6000 and stop at 700, and rolling up from the
    /// top stays at 0.
    /// </summary>
    public static TheoryData<float, float> WheelCases => new()
    {
        // wheel notches (negative rolls towards the user, scrolling down), expected offset of 1000 units in 300
        { -1, 60 },
        { -3, 180 },
        { -100, 700 },
        { 5, 0 },
    };

    [Theory]
    [MemberData(nameof(WheelCases))]
    public void The_wheel_scrolls_and_stops_at_the_ends(float notches, float expectedOffset)
    {
        AddItems(10);

        Sim.MoveTo(Vector2.Zero).Scroll(notches);

        Assert.Equal(expectedOffset, Offset, 3);
        Assert.Equal(1 - expectedOffset / 700, _list.NormalizedPosition, 3);
    }

    /// <summary>
    /// The content follows one to one until it meets an end. The drag of 2000 ends far outside the
    /// viewport, so the list must keep following once the pointer has left it.
    /// </summary>
    [Theory]
    [InlineData(200, 200)]
    [InlineData(2000, 700)]
    [InlineData(-200, 0)]
    public void Dragging_moves_the_content_with_the_pointer_within_its_bounds(float dragUp, float expectedOffset)
    {
        AddItems(10);

        Sim.Drag(new Vector2(0, -100), new Vector2(0, -100 + dragUp), steps: 8);

        Assert.Equal(expectedOffset, Offset, 2);
    }

    /// <summary>
    /// Two items make 200 in a viewport of 300, so there is no range to scroll and the normalized
    /// position has to be 1 without dividing by that range.
    /// </summary>
    [Fact]
    public void Content_shorter_than_the_viewport_stays_at_the_top()
    {
        AddItems(2);

        Sim.MoveTo(Vector2.Zero).Scroll(-3);
        Sim.Drag(Vector2.Zero, new Vector2(0, 100));

        Assert.Equal(0, Offset, 3);
        Assert.Equal(1, _list.NormalizedPosition);
    }

    [Fact]
    public void When_the_content_shrinks_the_list_clamps_again_after_layout()
    {
        AddItems(10);
        _list.NormalizedPosition = 0;
        Assert.Equal(700, Offset, 3);

        // Five different items go whether Destroy unlinks a child at once or later: index 4 is
        // still valid with six left. The remaining 500 allow an offset of at most 200.
        for (var i = 0; i < 5; i++)
            GameObject.Destroy(_content.GetChild(i).GameObject);
        Host.Step();

        Assert.Equal(200, Offset, 3);
        Assert.Equal(0, _list.NormalizedPosition, 3);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_the_list_scrolls_instead_of_clicking()
    {
        AddItems(10);
        var clicks = 0;
        var button = _content.GetChild(1).GameObject.AddComponent<Button>();
        button.Clicked += () => clicks++;
        // The middle of the second item: the viewport's top is at 150 and the item's centre lies
        // one and a half items below, at y 0.
        var onButton = new Vector2(0, 150 - 1.5f * ItemHeight);

        Sim.Drag(onButton, onButton + new Vector2(0, 120));
        Assert.Equal(0, clicks);
        Assert.Equal(120, Offset, 2);
        Assert.Equal(SelectableState.Highlighted, button.State); // moved along under the pointer, no longer pressed

        // The content moved up: what lies under the start point now is the next item.
        var item2 = _content.GetChild(2).GameObject.AddComponent<Button>();
        // Adds 10 rather than 1, so the total tells which button was clicked. After the scroll
        // this item spans y 70 to -30, which covers the start point.
        item2.Clicked += () => clicks += 10;
        Sim.Click(onButton);
        Assert.Equal(10, clicks);
    }

    /// <summary>
    /// The slider is left non-draggable. The pointer moves 100 both ways, but only the upward part
    /// shows, as list offset.
    /// </summary>
    [Fact]
    public void A_display_slider_in_the_list_lets_the_list_take_the_drag()
    {
        AddItems(10);
        var slider = _content.GetChild(0).GameObject.AddComponent<Slider>();
        slider.Value = 0.3f;

        Sim.Drag(new Vector2(0, 100), new Vector2(100, 200));

        Assert.Equal(100, Offset, 2);
        Assert.Equal(0.3f, slider.Value);
    }

    [Fact]
    public void After_a_flick_the_content_coasts_slows_down_and_stops_inside_its_bounds()
    {
        AddItems(30);
        _list.Inertia = true;
        Sim.Drag(new Vector2(0, -100), new Vector2(0, 100), steps: 4);
        var released = Offset;

        Sim.Idle();
        var coasted = Offset;
        Assert.True(coasted > released, $"still moving after release: {released} → {coasted}");

        // Waits for a velocity of exactly zero; 2700 is the end of the range for thirty items.
        Host.RunUntil(() => _list.Velocity == 0, maxSeconds: 10);
        Assert.InRange(Offset, coasted, 2700);
    }

    [Fact]
    public void The_normalized_position_moves_the_content_and_reports_changes()
    {
        AddItems(10);
        var reported = new List<float>();
        // Subscribed after the items are laid out, so only the change made here is collected; the
        // later step must not report it again.
        _list.PositionChanged += reported.Add;

        _list.NormalizedPosition = 0.5f;
        Host.Step();

        Assert.Equal(350, Offset, 3);
        Assert.Equal([0.5f], reported);
    }
}
