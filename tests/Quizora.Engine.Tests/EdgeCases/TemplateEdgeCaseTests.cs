/*
 * Checks that instantiating a template gives a copy whose fields refer to the copy's own objects
 * and not back to the template's. Each test builds a template with a Card on it, instantiates it
 * and inspects the copied Card.
 */
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;

namespace Quizora.Engine.Tests.EdgeCases;

public sealed class TemplateEdgeCaseTests : IDisposable
{
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true });

    public TemplateEdgeCaseTests() => _host.Scenes.CreateScene("Test");

    public void Dispose() => _host.Dispose();

    public readonly record struct Part(GameObject Icon, float Weight);

    /// <summary>
    /// Its fields cover different shapes a copier must handle: a delegate with captured variables,
    /// a struct holding a reference, a list of such structs, and a dictionary with a custom
    /// comparer.
    /// </summary>
    private sealed class Card : Component
    {
        public Action? Clicked;
        public Part Main;
        public List<Part> Parts = [];
        public Dictionary<string, int> Counts = new(StringComparer.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_lambda_set_by_a_builder_acts_on_the_instance_not_the_template()
    {
        var template = GameObject.CreateTemplate("card");
        var badge = new GameObject("badge", template.Transform);
        // How scene builders wire behaviour: a lambda over the template's own parts.
        template.AddComponent<Card>().Clicked = () => badge.SetActive(false);

        var copy = GameObject.Instantiate(template);
        // The lambda captured the template's badge, so this hides the copy's badge only if the
        // captured variable was redirected during copying.
        copy.GetComponent<Card>()!.Clicked!();

        Assert.False(copy.Transform.Find("badge")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void References_inside_structs_point_to_the_copies()
    {
        var template = GameObject.CreateTemplate("card");
        var icon = new GameObject("icon", template.Transform);
        var card = template.AddComponent<Card>();
        card.Main = new Part(icon, 1);
        // The same icon is reached both directly and through a list element; both must lead to the
        // one copied icon.
        card.Parts = [new Part(icon, 2)];

        var copy = GameObject.Instantiate(template);
        var copied = copy.GetComponent<Card>()!;
        var copyIcon = copy.Transform.Find("icon")!.GameObject;

        Assert.Same(copyIcon, copied.Main.Icon);
        Assert.Same(copyIcon, copied.Parts[0].Icon);
    }

    [Fact]
    public void A_copied_dictionary_keeps_its_comparer()
    {
        var template = GameObject.CreateTemplate("card");
        template.AddComponent<Card>().Counts["Gold"] = 3;

        var copy = GameObject.Instantiate(template).GetComponent<Card>()!;

        // Stored as "Gold" and looked up as "gold": this succeeds only if the case-insensitive
        // comparer came along with the entries.
        Assert.True(copy.Counts.ContainsKey("gold"));
    }
}
