/*
 * Checks a Slider's value, its change events and the fill that shows it. The constructor puts the
 * slider on a 400 wide bar centred on the canvas, so x runs from -200 to 200, and every
 * ValueChanged event is collected in _changes. The range is 0 to 1 until a test changes it.
 */
using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.Tests.Input;
using Quizora.Engine.UI;

namespace Quizora.Engine.Tests.UI;

public sealed class SliderTests : UiScene
{
    private readonly Slider _slider;
    private readonly RectTransform _fill;
    private readonly List<float> _changes = [];

    public SliderTests()
    {
        var bar = Box("bar", Vector2.Zero, new Vector2(400, 40));
        _slider = bar.AddComponent<Slider>();
        var fill = Box("fill", Vector2.Zero, Vector2.Zero, bar.Transform);
        _fill = fill.RectTransform;
        // Stretched over the bar, the fill's width depends only on its anchors, so moving the
        // right anchor resizes it.
        _fill.Stretch();
        _slider.FillRect = _fill;
        _slider.ValueChanged += _changes.Add;
    }

    /// <summary>
    /// The last row has an empty range: the value stays at 5 and the share is 0 rather than the
    /// result of 0 / 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.25f, 0.25f, 0.25f)]
    [InlineData(0f, 200f, 50f, 50f, 0.25f)]
    [InlineData(10f, 20f, 5f, 10f, 0f)]
    [InlineData(10f, 20f, 25f, 20f, 1f)]
    [InlineData(-1f, 1f, 0f, 0f, 0.5f)]
    [InlineData(5f, 5f, 7f, 5f, 0f)]
    public void The_value_is_kept_in_bounds_and_the_fill_reaches_its_share_of_the_bar(float min, float max, float set, float expectedValue, float expectedNormalized)
    {
        // For 10 to 20 the minimum is briefly above the old maximum of 1, which the setters must
        // cope with.
        _slider.MinValue = min;
        _slider.MaxValue = max;

        _slider.Value = set;

        Assert.Equal(expectedValue, _slider.Value, 4);
        Assert.Equal(expectedNormalized, _slider.Normalized, 4);
        Assert.Equal(0f, _fill.AnchorMin.X);
        Assert.Equal(expectedNormalized, _fill.AnchorMax.X, 4);
        Assert.Equal(400 * expectedNormalized, _fill.Size.X, 2);
    }

    [Fact]
    public void Changes_are_reported_once_and_whole_numbers_round()
    {
        _slider.MaxValue = 10;
        _slider.WholeNumbers = true;

        _slider.Value = 3.4f;
        _slider.Value = 3.2f;
        // 0.76 of 10 is 7.6, which rounds to 8. The 3.2 before it rounds to the 3 already held and
        // reports nothing.
        _slider.Normalized = 0.76f;
        _slider.SetValueWithoutNotify(1);

        Assert.Equal([3f, 8f], _changes);
        // The silent change to 1 is missing from the events but must still move the fill.
        Assert.Equal(0.1f, _fill.AnchorMax.X, 4);
    }

    [Fact]
    public void A_draggable_slider_follows_the_pointer_and_a_display_one_ignores_it()
    {
        Sim.Click(new Vector2(100, 0));
        Assert.Equal(0f, _slider.Value);

        _slider.Draggable = true;
        Sim.Click(new Vector2(100, 0));
        // x 100 lies 300 of 400 units along the bar.
        Assert.Equal(0.75f, _slider.Value, 3);

        Sim.Drag(new Vector2(100, 0), new Vector2(-500, 0));
        Assert.Equal(0f, _slider.Value);

        _slider.Interactable = false;
        // The centre would give 0.5 if the click counted.
        Sim.Click(new Vector2(0, 0));
        Assert.Equal(0f, _slider.Value);
    }
}
