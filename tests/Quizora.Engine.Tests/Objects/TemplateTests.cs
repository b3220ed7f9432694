/*
 * Exercises copying an object tree from a template with GameObject.CreateTemplate and
 * GameObject.Instantiate. Each test builds its objects after the constructor has created a scene
 * on a headless host, and Dispose releases that host. The nested Settings component holds values,
 * collections, object references and a delegate, plus counters for OnCreate and clicks. Tests
 * change or invoke the copy, then read both sides to see which object was affected.
 */
using System.Numerics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;

namespace Quizora.Engine.Tests.Objects;

public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true });

    public TemplateTests() => _host.Scenes.CreateScene("Test");

    public void Dispose() => _host.Dispose();

    [Serializable]
    public sealed class Slot
    {
        public string Label = "";
        public int Weight;
    }

    /// <summary>A component with the kinds of settings scene content gives.</summary>
    private sealed class Settings : Component
    {
        public int Count;
        public string Title = "";
        public List<int> Numbers = [];
        public int[] Fixed = [];
        public Slot Slot = new();
        public List<Slot> Slots = [];
        public GameObject? InsideReference;
        public Component? OutsideReference;
        public Action? Clicked;
        /// <summary>
        /// Stays 0 on a template, so an instance reading 1 has run its own OnCreate exactly once,
        /// whether or not the field was copied.
        /// </summary>
        public int CreatedCount;
        public int ClickCount;

        public void HandleClick() => ClickCount++;

        protected internal override void OnCreate() => CreatedCount++;
    }

    [Fact]
    public void An_instance_gets_its_own_copies_of_settings_and_references_inside_point_to_the_copy()
    {
        var outside = new GameObject("outside").AddComponent<Settings>();
        var template = GameObject.CreateTemplate("card", rect: true);
        template.RectTransform.SizeDelta = new Vector2(200, 80);
        // Parented under the template, so a reference to it counts as inside the tree and has to
        // be redirected to the copy's own icon.
        var icon = new GameObject("icon", template.Transform);
        var settings = template.AddComponent<Settings>();
        settings.Count = 3;
        settings.Title = "prize";
        settings.Numbers = [1, 2];
        settings.Fixed = [7];
        settings.Slot = new Slot { Label = "a", Weight = 1 };
        settings.Slots = [new Slot { Label = "b", Weight = 2 }];
        settings.InsideReference = icon;
        settings.OutsideReference = outside;
        // The delegate's target is the template's component; the copy needs one bound to itself,
        // or its clicks would be counted on the template.
        settings.Clicked = settings.HandleClick;

        var parent = new GameObject("parent", rect: true);
        var copy = GameObject.Instantiate(template, parent.Transform);
        var copied = copy.GetComponent<Settings>()!;

        // Every change goes through the copy. A collection or Slot shared with the template would
        // show up in the asserts on settings, for example Numbers reading [1, 2, 3] instead of [1,
        // 2].
        copied.Numbers.Add(3);
        copied.Fixed[0] = 8;
        copied.Slot.Label = "changed";
        copied.Slots[0].Weight = 20;
        copied.Clicked!();

        Assert.Equal((3, "prize"), (copied.Count, copied.Title));
        Assert.Equal([1, 2], settings.Numbers);
        Assert.Equal([7], settings.Fixed);
        Assert.Equal("a", settings.Slot.Label);
        Assert.Equal(2, settings.Slots[0].Weight);
        Assert.Same(copy.Transform.Find("icon")!.GameObject, copied.InsideReference);
        Assert.Same(outside, copied.OutsideReference);
        Assert.Equal((1, 0), (copied.ClickCount, settings.ClickCount));
        Assert.Equal(new Vector2(200, 80), copy.RectTransform.SizeDelta);
        Assert.Same(parent.Transform, copy.Transform.Parent);
    }

    [Fact]
    public void A_template_never_runs_callbacks_and_each_instance_starts_its_own_lifecycle()
    {
        var template = GameObject.CreateTemplate("t");
        var settings = template.AddComponent<Settings>();
        // Gives the host a frame in which a live component would get its callbacks, so the zero
        // below is not just a matter of timing.
        _host.Step();
        Assert.Equal(0, settings.CreatedCount);
        Assert.False(template.ActiveInHierarchy);

        var first = GameObject.Instantiate(template);
        var second = GameObject.Instantiate(template);

        // No step runs between Instantiate and this check, so OnCreate must have run inside
        // Instantiate itself.
        Assert.Equal(1, first.GetComponent<Settings>()!.CreatedCount);
        Assert.Equal(1, second.GetComponent<Settings>()!.CreatedCount);
        Assert.NotSame(first.GetComponent<Settings>(), second.GetComponent<Settings>());
        Assert.Equal(0, settings.CreatedCount);
    }

    [Fact]
    public void An_inactive_template_child_stays_inactive_in_the_copy()
    {
        var template = GameObject.CreateTemplate("t");
        var hidden = new GameObject("hidden", template.Transform);
        hidden.SetActive(false);

        var copy = GameObject.Instantiate(template);

        Assert.True(copy.ActiveInHierarchy);
        // ActiveSelf is the child's own flag. The copied root is active, so false here can only
        // come from the template child's setting, not from an inactive parent.
        Assert.False(copy.Transform.Find("hidden")!.GameObject.ActiveSelf);
    }
}
