/*
 * Checks toggles alone and in a ToggleGroup, by clicking them and by setting them in code.
 * MakeToggle builds each one with a checkmark and writes its changes to the shared _log as
 * "name:value", so a test can compare the order of events across several toggles.
 */
using System.Numerics;
using Quizora.Engine.Tests.Input;
using Quizora.Engine.UI;

namespace Quizora.Engine.Tests.UI;

public sealed class ToggleTests : UiScene
{
    private readonly List<string> _log = [];

    private Toggle MakeToggle(string name, float x, ToggleGroup? group = null)
    {
        var go = Box(name, new Vector2(x, 0), new Vector2(100, 100));
        var toggle = go.AddComponent<Toggle>();
        toggle.Checkmark = Box($"{name}.check", Vector2.Zero, new Vector2(50, 50), go.Transform).GetComponent<Image>();
        // The group is set before the log subscribes, so nothing that joining might raise is
        // recorded.
        toggle.Group = group;
        toggle.ValueChanged += on => _log.Add($"{name}:{on}");
        return toggle;
    }

    [Fact]
    public void A_click_flips_the_toggle_and_its_checkmark()
    {
        var toggle = MakeToggle("sound", 0);
        // The checkmark has to match the off state before the first click.
        Assert.False(toggle.Checkmark!.Enabled);

        Sim.Click(Vector2.Zero);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Checkmark.Enabled);

        Sim.Click(Vector2.Zero);
        Assert.False(toggle.IsOn);
        Assert.Equal(["sound:True", "sound:False"], _log);
    }

    /// <summary>
    /// The third click hits the toggle that is already on: it adds "b:False" when switching off is
    /// allowed and no event otherwise.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void In_a_group_one_toggle_is_on_and_clicking_it_again_turns_it_off_only_if_allowed(bool allowSwitchOff, bool stillOn)
    {
        // Placed at y 600 and without an image, away from the toggles at y 0 that the test clicks.
        var group = Box("group", new Vector2(0, 600), new Vector2(10, 10), image: false).AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var a = MakeToggle("a", -200, group);
        var b = MakeToggle("b", 200, group);

        Sim.Click(new Vector2(-200, 0)).Click(new Vector2(200, 0));
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        Assert.Same(b, group.ActiveToggle);

        Sim.Click(new Vector2(200, 0));
        Assert.Equal(stillOn, b.IsOn);
        // Clicking b logs "a:False" before "b:True", so listeners hear of the old toggle going off
        // before the new one comes on.
        Assert.Equal(["a:True", "a:False", "b:True", .. (stillOn ? Array.Empty<string>() : ["b:False"])], _log);
    }

    [Fact]
    public void Joining_a_group_while_on_turns_the_others_off_and_all_can_be_turned_off_in_code()
    {
        var group = Box("group", new Vector2(0, 600), new Vector2(10, 10), image: false).AddComponent<ToggleGroup>();
        var a = MakeToggle("a", -200, group);
        a.IsOn = true;
        var b = MakeToggle("b", 200);
        b.IsOn = true;

        // Both are on at this point, which a group does not permit, so the newcomer wins and a
        // goes off.
        b.Group = group;
        Assert.False(a.IsOn);

        group.SetAllTogglesOff();
        Assert.Null(group.ActiveToggle);
    }
}
