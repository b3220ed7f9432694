/*
 * Drives one button with simulated pointer and key input and checks its state, tint, scale and
 * click count. The constructor places the button at the point the tests move to and click, and
 * counts its clicks in _clicks; the UiScene base supplies the scene helpers, the host and the
 * simulator. Moving to (0, 800) is how a test leaves the button, whose box is only 120 high.
 */
using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Tests.Input;
using Quizora.Engine.UI;

namespace Quizora.Engine.Tests.UI;

public sealed class ButtonTests : UiScene
{
    private static readonly ColorBlock Tints = new(
        Normal: new Color(1, 1, 1),
        Highlighted: new Color(0.9f, 0.9f, 0.9f),
        Pressed: new Color(0.5f, 0.5f, 0.5f),
        Disabled: new Color(0.2f, 0.2f, 0.2f, 0.5f));

    private readonly Image _image;
    private readonly Button _button;
    private int _clicks;

    public ButtonTests()
    {
        var go = Box("button", Vector2.Zero, new Vector2(300, 120));
        _image = go.GetComponent<Image>()!;
        // Only the blue channel survives the multiplication, so the pressed tint of 0.5 must give
        // (0, 0, 0.5). A tint that replaced the base colour would show up as grey.
        _image.Color = new Color(0, 0, 1); // blue base: tints multiply it
        _button = go.AddComponent<Button>();
        _button.Colors = Tints;
        _button.TargetGraphic = _image;
        _button.Clicked += () => _clicks++;
    }

    [Fact]
    public void The_target_graphic_wears_the_tint_of_each_state_over_its_base_colour()
    {
        Assert.Equal(new Color(0, 0, 1), _image.Color * _image.Tint);

        Sim.MoveTo(Vector2.Zero);
        Assert.Equal(SelectableState.Highlighted, _button.State);
        Assert.Equal(new Color(0, 0, 0.9f), _image.Color * _image.Tint);

        Sim.Press();
        Assert.Equal(SelectableState.Pressed, _button.State);
        Assert.Equal(new Color(0, 0, 0.5f), _image.Color * _image.Tint);

        // The release comes while the pointer is still over the button, so it counts as the one
        // click; only then does the pointer leave.
        Sim.Release().MoveTo(new Vector2(0, 800));
        Assert.Equal(SelectableState.Normal, _button.State);
        Assert.Equal(new Color(0, 0, 1), _image.Color * _image.Tint);
        Assert.Equal(1, _clicks);
    }

    /// <summary>
    /// The cases are static and exist before any button does, so each carries an action that
    /// receives the button. The second needs the button to have a parent, since the group goes
    /// there.
    /// </summary>
    public static TheoryData<string, Action<Button>> DisabledCases => new()
    {
        { "not interactable", b => b.Interactable = false },
        { "inside a non-interactable group", b => b.GameObject.Transform.Parent!.GameObject.AddComponent<CanvasGroup>().Interactable = false },
    };

    [Theory]
    [MemberData(nameof(DisabledCases))]
    public void A_disabled_button_does_not_click_shows_the_disabled_tint_and_still_blocks(string why, Action<Button> disable)
    {
        var beneathClicks = 0;
        var beneath = Box("beneath", Vector2.Zero, new Vector2(600, 600));
        // The larger box was created after the button, so it has to be moved behind it in sibling
        // order. Otherwise it would not test whether a disabled button lets clicks through.
        beneath.Transform.SetAsFirstSibling();
        beneath.AddComponent<Button>().Clicked += () => beneathClicks++;

        disable(_button);
        Sim.Idle();
        Assert.Equal(SelectableState.Disabled, _button.State);
        Assert.Equal(new Color(0, 0, 0.2f, 0.5f), _image.Color * _image.Tint);

        Sim.Click(Vector2.Zero);
        Assert.True(_clicks == 0 && beneathClicks == 0, why);
        Assert.Equal(SelectableState.Disabled, _button.State);
    }

    [Fact]
    public void Turning_interactable_back_on_restores_the_state_and_clicks_again()
    {
        _button.Interactable = false;
        Sim.Click(Vector2.Zero);
        _button.Interactable = true;

        // The ignored click left the pointer over the button, so it returns to Highlighted and not
        // Normal, with no idle step in between.
        Assert.Equal(SelectableState.Highlighted, _button.State);
        Sim.Click(Vector2.Zero);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_press_scales_the_button_and_the_release_or_leaving_puts_the_scale_back()
    {
        _button.PressedScale = 0.9f;
        // A scale other than 1 shows that the press multiplies the current one (2 * 0.9 = 1.8, z
        // untouched) and that leaving restores 2 rather than 1.
        _button.Transform.LocalScale = new Vector3(2, 2, 1);

        Sim.MoveTo(Vector2.Zero).Press();
        Assert.Equal(new Vector3(1.8f, 1.8f, 1), _button.Transform.LocalScale);

        Sim.MoveTo(new Vector2(0, 800));
        Assert.Equal(new Vector3(2, 2, 1), _button.Transform.LocalScale);

        // The pointer was outside when released, so the press does not become a click.
        Sim.Release();
        Assert.Equal(0, _clicks);
    }
    [Fact]
    public void The_host_hears_every_press_before_the_button_acts_by_mouse_and_by_key_and_none_of_a_disabled_one()
    {
        var heard = new List<string>();
        // Recording the click count at the moment of the event proves the order: the first press
        // must see 0 and the second 1, because Clicked raises the count only afterwards.
        ButtonPresses.Of(Host).Pressed += b => heard.Add(b.GameObject.Name + " at click " + _clicks);
        _button.AddComponent<Quizora.Engine.Input.KeyShortcut>().Keys = [Quizora.Engine.Input.Key.F2];

        Sim.Click(Vector2.Zero);
        Sim.PressKey(Quizora.Engine.Input.Key.F2);
        _button.Interactable = false;
        Sim.Click(Vector2.Zero);

        Assert.Equal(["button at click 0", "button at click 1"], heard);
        Assert.Equal(2, _clicks);
    }
}
